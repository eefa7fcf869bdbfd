/*
 * Builds the welcome card and runs it through one controller. On start the controller shows what
 * is already known of the player, then replaces it when the profile reply arrives. The play button
 * writes the table's terms into the shared UltimateController and starts a search through
 * GSHelper; Listener's events then lead either to a countdown or to a delayed new search. The
 * searching flag ties these steps together: it blocks a second search, lets a pending retry lapse
 * and picks which of the play and cancel buttons is visible.
 */
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

/// <summary>
/// Scene 2, the menu scene: a welcome card with the signed-in player's name and gold, a button that looks
/// for an online opponent at the first room's table (stake 100, playing to 50) and a button that signs out and goes
/// back to the login scene.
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
        SoundManager.Build();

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

        var note = Ui.Label(card, "Note", MenuPlaceholder.Invitation, 30, Ui.Muted, Ui.Center, new Vector2(0, -130), new Vector2(860, 46));
        var play = Ui.Button(card, "PlayOnlineButton", "PLAY ONLINE", ButtonStyle.Green, Ui.Bottom, new Vector2(-225, 38), new Vector2(420, 112), controller.OnFindMatchButton);
        // Shares the play button's place and size, so the two must not be visible together; it
        // starts hidden and ShowSearch swaps them.
        var cancel = Ui.Button(card, "CancelSearchButton", "CANCEL", ButtonStyle.Dark, Ui.Bottom, new Vector2(-225, 38), new Vector2(420, 112), controller.CancelSearch);
        cancel.gameObject.SetActive(false);
        Ui.Button(card, "SignOutButton", "SIGN OUT", ButtonStyle.Red, Ui.Bottom, new Vector2(225, 38), new Vector2(420, 112), controller.SignOut);
        SplashScene.VersionLabel(root);

        controller.playerName = name;
        controller.initial = initial;
        controller.goldText = gold;
        controller.note = note;
        controller.createButton = play;
        controller.leaveButton = cancel;
    }
}

/// <summary>The welcome card's controller: asks the backend for the profile, shows it, searches for an online
/// opponent and signs out.</summary>
public sealed class MenuPlaceholder : MonoBehaviour
{
    /// <summary>The search's table: the first room, this stake and target score, gin with knocking.</summary>
    public const int SearchStake = 100, SearchScore = 50, SearchGinMode = 1;
    /// <summary>
    /// Shown at first and again after a cancelled search. The stake and score are written out here,
    /// so change them together with SearchStake and SearchScore.
    /// </summary>
    internal const string Invitation = "Take a seat at the Corner Cafe: 100 gold, playing to 50";

    public Text? playerName;
    public Text? initial;
    public Text? goldText;
    public Text? note;
    public Button? createButton;
    /// <summary>The search's cancel button; the game-start packet makes it non-interactable.</summary>
    public Button? leaveButton;
    /// <summary>A search is running.</summary>
    public bool searching;
    /// <summary>The profile arrived from the backend.</summary>
    public bool profileLoaded;

    protected override void OnEnable()
    {
        Listener.matchFound += MatchFound;
        Listener.matchLeave += MatchLeave;
    }

    /// <summary>
    /// Listener's events are reached through the type and can outlive this scene; without this
    /// removal they would go on calling a controller that is gone.
    /// </summary>
    protected override void OnDisable()
    {
        Listener.matchFound -= MatchFound;
        Listener.matchLeave -= MatchLeave;
    }

    protected override void Start()
    {
        var uc = UltimateController.Instance;
        // Gold is shown at once if the stored profile belongs to the current user id; otherwise
        // null is passed and the label reads "..." until the reply comes.
        Show(uc?.displayName, uc != null && uc.playerProfileClass.playerId == uc.userId ? uc.playerProfileClass.gold : null);
        RequestClass.GSRequest(EventKeys.GetPlayerInfo, new List<EventAttribute> { new("infoKeys", "profile") }, OnProfile);
    }

    void OnProfile(Platform.BackendReply reply)
    {
        // The reply can arrive after the scene has been left. Here, as with unreadable JSON or a
        // missing profile below, the card keeps its earlier values and profileLoaded stays false.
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
        // Replaces the shared profile, whose gold OnFindMatchButton compares with the stake once
        // profileLoaded is set.
        if (uc != null) uc.playerProfileClass = profile;
        profileLoaded = true;
        Show(profile.displayName ?? uc?.displayName, profile.gold);
    }

    void Show(string? displayName, long? gold)
    {
        string n = string.IsNullOrWhiteSpace(displayName) ? "Guest" : displayName!;
        if (playerName != null) playerName.text = n;
        // Blank names have become "Guest", so n[0] exists. A character outside the basic plane,
        // such as an emoji, takes two chars and both are kept, since half a pair is not valid
        // text; "anna" gives "A".
        if (initial != null) initial.text = n.Substring(0, char.IsSurrogate(n[0]) && n.Length > 1 ? 2 : 1).ToUpperInvariant();
        // Groups thousands the same way in every locale: 12500 reads "12,500".
        if (goldText != null) goldText.text = gold is long g ? g.ToString("N0", CultureInfo.InvariantCulture) : "...";
    }

    /// <summary>
    /// The id of the first listed room, or 1 while the list is missing or empty.
    /// </summary>
    int RoomId
    {
        get
        {
            var rooms = UltimateController.Instance?.roomClass;
            return rooms is { Count: > 0 } ? rooms[0].roomId : 1;
        }
    }

