/*
 * Builds the settings screen and the slide between its two pages. SettingsScreen puts a page of
 * switches and an account page side by side behind a mask, with SwitchRow making each switch and
 * AccountPage filling the second page. The finished widgets are stored in the main menu
 * controller, the switches in a list whose index is the switch id. SettingsAnimations defines one
 * clip for each direction, and both work by passing a progress value to SettingsPages.Set, which
 * places the two pages.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

// The settings screen: eight switches on its first page, the account on its second ("OpenAccountSettings" slides
// the account in, "CloseAccountSettings" back out).
public static partial class MenuScene
{
    // The switches by id, as the settings screen offers them: label and icon; id 2 (animations) is not offered.
    static readonly (int id, string label, string icon)[] SwitchRows =
    {
        (0, "Sound", MenuFeaturesArt.Speaker),
        (8, "Vibration", MenuFeaturesArt.Phone),
        (1, "Battery saver", MenuFeaturesArt.Battery),
        (4, "Emoticons", MenuFeaturesArt.Smile),
        (5, "Notifications", MenuFeaturesArt.Bell),
        (3, "Friend requests", UiArt.IconFriends),
        (6, "Friend notifications", UiArt.IconGuest),
        (7, "Challenge requests", MenuFeaturesArt.Trophy),
    };

    static void SettingsScreen(MainMenuController menu)
    {
        var canvas = Ui.Canvas("SettingsCanvas", 70);
        var root = Ui.Fill(canvas, "SettingsMenu");
        root.gameObject.AddComponent<CanvasGroup>();
        root.gameObject.AddComponent<FadeInOnEnable>();
        Ui.Image(Ui.Fill(root, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.78f)).raycastTarget = true;
        var window = Ui.Panel(root, "Window", Ui.Center, new Vector2(0, -20), new Vector2(1560, 900)).rectTransform;
        var ribbon = Ui.Panel(window, "Ribbon", Ui.Center, new Vector2(0, 444), new Vector2(560, 110), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Title", "SETTINGS", 50, Ink, Ui.Center, new Vector2(0, 6), new Vector2(440, 76), bold: true);

        // The two pages slide inside the window.
        var pages = Ui.Rect(window, "Pages", Ui.Center, new Vector2(0, -10), new Vector2(1500, 800));
        // Clips whatever lies outside the window area, which is what keeps the waiting page out of
        // sight.
        pages.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var main = Ui.Rect(pages, "Switches", Ui.Center, Vector2.Zero, new Vector2(1500, 800));
        // Starts one page width to the right, the same place Set(0) gives it.
        var account = Ui.Rect(pages, "Account", Ui.Center, new Vector2(1500, 0), new Vector2(1500, 800));

        // One place for each id from 0 to 8, filled by id and not by row order.
        var switches = new GameObject?[9];
        for (int i = 0; i < SwitchRows.Length; i++)
        {
            var (id, label, icon) = SwitchRows[i];
            // The first four rows form the left column and the rest the right: i = 5 gives x = 370
            // and y = 250 - 140 = 110.
            float x = i < 4 ? -370 : 370, y = 250 - (i % 4) * 140;
            // Vibration is the second row on screen but goes to index 8. Rows can thus be
            // reordered for display without changing what the list means.
            switches[id] = SwitchRow(main, id, label, icon, new Vector2(x, y), menu);
        }
        // The animations switch exists but is not offered: its value is sent as the backend gave it.
        var animations = SwitchRow(main, 2, "Animations", UiArt.IconStar, new Vector2(0, -320), menu);
        // SwitchRow returns the inner switch, so its parent is the row. The whole row must be
        // hidden, as it sits where the account button goes.
        animations.transform.parent!.gameObject.SetActive(false);
        switches[2] = animations;
        // The eight rows and the animations switch fill all nine places. The null-forgiving mark
        // checks nothing at run time, so an id left out would put a null into the list.
        menu.allSettings = switches.Select(s => s!).ToList();

        Ui.Button(main, "AccountButton", "ACCOUNT", ButtonStyle.Blue, Ui.Center, new Vector2(0, -320), new Vector2(420, 116), menu.SettingsMenuAccountSettingsPressed, UiArt.IconGuest, fontSize: 44);
        Ui.CloseButton(window, "BackButton", Ui.TopRight, new Vector2(26, 26), menu.SettingsMenuBackButtonPressed, 96);

        AccountPage(account, menu);

        // Has to sit on the same object as the animator, because the clips find it there with
        // GetComponent.
        var pose = root.gameObject.AddComponent<SettingsPages>();
        pose.main = main;
        pose.account = account;
        var animator = root.gameObject.AddComponent<Animator>();
        // Lets the slide run even while game time is slowed or stopped.
        animator.unscaledTime = true;
        animator.runtimeAnimatorController = SettingsAnimations.Controller;
        // Switched off only after everything is built and wired, so the screen starts closed.
        root.gameObject.SetActive(false);
        menu.settingsMenu = root.gameObject;
    }

    // A row: the icon, the label and the switch; the whole row flips it. Returns the switch object.
    static GameObject SwitchRow(RectTransform page, int id, string label, string icon, Vector2 at, MainMenuController menu)
    {
        var row = Ui.Panel(page, "Row" + id, Ui.Center, at, new Vector2(680, 120), UiArt.Notice);
        var button = row.gameObject.AddComponent<Button>();
        button.targetGraphic = row;
        // The id is a parameter, so each row's handler keeps its own value.
        button.onClick.AddListener(() => menu.SettingsMenuOpenClose(id));
        var disc = Ui.Image(Ui.Rect(row.rectTransform, "IconBack", new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(84, 84), Ui.Center), Ui.Sprite(MenuArt.Dot), new Color(0, 0, 0, 0.35f));
        disc.raycastTarget = false;
        Ui.Picture(disc.rectTransform, "Icon", icon, Ui.Center, Vector2.Zero, new Vector2(56, 56), Ui.Gold);
        // The pivot at the left edge makes every label start 130 from the row's left side,
        // whatever its length.
        Ui.Label(row.rectTransform, "Label", label, 38, Ui.Cream, new Vector2(0, 0.5f), new Vector2(130, 2), new Vector2(330, 60), TextAlign.Left, bold: true).rectTransform.pivot = new Vector2(0, 0.5f);

        var sw = Ui.Rect(row.rectTransform, "Switch", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(160, 76), Ui.Center);
        var track = Ui.Image(Ui.Fill(sw, "Track"), Ui.Sprite(MenuFeaturesArt.SwitchTrack), sliced: true);
        track.raycastTarget = false;
        // Fully transparent at first, which agrees with the OFF text and the knob on the left.
        var on = Ui.Image(Ui.Fill(sw, "On"), Ui.Sprite(UiArt.ButtonGreen), new Color(1, 1, 1, 0), sliced: true);
        on.raycastTarget = false;
        var state = Ui.Label(sw, "State", "OFF", 24, Ui.Cream, Ui.Center, Vector2.Zero, new Vector2(80, 40), bold: true);
        state.color = Ui.Cream.WithAlpha(0.85f);
        var knob = Ui.Picture(sw, "Knob", MenuFeaturesArt.SwitchKnob, Ui.Center, new Vector2(-42, 0), new Vector2(70, 70));
        var s = sw.gameObject.AddComponent<SettingSwitch>();
        s.knob = knob.rectTransform;
        s.track = track;
        s.onLight = on;
        s.stateText = state;
        // Equal to the knob's starting x, so the switch begins in its off pose. At 42 to either
        // side the 70 wide knob reaches 77, just inside the track's half width of 80.
        s.offX = -42;
        s.onX = 42;
        return sw.gameObject;
    }

    /// <summary>
    /// Fills the account page with the player's picture and name and two blocks in the same place,
    /// one for a signed-in player and one for a guest. Showing one means hiding the other.
    /// </summary>
    static void AccountPage(RectTransform page, MainMenuController menu)
    {
        Ui.Label(page, "Caption", "ACCOUNT", 36, Ui.Muted, Ui.Center, new Vector2(0, 310), new Vector2(600, 50), bold: true);
        var holder = Ui.Rect(page, "Player", Ui.Center, new Vector2(0, 150), new Vector2(230, 230));
        Ui.Picture(holder, "Glow", UiArt.Glow, Ui.Center, Vector2.Zero, new Vector2(380, 380), Ui.Gold.WithAlpha(0.6f));
        menu.accountSettingAvatar = Ui.Picture(holder, "Avatar", Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(180, 180)).gameObject;
        menu.accountSettingFrame = Ui.Picture(holder, "Frame", ProfileArt.FramePrefix + "1", Ui.Center, Vector2.Zero, new Vector2(218, 218)).gameObject;
        menu.accountSettingsName = Ui.ShadowLabel(page, "Name", "", 50, Ui.Cream, Ui.Center, new Vector2(0, -4), new Vector2(900, 70)).gameObject;

        // Shown to a player signed in through the social network.
        var social = Ui.Rect(page, "SocialAccount", Ui.Center, new Vector2(0, -170), new Vector2(1100, 260));
        Ui.Label(social, "Text", "You are signed in with your social account. Your progress and friends go with you on every device.", 34, Ui.Muted,
            Ui.Top, new Vector2(0, 0), new Vector2(1000, 100));
        Ui.Button(social, "SignOutButton", "SIGN OUT", ButtonStyle.Red, Ui.Bottom, new Vector2(0, 20), new Vector2(400, 116), menu.SettingMenuLogoutButtonPressed, fontSize: 44);
        // Go by the contents here: this field holds the block with SIGN OUT, and
        // settingsMenuFacebookAccount holds the guest's block with CONNECT, although the names
        // read the other way round.
        menu.settingsMenuGuestAccount = social.gameObject;

        // Shown to a guest.
        var guest = Ui.Rect(page, "GuestAccount", Ui.Center, new Vector2(0, -170), new Vector2(1100, 260));
        Ui.Label(guest, "Text", "You are playing as a guest. Connect your social account to keep your progress and play with your friends.", 34, Ui.Muted,
            Ui.Top, new Vector2(0, 0), new Vector2(1000, 100));
        Ui.Button(guest, "ConnectButton", "CONNECT", ButtonStyle.Blue, Ui.Bottom, new Vector2(0, 20), new Vector2(400, 116), menu.SettingsMenuConnectFacebook, UiArt.IconFriends, fontSize: 44);
        menu.settingsMenuFacebookAccount = guest.gameObject;

        // Calls the same handler as the window's close button, so that handler serves both pages.
        Ui.Button(page, "AccountBackButton", "BACK", ButtonStyle.Dark, Ui.BottomLeft, new Vector2(20, 20), new Vector2(260, 100), menu.SettingsMenuBackButtonPressed, MenuArt.ChevronLeft, fontSize: 40);
    }
}

/// <summary>The two pages of the settings screen that its animator slides.</summary>
public sealed class SettingsPages : MonoBehaviour
{
    /// <summary>
    /// Either may be unset; Set then moves only the one it has.
    /// </summary>
    public RectTransform? main, account;

    /// <summary>0 the switches shown, 1 the account shown.</summary>
    public void Set(float f)
    {
        // Clamping holds the pages at their end positions if the progress runs past 0 or 1. The
        // easing moves quickly at first: f = 0.5 gives k = 0.75, so the switches stand at -1125
        // and the account at 375.
        float k = Eases.Evaluate(Ease.OutQuad, Math.Clamp(f, 0f, 1f));
        // Must equal the page width used in SettingsScreen. Both positions come from the same k,
        // so the pages stay exactly this far apart and neither gap nor overlap appears.
        const float width = 1500;
        if (main != null) main.anchoredPosition = new Vector2(-width * k, 0);
        if (account != null) account.anchoredPosition = new Vector2(width * (1 - k), 0);
    }
}

/// <summary>The settings screen's states: "OpenAccountSettings" and "CloseAccountSettings".</summary>
public static class SettingsAnimations
{
    /// <summary>
    /// Serves as the clip length and as the divisor that turns time into progress, so a clip ends
    /// exactly at 1 or 0.
    /// </summary>
    public const float SlideTime = 0.3f;

    /// <summary>
    /// One shared controller is enough because each clip receives its object as an argument and
    /// keeps nothing itself. Closing feeds the same curve backwards, so it starts slowly and ends
    /// fast. An object without SettingsPages is passed over.
    /// </summary>
    public static readonly AnimatorController Controller = new AnimatorController("SettingsMenu")
        .State(new AnimationClip("OpenAccountSettings", SlideTime, (go, t) => go.GetComponent<SettingsPages>()?.Set(t / SlideTime)))
        .State(new AnimationClip("CloseAccountSettings", SlideTime, (go, t) => go.GetComponent<SettingsPages>()?.Set(1f - t / SlideTime)));
}
