/*
 * Builds the splash scene in code: Register hands Build to the host's scene list, and Build lays
 * out the screen, creates the SplashManager and stores in its fields the label, bar, logo and
 * pop-ups it works with. The manager has to exist before the pop-ups, because their buttons are
 * bound to its methods. Pop-ups go on a second canvas of order 100, apart from the main screen.
 * The internal builders take their callbacks as arguments and know nothing of the manager, so
 * another scene can call them with its own.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

/// <summary>
/// Scene 0: the felt, the animated logo, the loading bar with its caption, a hint, the privacy link and the
/// version; the connection, update and privacy pop-ups; the "Controller" object with <see cref="SplashManager"/>.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    /// <summary>
    /// The index can be overridden, but the scene name stays the same whatever index is used.
    /// </summary>
    public static void Register(Host host, int buildIndex = SceneIndex.Splash) => host.Scenes.Register(buildIndex, Name, Build);

    public static void Build()
    {
        // Runs first because VersionLabel below reads the version from one of these objects.
        SessionObjects.Ensure();
        Ui.Backdrop();
        var root = Ui.Canvas("Canvas");

        var logo = Logo(root, new Vector2(0, 150), 1.2f);
        var tagline = Ui.Label(root, "Tagline", "GIN RUMMY", 40, Ui.Gold, Ui.Center, new Vector2(0, -150), new Vector2(700, 60), bold: true);
        tagline.color = Ui.Gold.WithAlpha(0.9f);

        var status = Ui.Label(root, "Status", "Connecting to the game...", 30, Ui.Muted, Ui.Bottom, new Vector2(-60, 300), new Vector2(660, 44), TextAlign.Left);
        var percent = Ui.Label(root, "Percent", "", 30, Ui.Gold, Ui.Bottom, new Vector2(290, 300), new Vector2(200, 44), TextAlign.Right, bold: true);
        var bar = Ui.ProgressBar(root, "Progress", Ui.Bottom, new Vector2(0, 246), new Vector2(780, 42));
        // Set before Apply, whose layout step writes the percentage; the label then starts at "6%"
        // instead of empty.
        bar.percent = percent;
        // Apply moves the target and the shown value together, so the bar starts at 6% without
        // easing up from zero.
        bar.Apply(0.06f);
        // The splash lasts about half a second: the bar fills within it.
        bar.speed = 3.5f;

        var hint = Ui.Panel(root, "HintPanel", Ui.Bottom, new Vector2(0, 120), new Vector2(1240, 96), UiArt.Pill);
        hint.raycastTarget = false;
        Ui.Picture(hint.rectTransform, "Bulb", UiArt.IconBulb, new Vector2(0, 0.5f), new Vector2(66, 2), new Vector2(52, 52), Ui.Gold)
            .rectTransform.pivot = Ui.Center;
        var hintText = Ui.Label(hint.rectTransform, "HintText", "", 36, Ui.Cream, Ui.Center, new Vector2(30, 2), new Vector2(1090, 80));
        hintText.minFontSize = 26;

        var popUps = Ui.Canvas("PopUps", 100);
        var splash = new GameObject("Controller").AddComponent<SplashManager>();
        splash.hintText = hintText;
        splash.progress = bar;
        splash.statusText = status;
        splash.logo = logo;

        var privacy = PrivacyPopUp(popUps, splash.OpenPrivacyLink);
        splash.privacyPopUp = privacy.gameObject;
        // The link opens the pop-up, not the policy itself; the policy is reached from the
        // pop-up's READ POLICY button, which calls OpenPrivacyLink.
        Ui.Link(root, "PrivacyLink", "Privacy Policy", 28, Ui.Muted, Ui.BottomLeft, new Vector2(40, 30), new Vector2(240, 48), () => Ui.Show(privacy.gameObject));
        VersionLabel(root);

        var (minor, major) = UpdatePopUps(popUps, splash.UpdateButtonPressed, splash.MinorUpdateContinue);
        splash.minorUpdatePopUp = minor.gameObject;
        splash.majorUpdatePopUp = major.gameObject;
        splash.connectionPopUp = ConnectionPopUp(popUps, splash.ConnectNowButtonPressed).gameObject;
    }

    /// <summary>The animated logo with a warm glow behind it; it flies in, or (<paramref name="intro"/> false) starts assembled.</summary>
    internal static SkeletonAnimObject Logo(RectTransform root, Vector2 at, float scale, bool intro = true)
    {
        // Made before the logo so that it lies behind it. Its size follows the logo: 1100 at scale
        // 1.2, 550 at scale 0.6.
        Ui.Picture(root, "LogoGlow", UiArt.Glow, Ui.Center, at + new Vector2(0, 10), new Vector2(1100, 1100) * scale / 1.2f, Ui.Gold.WithAlpha(0.55f));
        // Null leaves the choice of animations to LogoObject; the at-rest set is passed only when
        // the fly-in is not wanted.
        var logo = SkeletonArt.LogoObject(root, intro ? null : SkeletonArt.LogoAtRestAnimations);
        var rt = (RectTransform)logo.transform;
        rt.anchoredPosition = at;
        rt.localScale = new Vector3(scale, scale, 1);
        return logo;
    }

    internal static Text VersionLabel(RectTransform root)
    {
        // The fixed text is used when no UltimateController exists, so a caller need not create
        // the session objects first.
        string version = UltimateController.HasInstance ? UltimateController.Instance!.currentVersion : "1.0.0";
        var t = Ui.Label(root, "Version", "v" + version, 26, Ui.Muted.WithAlpha(0.75f), Ui.BottomRight, new Vector2(-40, 30), new Vector2(240, 48), TextAlign.Right);
        // With the pivot in the bottom right corner, the offset (-40, 30) is the gap between the
        // text box's corner and the screen's.
        t.rectTransform.pivot = new Vector2(1, 0);
        return t;
    }

    /// <summary>
    /// Adds a single button; what follows the tap, including hiding the pop-up, is up to
    /// connectNow.
    /// </summary>
    internal static PopUp ConnectionPopUp(RectTransform popUps, Action connectNow)
    {
        var p = Ui.PopUp(popUps, "ConnectionPopUp", "No Connection",
            "We can't reach the game right now.\nCheck your internet connection and try again.", new Vector2(940, 620), UiArt.IconNoSignal);
        p.AddButton("ConnectNowButton", "CONNECT NOW", ButtonStyle.Green, connectNow);
        return p;
    }

    /// <summary>
    /// Both pop-ups share the update callback, but only the minor one gets a CONTINUE button; the
    /// major one offers no way on without updating.
    /// </summary>
    internal static (PopUp minor, PopUp major) UpdatePopUps(RectTransform popUps, Action update, Action continueAnyway)
    {
        var minor = Ui.PopUp(popUps, "MinorUpdatePopUp", "Update Available",
            "A new version of the game is ready.\nUpdate now, or keep playing and update later.", new Vector2(980, 620), UiArt.IconUpdate);
        minor.AddButton("ContinueButton", "CONTINUE", ButtonStyle.Dark, continueAnyway);
        minor.AddButton("UpdateButton", "UPDATE", ButtonStyle.Gold, update);
        var major = Ui.PopUp(popUps, "MajorUpdatePopUp", "Update Required",
            "This version can no longer play at the tables.\nPlease update to keep playing.", new Vector2(940, 620), UiArt.IconUpdate);
        major.AddButton("UpdateButton", "UPDATE NOW", ButtonStyle.Gold, update);
        return (minor, major);
    }

    internal static PopUp PrivacyPopUp(RectTransform popUps, Action openLink)
    {
        // The close button's lambda captures this variable, which is assigned before the button is
        // even added, so p is not null when a tap runs it.
        PopUp? p = null;
        p = Ui.PopUp(popUps, "PrivacyPopUp", "Your Privacy",
            "We keep your games, gold and friends safe.\nOur privacy policy explains what we collect and why.", new Vector2(1060, 620), UiArt.IconShield);
        p.AddButton("CloseButton", "CLOSE", ButtonStyle.Dark, () => Ui.Hide(p!.gameObject));
        p.AddButton("ReadButton", "READ POLICY", ButtonStyle.Green, openLink);
        return p;
    }
}