    /// <summary>The play button: searches for an opponent at the first room's table.</summary>
    public void OnFindMatchButton()
    {
        var uc = UltimateController.Instance;
        if (uc == null || searching) return;
        // Until the profile has loaded this check is skipped and the search goes ahead. After
        // that, 99 gold is refused and 100 is enough.
        if (profileLoaded && uc.playerProfileClass.gold < SearchStake)
        {
            if (note != null) note.text = "You need " + SearchStake + " gold to sit at this table";
            return;
        }
        uc.popUpAvail = false;
        uc.leaveMatch = false;
        uc.GameEndOnlinePlay = false;
        uc.PlayerFindingState = 0;
        uc.inGameFindPlayer = false;
        if (Listener.HasInstance)
        {
            Listener.Instance!.leave = false;
            Listener.Instance.realTimeReadyCheck = true;
        }
        uc.bet = SearchStake;
        uc.ginMode = SearchGinMode;
        uc.gameType = "Gin";
        // The rematch fields repeat the terms of this search, so they must change along with the
        // bet, mode and score; the jackpot is a tenth of the stake, here 10.
        uc.roomIndex_rematch = (short)RoomId;
        uc.ginMode_rematch = SearchGinMode;
        uc.score_rematch = SearchScore;
        uc.gameEndScore = SearchScore;
        uc.bet_rematch = SearchStake;
        uc.jackpot_rematch = SearchStake / 10;
        // Set before ShowSearch, which reads the flag to choose the visible button.
        searching = true;
        GSHelper.Instance?.FindPlayers(RoomId, SearchScore, SearchStake, 0, SearchGinMode);
        ShowSearch("Looking for an opponent...");
    }

    void ShowSearch(string text)
    {
        if (note != null) note.text = text;
        createButton?.gameObject.SetActive(!searching);
        if (leaveButton != null)
        {
            leaveButton.gameObject.SetActive(searching);
            // Undoes the disabling in MatchFound, so a search that resumes after the opponent left
            // can be cancelled again.
            leaveButton.interactable = true;
        }
    }

    /// <summary>The cancel button: withdraws the search as far as it has come.</summary>
    public void CancelSearch()
    {
        var uc = UltimateController.Instance;
        if (uc == null || !searching) return;
        searching = false;
        // Drops the retry that MatchLeave may have scheduled; otherwise it would still fire after
        // the cancel.
        CancelInvoke(nameof(FindMatch));
        uc.popUpAvail = true;
        uc.leaveMatch = true;
        var gs = GSHelper.Instance;
        // How much is undone depends on PlayerFindingState. States 0 and 1 withdraw the
        // matchmaking request, and 1 also disconnects the real-time client. States 2 and 3 send
        // CancelStart first, while the connection is still open, and then disconnect. In any other
        // state nothing is sent, but the card still returns to the invitation.
        switch (uc.PlayerFindingState)
        {
            case 0:
            case 1:
                gs?.CancelMatchmaking(RoomId, SearchScore, SearchStake, 0, SearchGinMode);
                RequestClass.GSRequest("MATCH_CANCEL", new List<EventAttribute>(), _ => { });
                if (uc.PlayerFindingState == 1) gs?.BackendRt?.Disconnect();
                break;
            case 2:
            case 3:
                gs?.SendToOwnPeer(OpCodes.ToServer.CancelStart, new Platform.RTData());
                RequestClass.GSRequest("MATCH_CANCEL", new List<EventAttribute>(), _ => { });
                gs?.BackendRt?.Disconnect();
                break;
        }
        Listener.Instance?.StopPlayerCors();
        ShowSearch(Invitation);
    }

    /// <summary>An opponent was found: the table opens when the server starts the hand.</summary>
    public void MatchFound(int isfirstGameMs)
    {
        // From here the player cannot cancel, unless MatchLeave puts the search back.
        if (leaveButton != null) leaveButton.interactable = false;
        GSHelper.Instance?.CancelMatchmaking(RoomId, SearchScore, SearchStake, 0, SearchGinMode);
        StartCoroutine(StartsIn(isfirstGameMs));
    }

    /// <summary>
    /// Only counts down on the card and does not open the table itself. With n = 3 it shows 3, 2
    /// and 1 a real second apart and then leaves the last text standing; with 0 or less just
    /// "Opponent found!" appears.
    /// </summary>
    System.Collections.IEnumerator StartsIn(int n)
    {
        if (note != null) note.text = "Opponent found!";
        while (n > 0)
        {
            if (note != null) note.text = "Opponent found! Starts in " + n;
            yield return new WaitForSecondsRealtime(1f);
            n--;
        }
    }

    /// <summary>The opponent left before the start: the search starts again 2.3 s later.</summary>
    public void MatchLeave()
    {
        if (!searching) return;
        ShowSearch("Your opponent left. Looking again...");
        // Scheduled by method name, the same name CancelSearch uses to withdraw it.
        Invoke(nameof(FindMatch), 2.3f);
    }

    public void FindMatch()
    {
        // FindMatch repeats just the request; the table's terms set by OnFindMatchButton are still
        // in place.
        if (!searching) return;
        var uc = UltimateController.Instance;
        if (uc != null) uc.leaveMatch = false;
        GSHelper.Instance?.FindPlayers(RoomId, SearchScore, SearchStake, 0, SearchGinMode);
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
                // Saves the cleared login flags before the login scene loads.
                uc.Save();
            }
            SceneManager.LoadScene(SceneIndex.Login);
        }
        var fb = FBHelper.Instance;
        // With a Facebook login, Finish is handed over as the callback, so the scene changes when
        // the logout calls it. Otherwise the backend client is reset and Finish runs at once.
        if (uc != null && uc.isFacebookLoggedIn && fb != null) fb.FacebookLogout(Finish);
        else
        {
            GSHelper.Instance?.Backend.Reset();
            Finish();
        }
    }
}
