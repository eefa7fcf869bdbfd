/*
 * Lays out the table's opponent profile panel, settings pop-up and level-up notice in code, and
 * wires their buttons to the InGameController passed in. Build runs once over a canvas that
 * already holds the table, and the private builders each add one piece under the canvas or the
 * pop-up layer. Objects that change during play are handed over through the controller's fields,
 * which its own methods later fill, show or flip. Nothing is kept here between calls: after Build,
 * only the button callbacks remain, holding the controller and the objects they act on.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Table;

/// <summary>
/// Builds the opponent profile panel (sliding in from the left over a dimmer: the picture with frame, charm and
/// level, the name, gold and six statistics, the mute switch and the friend buttons) with the two invisible buttons
/// over the opponent's seat and name that open it; the settings button and pop-up (sounds, emoticons, vibration,
/// save); the level-up notice, opened by a tap on the table's "Level Up!" notice. Sizes and places are reference
/// pixels of the 1920x1080 canvas.
/// </summary>
public static class SeatPanelsBuilder
{
    /// <summary>
    /// NoticeTap compares the notice's text with this exactly, so the code that writes the notice
    /// must use the same string.
    /// </summary>
    public const string LevelUpNotice = "Level Up!";
    public static readonly Vector2 OppoWindowSize = new(800, 560);
    static readonly Color Ink = Ui.Ink;
    /// <summary>
    /// A caption's position here is also its value's index in c.oppoStats. Reordering the captions
    /// without the code that fills that array would put numbers under the wrong headings.
    /// </summary>
    static readonly string[] StatCaptions = { "GAMES", "WIN RATE", "LOSSES", "GINS", "JACKPOTS", "WIN STREAK" };

    /// <summary>
    /// Talk, EnemySeat, EnemyPlate, the end screen and the notice have to exist before this call,
    /// since they are looked up once; a missing one is skipped or replaced by the end of the child
    /// list. A second call on the same canvas would add a second set of objects and click handlers.
    /// </summary>
    public static void Build(RectTransform canvas, RectTransform popUps, InGameController c)
    {
        UiArt.EnsureAdded();
        // Under the talk panel and the end screen; the opponent panel over the talk panel and under the end screen.
        int talk = canvas.Find("Talk")?.GetSiblingIndex() ?? canvas.childCount;
        // Fill appends the layer as the last child; moving it to Talk's index pushes Talk up by
        // one, so the settings button is drawn under the talk panel.
        var gear = Ui.Fill(canvas, "TableButtons");
        gear.SetSiblingIndex(talk);
        // Read only after the gear layer is in place, because that insertion shifts the indexes.
        // With Talk at 5 and the end screen at 6, gear takes 5, Talk moves to 6 and the end screen
        // to 7; the opponent panel then takes 7 and the end screen ends at 8. This relies on the
        // end screen being a direct child of the canvas.
        int under = c.EndGameScreen != null ? c.EndGameScreen.transform.GetSiblingIndex() : canvas.childCount;
        var stats = BuildOppoStats(canvas, c);
        stats.SetSiblingIndex(under);
        SeatButtons(canvas, c);
        var anim = canvas.gameObject.GetComponent<Animator>() ?? canvas.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = TalkAnimations.Canvas;
        BuildSettings(gear, popUps, c);
        BuildLevelUp(popUps, c);
        NoticeTap(c);
    }

    // ---------------- the opponent profile panel ----------------

    static RectTransform BuildOppoStats(RectTransform canvas, InGameController c)
    {
        var root = Ui.Fill(canvas, TalkAnimations.OppoStats);
        root.gameObject.AddComponent<CanvasGroup>();
        // The dimmer is the window's earlier sibling, so it lies behind it and catches touches
        // outside it. The number given to OpoProfileButtonPressed tells the source of the press: 1
        // seat, 2 name plate, 3 dimmer, 4 close button.
        var dim = Ui.Image(Ui.Fill(root, "OppoStatsBg"), null, new Color(0f, 0.03f, 0.01f, 0.55f));
        dim.raycastTarget = true;
        dim.gameObject.AddComponent<Button>().onClick.AddListener(() => c.OpoProfileButtonPressed(3));
        c.oppoStatsBg = dim.gameObject;

        var w = Ui.Rect(root, TalkAnimations.PanelWindow, Ui.TopLeft, TalkAnimations.OppoWindowAt, OppoWindowSize);
        // The window takes raycasts itself, so a touch on its empty parts does not fall through to
        // the dimmer's button behind.
        Ui.Image(w, Ui.Sprite(UiArt.Window), sliced: true).raycastTarget = true;
        var ribbon = Ui.Panel(w, "Ribbon", Ui.Center, new Vector2(0, OppoWindowSize.Y / 2 - 4), new Vector2(540, 104), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        c.oppoStatsName = Ui.Label(ribbon.rectTransform, "OppoStatsName", "", 40, Ink, Ui.Center, new Vector2(0, 6), new Vector2(420, 66), bold: true);
        c.oppoStatsName.minFontSize = 22;
        // The name is player data; with rich text off, markup tags in it appear as plain
        // characters instead of styling the label.
        c.oppoStatsName.richText = false;
        var close = Ui.CloseButton(w, "OppoStatsClose", Ui.TopRight, new Vector2(14, 14), () => c.OpoProfileButtonPressed(4), 76);
        // With the pivot in the button's own top right corner, the offset of 14 and 14 sets that
        // corner just outside the window's corner.
        close.GetComponent<RectTransform>()!.pivot = Ui.TopRight;

        // The picture with its frame, charm and level; the gold under it.
        var pic = Ui.Rect(w, "Picture", Ui.Center, new Vector2(-240, 70), new Vector2(200, 200), Ui.Center);
        Ui.Picture(pic, "Glow", UiArt.Glow, Ui.Center, Vector2.Zero, new Vector2(320, 320), new Color(0, 0, 0, 0.5f));
        // Later siblings are drawn on top, so the order glow, avatar, frame, charm, level badge
        // matters. The frame is 200 wide against the avatar's 176 and so reaches 12 past it on
        // each side.
        c.oppoStatsAvatar = Ui.Picture(pic, "OppoStatsAvatar", Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(176, 176));
        c.oppoStatsFrame = Ui.Picture(pic, "OppoStatsFrame", "Profile/Frames/frame_1", Ui.Center, Vector2.Zero, new Vector2(200, 200));
        c.oppoStatsCharm = Ui.Picture(pic, "OppoStatsCharm", "Profile/Charms/charm_1", Ui.Center, new Vector2(72, -72), new Vector2(68, 68));
        var badge = Ui.Rect(pic, "Level", Ui.Center, new Vector2(-74, 72), new Vector2(78, 78), Ui.Center);
        Ui.Picture(badge, "Star", UiArt.IconStar, Ui.Center, Vector2.Zero, new Vector2(86, 86), Ui.Gold);
        c.oppoStatsLevel = Ui.Label(badge, "OppoStatsLevel", "1", 28, Ink, Ui.Center, new Vector2(0, -2), new Vector2(60, 36), bold: true);
        var gold = Ui.Panel(w, "GoldPill", Ui.Center, new Vector2(-240, -88), new Vector2(250, 58), UiArt.Pill);
        gold.raycastTarget = false;
        Ui.Picture(gold.rectTransform, "Coin", TableArt.Coin, Ui.Center, new Vector2(-86, 0), new Vector2(40, 40));
        c.oppoStatsGold = Ui.Label(gold.rectTransform, "OppoStatsGold", "0", 32, Ui.Gold, Ui.Center, new Vector2(22, 1), new Vector2(170, 46), bold: true);
        c.oppoStatsGold.minFontSize = 20;

        // Six statistics in two rows.
        for (int i = 0; i < StatCaptions.Length; i++)
        {
            // The remainder gives the column and the whole division the row: x is -36, 130 or 296
            // and y is 110 or -18. For i = 4 the cell sits at (130, -18). Steps of 166 and 128
            // leave gaps of 14 between cells of 152 by 114.
            var cell = Ui.Panel(w, "Stat" + i, Ui.Center, new Vector2(130 + (i % 3 - 1) * 166, 110 - i / 3 * 128), new Vector2(152, 114), TableArt.Panel);
            cell.raycastTarget = false;
            var value = Ui.Label(cell.rectTransform, "Value", "0", 44, Ui.Cream, Ui.Center, new Vector2(0, 14), new Vector2(140, 56), bold: true);
            value.minFontSize = 24;
            Ui.Label(cell.rectTransform, "Caption", StatCaptions[i], 20, Ui.Muted, Ui.Center, new Vector2(0, -34), new Vector2(146, 28), bold: true).minFontSize = 14;
            c.oppoStats[i] = value;
        }

        // The mute switch and the friend buttons.
        var mute = Ui.Button(w, "MuteButton", "", ButtonStyle.Dark, Ui.Center, new Vector2(-200, -196), new Vector2(340, 92), c.MuteButtonPressed);
        // Both faces fill the same button and one shows at a time. The caption names what a press
        // will do, not the present state, so the panel starts on "MUTE EMOJI".
        c.oppoStatsMuteOn = Face(mute.transform, "MuteOn", TalkArt.IconTalkOn, "MUTE EMOJI");
        c.oppoStatsMuteOff = Face(mute.transform, "MuteOff", TalkArt.IconTalkOff, "UNMUTE EMOJI");
        c.oppoStatsMuteOff.SetActive(false);
        var add = Ui.Button(w, "AddFriendButton", "ADD FRIEND", ButtonStyle.Green, Ui.Center, new Vector2(190, -196), new Vector2(340, 92),
            c.AddFriendButtonPressed, TalkArt.IconAddFriend, fontSize: 32);
        add.gameObject.AddComponent<InteractableLook>();
        // Shares the exact place of the add button, so only one of the two may be active; the add
        // button is the one showing at first.
        var remove = Ui.Button(w, "RemoveFriendButton", "REMOVE FRIEND", ButtonStyle.Red, Ui.Center, new Vector2(190, -196), new Vector2(340, 92),
            c.RemoveFriendButtonPressed, TalkArt.IconRemoveFriend, fontSize: 30);
        remove.gameObject.AddComponent<InteractableLook>();
        remove.gameObject.SetActive(false);
        c.oppoStatsAddFriend = add.gameObject;
        c.oppoStatsRemoveFriend = remove.gameObject;
        // Hidden until the controller opens it; the fields above keep their references to the
        // objects inside while it is inactive.
        root.gameObject.SetActive(false);
        return root;
    }

    // One face of a two-faced button: an icon and a caption.
    static GameObject Face(Transform button, string name, string icon, string caption)
    {
        var face = Ui.Fill(button, name);
        // The centred pivot makes 52 the distance from the button's left edge to the icon's
        // middle, so the 54 wide icon covers 25 to 79.
        Ui.Picture(face, "Icon", icon, new Vector2(0, 0.5f), new Vector2(52, 2), new Vector2(54, 54)).rectTransform.pivot = Ui.Center;
        Ui.Label(face, "Label", caption, 30, Color.White, Ui.Center, new Vector2(30, 3), new Vector2(250, 70), bold: true).minFontSize = 20;
        return face.gameObject;
    }

    // Invisible buttons over the opponent's seat and name plate.
    static void SeatButtons(RectTransform canvas, InGameController c)
    {
        c.oppoProfileButton = Overlay(canvas.Find("EnemySeat"), "OppoProfileButton", () => c.OpoProfileButtonPressed(1));
        c.oppoProfileButton2 = Overlay(canvas.Find("EnemyPlate"), "OppoProfileButton2", () => c.OpoProfileButtonPressed(2));
    }

    /// <summary>
    /// Returns null when the object to cover is not on the canvas, which leaves the controller's
    /// field null and that spot without a button.
    /// </summary>
    static GameObject? Overlay(Transform? over, string name, Action onClick)
    {
        if (over == null) return null;
        var rt = Ui.Fill(over, name);
        // A button needs a graphic to receive touches; full transparency keeps the hit area
        // without drawing anything over the seat.
        var img = Ui.Image(rt, null, new Color(0, 0, 0, 0));
        img.raycastTarget = true;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        return rt.gameObject;
    }

    // ---------------- settings ----------------

    static void BuildSettings(RectTransform table, RectTransform popUps, InGameController c)
    {
        var p = Ui.PopUp(popUps, "TableSettingsPopUp", "SETTINGS", "", new Vector2(860, 660));
        var window = p.window!;
        // The face numbers 0, 2 and 4 must match those CheckPause passes to ShowFaces. The true
        // handed to each controller switch is ignored, as those methods flip the stored value.
        Row(window, c, 0, "SOUNDS", TalkArt.IconSound, 150, () => c.SoundOnOff(true));
        Row(window, c, 2, "EMOTICONS", TalkArt.IconEmoji, 40, () => c.EmojiOnOff(true));
        Row(window, c, 4, "VIBRATION", TalkArt.IconVibration, -70, () => c.MusicOnOff(true));
        void Close()
        {
            c.SettingsClosed();
            Ui.Hide(p.gameObject);
        }
        // A switch changes settingsClass at once, so SAVE only adds sending it to the backend, and
        // CLOSE keeps the flipped values without sending them.
        p.AddButton("SettingsSaveButton", "SAVE", ButtonStyle.Green, () =>
        {
            c.InGameSave();
            Close();
        });
        p.AddButton("SettingsCloseButton", "CLOSE", ButtonStyle.Dark, Close);
        // SettingsOpen holds the table's input before the pop-up shows; Close is the counterpart
        // that releases it, so any new way out of the pop-up must go through Close too.
        TalkBuilder.RoundButton(table, "SettingsButton", Ui.TopRight, new Vector2(-566, -76), 92, TalkArt.IconSettings, () =>
        {
            c.SettingsOpen();
            Ui.Show(p.gameObject);
        });
    }

    // A row: an icon, the setting's name and its switch, whose two faces are settingObjects[face] (on) and [face + 1]
    // (off); the switch turns its own faces over and calls the controller.
    static void Row(RectTransform window, InGameController c, int face, string caption, string icon, float y, Action flip)
    {
        var band = Ui.Panel(window, caption + "Row", Ui.Center, new Vector2(0, y), new Vector2(720, 96), TableArt.Panel);
        band.raycastTarget = false;
        var r = band.rectTransform;
        Ui.Picture(r, "Icon", icon, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(58, 58), Ui.Gold).rectTransform.pivot = Ui.Center;
        Ui.Label(r, "Caption", caption, 36, Ui.Cream, new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(360, 60), TextAlign.Left, bold: true)
            .rectTransform.pivot = new Vector2(0, 0.5f);
        var sw = Ui.Rect(r, caption + "Switch", new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(150, 76), Ui.Center);
        // One transparent hit area serves both faces, so the switch stays pressable whichever of
        // them is active.
        var hit = Ui.Image(sw, null, new Color(0, 0, 0, 0));
        hit.raycastTarget = true;
        var on = Ui.Picture(sw, "On", TalkArt.SwitchOn, Ui.Center, Vector2.Zero, new Vector2(150, 76));
        var off = Ui.Picture(sw, "Off", TalkArt.SwitchOff, Ui.Center, Vector2.Zero, new Vector2(150, 76));
        off.gameObject.SetActive(false);
        var b = sw.gameObject.AddComponent<Button>();
        b.targetGraphic = hit;
        // The new state comes from the visible face, not from the setting, while flip turns the
        // stored value over separately. The two stay in step only if they start equal, which
        // CheckPause brings about by setting the faces from the settings. With "On" showing, a
        // press hides it, shows "Off", and sounds goes from true to false.
        b.onClick.AddListener(() =>
        {
            bool nowOn = !on.gameObject.activeSelf;
            on.gameObject.SetActive(nowOn);
            off.gameObject.SetActive(!nowOn);
            flip();
        });
        sw.gameObject.AddComponent<ButtonFeel>();
        // Each row fills two neighbouring entries; the last row, with face 4, uses 4 and 5 and so
        // the end of the six-entry array.
        c.settingObjects[face] = on.gameObject;
        c.settingObjects[face + 1] = off.gameObject;
    }

    // ---------------- the level-up notice ----------------

    static void BuildLevelUp(RectTransform popUps, InGameController c)
    {
        var p = Ui.PopUp(popUps, "LevelUpPopUp", "LEVEL UP!", "", new Vector2(760, 620));
        var window = p.window!;
        Ui.Picture(window, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 110), new Vector2(360, 360), Ui.Gold.WithAlpha(0.7f));
        Ui.Picture(window, "Star", UiArt.IconStar, Ui.Center, new Vector2(0, 110), new Vector2(220, 220), Ui.Gold);
        // Added after the glow and star so that the number is drawn over them; it stays empty
        // until LevelUp writes the level.
        var level = Ui.Label(window, "LevelUpLevelText", "", 70, Ink, Ui.Center, new Vector2(0, 100), new Vector2(150, 90), bold: true);
        level.minFontSize = 40;
        Ui.Label(window, "BonusCaption", "LEVEL BONUS", 28, Ui.Muted, Ui.Center, new Vector2(0, -30), new Vector2(400, 36), bold: true);
        var pill = Ui.Panel(window, "BonusPill", Ui.Center, new Vector2(0, -84), new Vector2(320, 70), UiArt.Pill);
        pill.raycastTarget = false;
        Ui.Picture(pill.rectTransform, "Coin", TableArt.Coin, Ui.Center, new Vector2(-110, 0), new Vector2(48, 48));
        var reward = Ui.Label(pill.rectTransform, "LevelUpRewardText", "", 42, Ui.Gold, Ui.Center, new Vector2(24, 1), new Vector2(220, 56), bold: true);
        p.AddButton("LevelUpOkButton", "GREAT!", ButtonStyle.Green, () => Ui.Hide(p.gameObject));
        // The controller takes whole objects here: LevelUp finds the Text on the level object
        // itself and passes the reward object to InsertGold.
        c.levelUpPopUp = p.gameObject;
        c.levelUpLevelText = level.gameObject;
        c.levelUpRewardText = reward.gameObject;
    }

    // The table's notice takes taps while it shows; a tap on "Level Up!" opens the level-up notice.
    static void NoticeTap(InGameController c)
    {
        var notice = c.notifPopUp;
        if (notice == null) return;
        var img = notice.GetComponent<Image>() ?? notice.AddComponent<Image>();
        // Also applied to an Image the notice already had, which then becomes invisible and serves
        // only as the tap area.
        img.color = new Color(0, 0, 0, 0);
        img.raycastTarget = true;
        var group = notice.GetComponent<CanvasGroup>();
        // While the group does not block raycasts, touches pass through the notice to the table;
        // taps reach the button only once the flag is turned on.
        if (group != null) group.blocksRaycasts = false;
        notice.AddComponent<Button>().onClick.AddListener(() =>
        {
            // The message is expected on the notice's second child. With fewer children or no Text
            // there, the result is null and the tap does nothing.
            var text = notice.transform.childCount > 1 ? notice.transform.GetChild(1).gameObject.GetComponent<Text>() : null;
            // Both tests are needed, because the same notice can carry other messages: the
            // level-up flag must be set and the text on show must be the level-up one.
            if (UltimateController.Instance is { showLevelUp: true } && text?.text == LevelUpNotice) c.LevelUp();
        });
    }
}
