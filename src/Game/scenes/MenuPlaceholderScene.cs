using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

/// <summary>
/// Scene 2, the menu scene: a welcome card with the signed-in player's name and gold, and a button
/// that signs out and goes back to the login scene.
/// </summary>
public static class MenuPlaceholderScene
{
    public const string Name = "MainMenu";

    public static void Register(Host host, int buildIndex = SceneIndex.Menu) => host.Scenes.Register(buildIndex, Name, Build);

    public static void Build()
    {
        SessionObjects.Ensure();
        Ui.Backdrop();
        var root = Ui.Canvas("Canvas");
        var controller = new GameObject("Controller").AddComponent<MenuPlaceholder>();

        var card = Ui.Panel(root, "PlayerCard", Ui.Center, new Vector2(0, -10), new Vector2(960, 640)).rectTransform;
        var ribbon = Ui.Panel(card, "Ribbon", Ui.Center, new Vector2(0, 314), new Vector2(560, 104), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Title", "WELCOME", 46, new Color(0.36f, 0.20f, 0.02f), Ui.Center, new Vector2(0, 6), new Vector2(420, 70), bold: true);

        var avatar = Ui.Image(Ui.Rect(card, "Avatar", Ui.Center, new Vector2(0, 165), new Vector2(180, 180)), Ui.Sprite(UiArt.Round));
        avatar.raycastTarget = false;
        var initial = Ui.Label(avatar.rectTransform, "Initial", "?", 96, new Color(0.36f, 0.20f, 0.02f), Ui.Center, new Vector2(0, 4), new Vector2(170, 170), bold: true);
        var name = Ui.ShadowLabel(card, "PlayerName", "", 58, Ui.Cream, Ui.Center, new Vector2(0, 30), new Vector2(860, 80));
        name.minFontSize = 34;

        var goldPill = Ui.Panel(card, "GoldPanel", Ui.Center, new Vector2(0, -58), new Vector2(420, 84), UiArt.Pill);
        goldPill.raycastTarget = false;
        Ui.Picture(goldPill.rectTransform, "Coin", TableArt.Coin, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(60, 60)).rectTransform.pivot = Ui.Center;
        var gold = Ui.Label(goldPill.rectTransform, "Gold", "", 44, Ui.Gold, Ui.Center, new Vector2(30, 2), new Vector2(320, 70), bold: true);

        Ui.Label(card, "Note", "The card tables are being set up", 30, Ui.Muted, Ui.Center, new Vector2(0, -130), new Vector2(860, 46));
        Ui.Button(card, "SignOutButton", "SIGN OUT", ButtonStyle.Red, Ui.Bottom, new Vector2(0, 38), new Vector2(420, 112), controller.SignOut);
        SplashScene.VersionLabel(root);

        controller.playerName = name;
        controller.initial = initial;
        controller.goldText = gold;
    }
}

/// <summary>The welcome card's controller: asks the backend for the profile, shows it, and signs out.</summary>
public sealed class MenuPlaceholder : MonoBehaviour
{

    public Text? playerName;
    public Text? initial;
    public Text? goldText;
    /// <summary>The profile arrived from the backend.</summary>
    public bool profileLoaded;

    protected override void Start()
    {
        var uc = UltimateController.Instance;
        Show(uc?.displayName, uc != null && uc.playerProfileClass.playerId == uc.userId ? uc.playerProfileClass.gold : null);
        RequestClass.GSRequest(EventKeys.GetPlayerInfo, new List<EventAttribute> { new("infoKeys", "profile") }, OnProfile);
    }

    void OnProfile(Platform.BackendReply reply)
    {
        if (this.IsDestroyed || reply.HasErrors || reply.ScriptDataJson == null) return;
        PlayerProfile? profile;
        try { profile = FSerializer.FromJson<PlayerProfileHelper>(reply.ScriptDataJson)?.profile; }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("profile reply not read: " + e.Message);
            return;
        }
        if (profile == null) return;
        var uc = UltimateController.Instance;
        if (uc != null) uc.playerProfileClass = profile;
        profileLoaded = true;
        Show(profile.displayName ?? uc?.displayName, profile.gold);
    }

    void Show(string? displayName, long? gold)
    {
        string n = string.IsNullOrWhiteSpace(displayName) ? "Guest" : displayName!;
        if (playerName != null) playerName.text = n;
        if (initial != null) initial.text = n.Substring(0, char.IsSurrogate(n[0]) && n.Length > 1 ? 2 : 1).ToUpperInvariant();
        if (goldText != null) goldText.text = gold is long g ? g.ToString("N0", CultureInfo.InvariantCulture) : "...";
    }

    /// <summary>Signs out of the backend (and the social network) and opens the login scene.</summary>
    public void SignOut()
    {
        var uc = UltimateController.Instance;
        void Finish()
        {
            if (uc != null)
            {
                uc.isFacebookLoggedIn = false;
                uc.isFacebookLogBefore = false;
                uc.isDeviceLoggedIn = false;
                uc.Save();
            }
            SceneManager.LoadScene(SceneIndex.Login);
        }
        var fb = FBHelper.Instance;
        if (uc != null && uc.isFacebookLoggedIn && fb != null) fb.FacebookLogout(Finish);
        else
        {
            GSHelper.Instance?.Backend.Reset();
            Finish();
        }
    }
}
