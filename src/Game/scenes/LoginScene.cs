/*
 * Builds the login screen in one pass and leaves its behaviour to the FullLoginScript on the
 * "Controller" object. That controller is made before the buttons and pop-ups because they take
 * its methods as click handlers. The lasting controls go on one canvas; the pop-ups, the loading
 * indicator and the notice go on a second one. As its last step Build passes these pop-up objects
 * to the controller through its fields, so a new pop-up has to be both built and assigned there.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>
/// Scene 1: the logo, the guest and social buttons, the privacy line and the version; the sibling-game
/// promotion, the update, privacy and connection pop-ups, the loading indicator and a notice line;
/// the "Controller" object with <see cref="FullLoginScript"/>.
/// </summary>
public static class LoginScene
{
    public const string Name = "Login";

    public static void Register(Host host, int buildIndex = SceneIndex.Login) => host.Scenes.Register(buildIndex, Name, Build);

    public static void Build()
    {
        SessionObjects.Ensure();
        Ui.Backdrop();
        var root = Ui.Canvas("Canvas");
        var popUps = Ui.Canvas("PopUps", 100);
        var login = new GameObject("Controller").AddComponent<FullLoginScript>();

        // The splash has just shown the logo flying in.
        SplashScene.Logo(root, new Vector2(0, 215), 0.95f, intro: false);
        Ui.Label(root, "Welcome", "Sit down at the table and play", 36, Ui.Muted, Ui.Center, new Vector2(0, -20), new Vector2(1000, 56));

        Ui.Button(root, "GuestButton", "PLAY AS GUEST", ButtonStyle.Green, Ui.Center, new Vector2(0, -130), new Vector2(660, 128), login.DeviceLogin, UiArt.IconGuest, 44);
        Ui.Button(root, "FacebookButton", "LOGIN WITH FACEBOOK", ButtonStyle.Blue, Ui.Center, new Vector2(0, -282), new Vector2(660, 128), login.FacebookLogin, UiArt.IconFriends, 40);
        Ui.Label(root, "FacebookNote", "Play with your friends and climb the leaderboards", 28, Ui.Muted.WithAlpha(0.85f), Ui.Center, new Vector2(0, -378), new Vector2(1000, 44));

        // Made ahead of the link below because the link's handler captures it.
        var privacy = SplashScene.PrivacyPopUp(popUps, login.OpenPrivacyLink);
        Ui.Label(root, "PrivacyNote", "By playing you agree to our", 28, Ui.Muted.WithAlpha(0.8f), Ui.Bottom, new Vector2(-112, 48), new Vector2(420, 44), TextAlign.Right);
        Ui.Link(root, "PrivacyLink", "Privacy Policy", 28, Ui.Gold, Ui.Bottom, new Vector2(218, 48), new Vector2(220, 44), () => Ui.Show(privacy.gameObject));
        SplashScene.VersionLabel(root);

        var ad = SiblingGamePopUp(popUps, login.GinAdPressed, login.GinAdClose);
        var (minor, major) = SplashScene.UpdatePopUps(popUps, login.UpdateButtonPressed, login.MinorUpdateContinue);
        // Sibling order decides what covers what. The privacy window was made first, so it is
        // moved behind the promotion and update pop-ups in the order to appear over them; the
        // connection pop-up, loading indicator and notice are made afterwards and still come later
        // than it.
        privacy.transform.SetAsLastSibling();
        var connection = SplashScene.ConnectionPopUp(popUps, login.ConnectNowButtonPressed);
        var loading = Ui.Loading(popUps, "Loading", "Signing in");
        var toast = Ui.Toast(popUps, "Notice");

        login.GinAdPopUp = ad;
        login.minorUpdatePopUp = minor.gameObject;
        login.majorUpdatePopUp = major.gameObject;
        login.privacyPopUp = privacy.gameObject;
        login.connectionPopUp = connection.gameObject;
        login.loading = loading.gameObject;
        login.loadingView = loading;
        login.toast = toast;
    }

    /// <summary>The promotion of the sibling game: a fan of cards, a short pitch, a play button and a close button.</summary>
    static GameObject SiblingGamePopUp(RectTransform popUps, Action play, Action close)
    {
        var root = Ui.Fill(popUps, "GinAdPopUp");
        // Added before FadeInOnEnable, whose Awake looks the group up once; if it found none, the
        // window would appear without a fade.
        root.gameObject.AddComponent<CanvasGroup>();
        root.gameObject.AddComponent<FadeInOnEnable>().duration = 0.3f;
        // Covers the whole screen as the first child, behind the window, and catches clicks meant
        // for the controls underneath.
        Ui.Image(Ui.Fill(root, "Dim"), null, new Color(0, 0.03f, 0.01f, 0.66f)).raycastTarget = true;
        var window = Ui.Panel(root, "Window", Ui.Center, new Vector2(0, -10), new Vector2(1020, 700)).rectTransform;
        var ribbon = Ui.Panel(window, "Ribbon", Ui.Center, new Vector2(0, 344), new Vector2(620, 104), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Title", "NEW GAME!", 46, Ui.Ink, Ui.Center, new Vector2(0, 6), new Vector2(470, 70), bold: true);

        Ui.Picture(window, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 130), new Vector2(620, 460), Ui.Gold.WithAlpha(0.7f));
        // Ace of hearts, king of spades, queen of diamonds, jack of clubs, ten of hearts.
        int[] fan = { 26, 51, 24, 10, 35 };
        for (int i = 0; i < fan.Length; i++)
        {
            // Spreads the cards evenly around the middle one, i = 2, which stands upright at (0,
            // 130). For i = 0 the angle is -22, so the card sits at (-148, 102) and the negated
            // rotation of +22 leans it left; i = 4 mirrors it at (148, 102).
            float a = (i - 2) * 11f;
            var card = Ui.Picture(window, "Card" + i, CardFaceArt.FacePath(fan[i]), Ui.Center,
                new Vector2((i - 2) * 74f, 130 - MathF.Abs(i - 2) * 14f), new Vector2(150, 210));
            card.rectTransform.localEulerAngles = new Vector3(0, 0, -a);
        }
        Ui.Label(window, "Pitch", "A brand-new card game from the makers of this table.\nDeal in your friends and play for free!", 32, Ui.Cream,
            Ui.Center, new Vector2(0, -105), new Vector2(940, 100));
        Ui.Button(window, "PlayButton", "PLAY NOW", ButtonStyle.Gold, Ui.Bottom, new Vector2(0, 46), new Vector2(440, 116), play, UiArt.IconStar);
        Ui.CloseButton(window, "CloseButton", Ui.TopRight, new Vector2(-26, -26), close);
        // Starts hidden; activating it later is what sets off the fade.
        root.gameObject.SetActive(false);
        return root.gameObject;
    }
}
