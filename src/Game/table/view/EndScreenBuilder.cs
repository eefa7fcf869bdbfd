/*
 * Creates the end-of-hand screen's objects in code and stores in the controller's fields the parts
 * that change later. Build makes sure the art is registered, then runs BuildScreen, BuildHands and
 * BuildPanels, which lean on small helpers that return or hand out the labels they make. No
 * running state is kept here: what is shown, and when, is decided through the controller's fields
 * and the animator states of EndScreenAnimations. Those clips and other code find several objects
 * by child index or by name, so the order in which siblings are added and some of the names are
 * part of the contract.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Scenes;

namespace CardTable.Game.Table;

/// <summary>
/// Builds the end-of-hand screen of the table scene and hands its objects to the table controller. On the table's
/// screen canvas: the screen itself (<c>EndGameScreen</c>) with the backdrop, the two player panels with the game
/// totals between them on the left, the jackpot, the count-down, the skip and leave buttons on the right; above
/// it the panel area (<c>endScreenRounds</c>) with the round list and the winner panel. A canvas of its own at
/// <see cref="HandsOrder"/>, over the end cards, carries the row captions, the deadwood bubbles, the bonus label
/// and value and the big gin; the two divider lines are world sprites just under the end cards.
/// Sizes and places are reference pixels of the 1920x1080 canvas from its centre.
/// </summary>
public static class EndScreenBuilder
{
    /// <summary>Sorting order of the hands canvas: over the end cards (6003 and up), under the raised screen canvas (7000).</summary>
    public const int HandsOrder = 6500;
    /// <summary>Sorting order of the divider lines: just under the end cards.</summary>
    public const int LineOrder = 6001;
    /// <summary>The row captions' height above and below the screen's middle.</summary>
    public const float CaptionY = 360;
    /// <summary>
    /// Centres of the side columns. A 300-wide panel at -790 spans -940 to -640 and the 320-wide
    /// jackpot plate at 780 spans 620 to 940, so both stay inside the canvas half-width of 960 and
    /// clear of the 1100-wide panel area.
    /// </summary>
    public const float LeftX = -790, RightX = 780;
    /// <summary>The bonus label's and the bonus value's x (they take the winner bubble's y when they show).</summary>
    public const float BonusLabelX = 555, BonusValueX = 790;

    static readonly Color Ink = Ui.Ink;
    /// <summary>
    /// Colour of the row captions, which have no plate of their own behind them.
    /// </summary>
    static readonly Color Caption = new(1f, 0.93f, 0.72f);

    /// <summary>Builds the screen under the table's screen canvas <paramref name="canvas"/> and sets the controller's fields.</summary>
    public static void Build(RectTransform canvas, InGameController c)
    {
        // The art calls come first because the builders look sprites up by name as they go, for
        // instance through Resources.Load in Line.
        UiArt.EnsureAdded();
        ArtRegistry.EnsureRegistered();
        BuildScreen(canvas, c);
        BuildHands(c);
        // Runs after BuildScreen: both roots are children of the same canvas and later siblings
        // draw over earlier ones, so swapping the two would put the panel area behind the
        // backdrop.
        BuildPanels(canvas, c);
    }

    // ---------------- the screen ----------------

    static void BuildScreen(RectTransform canvas, InGameController c)
    {
        var root = Ui.Fill(canvas, "EndGameScreen");
        var bg = Ui.Image(Ui.Fill(root, "EndGameBg"), Ui.Sprite(TableArt.EndGameBackground));
        // The backdrop takes the clicks that miss a button, so they do not reach what lies behind
        // the screen.
        bg.raycastTarget = true;
        c.EndGameBg = bg;

        // Left: the opponent's panel, the totals, the player's panel.
        c.EnemyProfileEndGame = ProfilePanel(root, "EnemyProfileEndGame", new Vector2(LeftX, 330), new Vector2(300, 140));
        var scores = Ui.Rect(root, "EndScreenScores", Ui.Center, new Vector2(LeftX, 0), new Vector2(300, 310));
        // The controller's field is a Text, so the group itself carries an empty one. It serves as
        // the handle to the whole block, and the visible board, title and totals are its children.
        c.endScreenScoresText = scores.gameObject.AddComponent<Text>();
        c.endScreenScoresText.text = "";
        // Added before the labels so that it draws behind them.
        Ui.Panel(scores, "Board", Ui.Center, Vector2.Zero, new Vector2(300, 310), TableArt.Panel).raycastTarget = false;
        Ui.Label(scores, "Title", "SCORE", 28, Ui.Gold, Ui.Center, new Vector2(0, 126), new Vector2(280, 40), bold: true);
        (c.endScreenEnemyScoreText, c.endScreenEnemyScoreText2) = Total(scores, "EndScreenEnemyScore", "THEM", 34);
        (c.endScreenPlayerScoreText, c.endScreenPlayerScoreText2) = Total(scores, "EndScreenPlayerScore", "YOU", -90);
        // The balloon hangs below this panel because the score board is above it; the opponent's
        // panel, at the top of the column, has its balloon above. Both balloons thus point away
        // from the totals.
        c.MyProfileEndGame = ProfilePanel(root, "MyProfileEndGame", new Vector2(LeftX, -330), new Vector2(300, 140), balloonBelow: true);

        // Right: jackpot, caption and count-down, skip, leave.
        var jackpot = Ui.Rect(root, "Jackpot", Ui.Center, new Vector2(RightX, 440), new Vector2(320, 110));
        Ui.Panel(jackpot, "Plate", Ui.Center, Vector2.Zero, new Vector2(320, 110), TableArt.Panel).raycastTarget = false;
        Ui.Label(jackpot, "Caption", "JACKPOT", 26, Ui.Muted, Ui.Center, new Vector2(0, 28), new Vector2(280, 36), bold: true);
        Ui.Picture(jackpot, "Coin", TableArt.Coin, Ui.Center, new Vector2(-70, -18), new Vector2(44, 44));
        // Left-aligned in a box from x -45 to 125, so the amount starts just right of the coin,
        // which ends at -48, and grows away from it.
        c.jackpotText = Ui.Label(jackpot, "JackpotText", "0", 40, Ui.Gold, Ui.Center, new Vector2(40, -18), new Vector2(170, 52), TextAlign.Left, bold: true);

        c.nextRoundText = Ui.Label(root, "NextRoundText", "", 44, Ui.Cream, Ui.Center, new Vector2(RightX, 292), new Vector2(320, 150), bold: true);
        // Draws the lines closer, so that a caption of several lines takes less of the 150-unit
        // box.
        c.nextRoundText.lineSpacing = 0.9f;

        var count = Ui.Rect(root, "EndScreenCountDown", Ui.Center, new Vector2(RightX, 150), new Vector2(150, 150));
        // An empty Text again acts as the handle: the ring and the seconds label are children, so
        // switching this one object shows or hides the whole count-down.
        c.endScreenCountDownText = count.gameObject.AddComponent<Text>();
        c.endScreenCountDownText.text = "";
        Ui.Picture(count, "Ring", EndScreenArt.CountRing, Ui.Center, Vector2.Zero, new Vector2(150, 150));
        c.endScreenTimeText = Ui.Label(count, "EndScreenTimeText", "", 76, Ui.Gold, Ui.Center, new Vector2(0, 2), new Vector2(130, 100), bold: true);
        count.gameObject.SetActive(false);

        BuildSkip(root, c);

        // The handler calls the controller when the button is clicked, not while building. The
        // button starts hidden and has to be activated apart from the screen.
        var leave = Ui.Button(root, "LeaveGameButton", "LEAVE", ButtonStyle.Red, Ui.Center, new Vector2(RightX, -410), new Vector2(260, 96),
            () => c.ExitConfirmButtonPressed(true), fontSize: 38);
        c.LeaveGameButton = leave;
        leave.gameObject.SetActive(false);

        // An empty, invisible area between the skip and leave buttons; only its object is handed
        // over and nothing is put into it here.
        var emoji = Ui.Rect(root, "EndGameEmojiPanel", Ui.Center, new Vector2(RightX, -300), new Vector2(260, 80));
        c.EndGameEmojiPanel = emoji.gameObject;

        c.EndGameScreen = root.gameObject;
        // Hidden last, as a whole. Activating the root later does not bring back the count-down,
        // skip and leave objects, since each was switched off by itself.
        root.gameObject.SetActive(false);
    }

    // A big total with its target beside it, a small caption above, and the landing mark as the label's child 0.
    static (Text Total, Text Target) Total(RectTransform scores, string name, string caption, float y)
    {
        Ui.Label(scores, name + "Caption", caption, 22, Ui.Muted, Ui.Center, new Vector2(0, y + 50), new Vector2(280, 28), bold: true);
        // Right-aligned in a box from x -120 to 40, while the target is left-aligned from 47. The
        // two meet at a fixed gap, and more digits in the total push to the left without moving
        // the target.
        var total = Ui.Label(scores, name + "Text", "0", 68, Ui.Cream, Ui.Center, new Vector2(-40, y), new Vector2(160, 80), TextAlign.Right, bold: true);
        // An invisible point. Its offset of 40 cancels the label's own -40, so it lies on the
        // board's middle line at the height of the total. Anything added to this label before it
        // would take its place as child 0.
        Ui.Rect(total.rectTransform, "Landing", Ui.Center, new Vector2(40, 0), new Vector2(10, 10));
        var target = Ui.Label(scores, name + "Text2", "", 34, Ui.Muted, Ui.Center, new Vector2(112, y - 8), new Vector2(130, 56), TextAlign.Left, bold: true);
        return (total, target);
    }

    // The skip control: child 0 is the button, whose children are the opponent's mark and tick, then the player's,
    // then the caption; child 1 is the "0/2" count.
    static void BuildSkip(RectTransform root, InGameController c)
    {
        var skip = Ui.Rect(root, "SkipButton", Ui.Center, new Vector2(RightX, -200), new Vector2(290, 130));
        // The clips fade through this CanvasGroup; without it they would still scale the object,
        // but its alpha would not change.
        skip.gameObject.AddComponent<CanvasGroup>();
        var anim = skip.gameObject.AddComponent<Animator>();
        // Runs on unscaled time, so the button's entry and nudge keep their speed when the game's
        // time scale is changed or zero.
        anim.unscaledTime = true;
        anim.runtimeAnimatorController = EndScreenAnimations.Skip;

        // The button is a child because the clips set the scale of the outer object. It is added
        // before the count label, which keeps it child 0.
        var body = Ui.Rect(skip, "Skip", Ui.Center, new Vector2(0, 10), new Vector2(270, 100));
        var img = Ui.Image(body, Ui.Sprite(Ui.ButtonSprite(ButtonStyle.Blue)), sliced: true);
        var button = body.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        button.onClick.AddListener(c.SkipButtonPressed);
        body.gameObject.AddComponent<ButtonFeel>();
        // Each call adds two siblings, a mark and then its tick. The button's children therefore
        // are 0 EnemyMark, 1 EnemyTick, 2 MyMark, 3 MyTick and 4 Label; a new child belongs after
        // these, or the indices shift.
        Mark(body, "EnemyMark", "EnemyTick", new Vector2(62, 2));
        Mark(body, "MyMark", "MyTick", new Vector2(104, 2));
        Ui.Label(body, "Label", "SKIP", 40, Color.White, Ui.Center, new Vector2(-38, 3), new Vector2(150, 70), bold: true);
        c.skipButtonText = Ui.Label(skip, "SkipCount", "0/2", 26, Ui.Muted, Ui.Bottom, new Vector2(0, 8), new Vector2(200, 30), bold: true);
        c.skipButton = skip.gameObject;
        skip.gameObject.SetActive(false);
    }

    /// <summary>
    /// Puts a mark and a slightly larger, hidden tick on the same spot. The tick is a sibling of
    /// the mark, not its child, so fading the mark through its CanvasGroup leaves the tick's alpha
    /// alone.
    /// </summary>
    static void Mark(RectTransform body, string mark, string tick, Vector2 pos)
    {
        var m = Ui.Picture(body, mark, EndScreenArt.Mark, Ui.Center, pos, new Vector2(34, 34));
        m.gameObject.AddComponent<CanvasGroup>();
        var t = Ui.Picture(body, tick, EndScreenArt.Tick, Ui.Center, pos, new Vector2(38, 38));
        t.gameObject.SetActive(false);
    }

    // ---------------- the hands canvas ----------------

    static void BuildHands(InGameController c)
    {
        var canvas = Ui.Canvas("EndScreenCanvas2", HandsOrder);
        // Lets the FadeAway state fade the captions, bubbles, bonus and gin together. The divider
        // lines are not under this canvas and do not fade with it.
        canvas.gameObject.AddComponent<CanvasGroup>();
        var anim = canvas.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = EndScreenAnimations.HandsCanvas;
        // Both fields hold the same object, so switching it through one also shows in the other.
        // The canvas stays active after building; its parts are hidden one by one instead.
        c.endScreenCanvas2 = canvas.gameObject;
        c.canvasEnd = canvas.gameObject;

        (c.setTextEnemy, c.deadwoodTextEnemy, c.endScreenCanvas2TextsEnemy) = Captions(canvas, "EndScreenCanvas2TextsEnemy", CaptionY);
        (c.setText, c.deadwoodText, c.endScreenCanvas2TextsMe) = Captions(canvas, "EndScreenCanvas2TextsMe", -CaptionY);

        // One template yields both bubbles, which get their own names afterwards. Both start at
        // the canvas centre, and nothing here moves them to their rows.
        var bubble = new Template("DetailedScore", parent => BuildBubble(parent, "DetailedScore", EndScreenArt.Bubble));
        c.enemyDetailedScores = TemplateSource.Make(bubble, canvas);
        c.enemyDetailedScores.name = "EnemyDetailedScores";
        c.playerDetailedScores = TemplateSource.Make(bubble, canvas);
        c.playerDetailedScores.name = "PlayerDetailedScores";
        c.enemyDetailedScores.SetActive(false);
        c.playerDetailedScores.SetActive(false);

        var info = Ui.Rect(canvas, "SpecialDetailedScoreInfo", Ui.Center, new Vector2(BonusLabelX, 0), new Vector2(260, 100));
        // Shares the bubbles' states. Its only child is the plate, so Sparkle just swells it: that
        // clip stops before the burst when there are fewer than two children.
        Bouncy(info.gameObject);
        var plate = Ui.Panel(info, "Plate", Ui.Center, Vector2.Zero, new Vector2(260, 96), UiArt.Ribbon);
        plate.raycastTarget = false;
        var label = Ui.Label(plate.rectTransform, "Text", "Gin", 46, Ink, Ui.Center, new Vector2(0, 6), new Vector2(200, 64), bold: true);
        // Leaves room for a longer bonus name than the sample text, which may shrink from 46 down
        // to 30.
        label.minFontSize = 30;
        c.specialDetailedScoreInfo = info.gameObject;
        info.gameObject.SetActive(false);

        var value = Ui.Rect(canvas, "SpecialDetailedScoreValue", Ui.Center, new Vector2(BonusValueX, 0), new Vector2(110, 110));
        Bouncy(value.gameObject);
        Ui.Picture(value, "Circle", UiArt.Round, Ui.Center, Vector2.Zero, new Vector2(110, 110));
        Ui.Label(value, "Text", "+25", 40, Ink, Ui.Center, new Vector2(0, 4), new Vector2(100, 60), bold: true);
        c.specialDetailedScoreValue = value.gameObject;
        value.gameObject.SetActive(false);

        var gin = Ui.Rect(canvas, "GinAnim", Ui.Center, new Vector2(0, 0), new Vector2(900, 320));
        gin.gameObject.AddComponent<CanvasGroup>();
        Ui.Picture(gin, "Glow", UiArt.Glow, Ui.Center, Vector2.Zero, new Vector2(900, 520), Ui.Gold.WithAlpha(0.9f));
        Ui.ShadowLabel(gin, "Text", "GIN!", 210, Ui.Gold, Ui.Center, new Vector2(0, 10), new Vector2(880, 280));
        var ginAnim = gin.gameObject.AddComponent<Animator>();
        ginAnim.runtimeAnimatorController = EndScreenAnimations.Gin;
        // Receives the GinAnimFinish event, which the Gin clip raises at 1.3 s and GinAnimReverse
        // at 0.4 s. It sits on the animator's object and needs the animator reference, so the
        // animator is added first.
        gin.gameObject.AddComponent<AnimatorEvent>().ginAnim = ginAnim;
        c.ginAnim = ginAnim;
        gin.gameObject.SetActive(false);

        // The lines are at world heights, not canvas units, and have no parent, so hiding the
        // canvas does not hide them; they are switched through these two fields.
        c.LineEnemy = Line("LineEnemy", 2.65f);
        c.LineMe = Line("LineMe", -2.65f);
    }

    /// <summary>
    /// Makes one row's caption group, hidden. Both labels start at x 0, on top of each other, and
    /// the returned references let them be placed along the 1400-wide row before the group is
    /// shown.
    /// </summary>
    static (Text Set, Text Deadwood, GameObject Group) Captions(RectTransform canvas, string name, float y)
    {
        var group = Ui.Rect(canvas, name, Ui.Center, new Vector2(0, y), new Vector2(1400, 50));
        var set = Ui.Label(group, "SetText", "MELDS", 30, Caption, Ui.Center, Vector2.Zero, new Vector2(360, 46), bold: true);
        var dw = Ui.Label(group, "DeadwoodText", "DEADWOOD", 30, Caption, Ui.Center, Vector2.Zero, new Vector2(360, 46), bold: true);
        group.gameObject.SetActive(false);
        return (set, dw, group.gameObject);
    }

    // A bubble: child 0 the circle, whose child 0 is the number; child 1 the burst of its sparkle.
    static GameObject BuildBubble(Transform? parent, string name, string sprite)
    {
        // The factory accepts a null parent; the exclamation mark only quiets the compiler. Asking
        // for a UI object is what makes the cast to RectTransform on the next line valid.
        var go = new GameObject(name, parent!, ui: true);
        var rt = ((RectTransform)go.transform).Place(Ui.Center, Vector2.Zero, new Vector2(130, 130));
        Bouncy(go);
        // Must be added before the burst: the Sparkle clip takes child 1 as the burst, and would
        // turn, fade and finally switch off the circle if the two changed places.
        var circle = Ui.Picture(rt, "Circle", sprite, Ui.Center, Vector2.Zero, new Vector2(130, 130));
        Ui.Label(circle.rectTransform, "Number", "0", 62, Color.White, Ui.Center, new Vector2(0, 4), new Vector2(120, 80), bold: true);
        var burst = Ui.Picture(rt, "Burst", EndScreenArt.Burst, Ui.Center, Vector2.Zero, new Vector2(230, 230));
        // Hidden until Sparkle switches it on; the clip switches it off again at its end.
        // Meanwhile it scales from 0.6 to 1.8, so the 230-unit picture grows from 138 to 414 units
        // around the 130-unit circle.
        burst.gameObject.SetActive(false);
        return go;
    }

    /// <summary>
    /// Gives an object what the bubble states work on: a CanvasGroup for the alpha and the animator
    /// itself. The clips overwrite the object's scale, so a scale set by hand lasts only until a
    /// state plays.
    /// </summary>
    static void Bouncy(GameObject go)
    {
        go.AddComponent<CanvasGroup>();
        go.AddComponent<Animator>().runtimeAnimatorController = EndScreenAnimations.Bubble;
    }

    static GameObject Line(string name, float y)
    {
        // Created without a parent, so its position is a world position and its sorting order is
        // compared with the cards' directly.
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, y, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>(EndScreenArt.Line);
        sr.sortingOrder = LineOrder;
        go.SetActive(false);
        return go;
    }

    // ---------------- the round and winner panels ----------------

    static void BuildPanels(RectTransform canvas, InGameController c)
    {
        var root = Ui.Rect(canvas, "EndScreenRounds", Ui.Center, Vector2.Zero, new Vector2(1100, 800));
        // The panel states fade the whole area through this group; the area itself is not scaled,
        // as the round rows are placed in screen pixels.
        root.gameObject.AddComponent<CanvasGroup>();
        var anim = root.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = EndScreenAnimations.Panels;
        // The window takes clicks over its whole area, so they do not fall through to the screen
        // behind it.
        Ui.Panel(root, "Window", Ui.Center, Vector2.Zero, new Vector2(1100, 800)).raycastTarget = true;
        var ribbon = Ui.Panel(root, "Ribbon", Ui.Center, new Vector2(0, 392), new Vector2(420, 104), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        c.RoundMiddleText = Ui.Label(ribbon.rectTransform, "RoundMiddleText", "ROUND", 46, Ink, Ui.Center, new Vector2(0, 6), new Vector2(300, 70), bold: true);
        c.RoundMiddleText.minFontSize = 28;

        c.MyProfileEndGameRound = ProfilePanel(root, "MyProfileEndGameRound", new Vector2(-300, 255), new Vector2(320, 130));
        c.EnemyProfileEndGameRound = ProfilePanel(root, "EnemyProfileEndGameRound", new Vector2(300, 255), new Vector2(320, 130));
        c.RoundMyText = Ui.Label(root, "RoundMyText", "0", 56, Ui.Cream, Ui.Center, new Vector2(-300, 150), new Vector2(300, 72), bold: true);
        c.RoundMyText.minFontSize = 34;
        c.RoundEnemyText = Ui.Label(root, "RoundEnemyText", "0", 56, Ui.Cream, Ui.Center, new Vector2(300, 150), new Vector2(300, 72), bold: true);
        c.RoundEnemyText.minFontSize = 34;

        BuildRoundList(root, c);
        BuildWinner(root, c);

        c.endScreenRounds = root.gameObject;
        root.gameObject.SetActive(false);
    }

    const float RowPitch = 130, RowHeight = 112;

    static void BuildRoundList(RectTransform panel, InGameController c)
    {
        // The Panel clip looks for this name among the direct children of the area to choose
        // between list and winner panel, so the shared constant must be used and the list must not
        // be nested deeper. The box spans y -375 to 75, below the points labels, which end at 114.
        var list = Ui.Rect(panel, EndScreenAnimations.RoundList, Ui.Center, new Vector2(0, -150), new Vector2(1000, 450));
        Ui.Label(list, "YouHead", "YOU", 26, Ui.Muted, Ui.Top, new Vector2(-330, -20), new Vector2(260, 36), bold: true);
        Ui.Label(list, "HandHead", "HAND", 26, Ui.Muted, Ui.Top, new Vector2(0, -20), new Vector2(200, 36), bold: true);
        Ui.Label(list, "ThemHead", "OPPONENT", 26, Ui.Muted, Ui.Top, new Vector2(330, -20), new Vector2(260, 36), bold: true);

        // Anchored at the bottom and 400 high in a list of 450, which leaves 50 units at the top
        // for the headings; they stay still while the rows scroll.
        var view = Ui.Rect(list, "Viewport", Ui.Bottom, new Vector2(0, 0), new Vector2(1000, 400), new Vector2(0.5f, 0));
        // The mask clips to the shape of a graphic on the same object, hence the clear image added
        // next.
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Ui.Image(view, null, new Color(0, 0, 0, 0));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // The pivot is at the top, so a larger height extends the content downward and the first
        // row stays in place. The height of 10 is only a start value.
        var content = Ui.Rect(view, "RoundScrollContent", Ui.Top, Vector2.Zero, new Vector2(980, 10), new Vector2(0.5f, 1));
        scroll.content = content;
        scroll.viewport = view;
        c.roundScrollContent = content;

        var row = new Template("RoundRow", parent => BuildRow(parent));
        // The row is then placed at -112 / 2 - 6 = -62, which puts its centre 62 units under the
        // content's top and leaves a gap of 6 above its band.
        var template = TemplateSource.Make(row, content);
        template.name = "RoundBase";
        ((RectTransform)template.transform).anchoredPosition = new Vector2(0, -RowHeight / 2 - 6);
        // The template stays hidden, so its sample points do not show as a row of their own.
        template.SetActive(false);
        c.roundBase = template;
    }

    // A row: child 0 the band, 1 the player's points ("-11" in the template), 2 the hand number, 3 the opponent's points.
    static GameObject BuildRow(Transform? parent)
    {
        var go = new GameObject("RoundRow", parent!, ui: true);
        var rt = ((RectTransform)go.transform).Place(Ui.Top, Vector2.Zero, new Vector2(960, RowHeight));
        Ui.Panel(rt, "Band", Ui.Center, Vector2.Zero, new Vector2(960, RowHeight), EndScreenArt.RowBand).raycastTarget = false;
        // The columns at x -330, 0 and 330 line up with the headings in BuildRoundList; move them
        // together.
        Ui.Label(rt, "MyPoints", "-11", 48, Ui.Cream, Ui.Center, new Vector2(-330, 2), new Vector2(240, 70), bold: true);
        Ui.Label(rt, "HandNumber", "", 40, Ui.Gold, Ui.Center, new Vector2(0, 2), new Vector2(160, 70), bold: true);
        Ui.Label(rt, "EnemyPoints", "", 48, Ui.Cream, Ui.Center, new Vector2(330, 2), new Vector2(240, 70), bold: true);
        return go;
    }

    static void BuildWinner(RectTransform panel, InGameController c)
    {
        // Takes the same box as the round list, since the Panel clip shows one or the other. It is
        // found by name too, and springs from 0.7 to full scale with everything in it.
        var w = Ui.Rect(panel, EndScreenAnimations.WinnerPanel, Ui.Center, new Vector2(0, -150), new Vector2(1000, 450));
        Ui.Picture(w, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, 165), new Vector2(900, 260), Ui.Gold.WithAlpha(0.5f));
        c.winnerTitle = Ui.ShadowLabel(w, "WinnerTitle", "", 64, Ui.Gold, Ui.Center, new Vector2(0, 165), new Vector2(960, 90));
        c.winnerTitle.minFontSize = 40;

        // The three rows are 95 apart and 80 high, which leaves 15 between them. Each call hands
        // back only the value label; the caption and icon stay as built.
        Stat(w, "Reward", "REWARD", TableArt.Coin, 60, out var reward);
        c.winnerRewardTitle = reward;
        Stat(w, "Exp", "EXPERIENCE", UiArt.IconStar, -35, out var exp);
        c.winnerExpTitle = exp;
        Stat(w, "JackpotWon", "JACKPOT", TableArt.Coin, -130, out var jackpot);
        c.winnerJackpot = jackpot;

        var level = Ui.Rect(w, "Level", Ui.Center, new Vector2(380, -35), new Vector2(150, 150));
        Ui.Picture(level, "Star", UiArt.IconStar, Ui.Center, Vector2.Zero, new Vector2(150, 150), Ui.Gold);
        c.EndGameLevelText = Ui.Label(level, "EndGameLevelText", "1", 44, Ink, Ui.Center, new Vector2(0, -6), new Vector2(90, 60), bold: true);
        Ui.Label(level, "Caption", "LEVEL", 24, Ui.Muted, Ui.Bottom, new Vector2(0, -30), new Vector2(150, 30), bold: true);

        var jp = Ui.Rect(w, "JackpotAnim", Ui.Center, new Vector2(0, -205), new Vector2(520, 110));
        jp.gameObject.AddComponent<CanvasGroup>();
        Ui.Picture(jp, "Glow", UiArt.Glow, Ui.Center, Vector2.Zero, new Vector2(640, 240), Ui.Gold.WithAlpha(0.8f));
        var ribbon = Ui.Panel(jp, "Ribbon", Ui.Center, Vector2.Zero, new Vector2(520, 104), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Text", "JACKPOT!", 52, Ink, Ui.Center, new Vector2(0, 6), new Vector2(440, 70), bold: true);
        var jpAnim = jp.gameObject.AddComponent<Animator>();
        jpAnim.runtimeAnimatorController = EndScreenAnimations.Jackpot;
        // Receives JackpotIdleStart, raised when the Jackpot clip ends at 0.7 s; the reference
        // gives it the animator that holds the looping JackpotIdle state.
        jp.gameObject.AddComponent<AnimatorEvent>().jackpotAnim = jpAnim;
        c.jackpotAnim = jpAnim;
        jp.gameObject.SetActive(false);

        c.endScreenCanvasWinner = w.gameObject;
        w.gameObject.SetActive(false);
    }

    static void Stat(RectTransform parent, string name, string caption, string icon, float y, out Text value)
    {
        var row = Ui.Rect(parent, name, Ui.Center, new Vector2(-80, y), new Vector2(640, 80));
        Ui.Panel(row, "Band", Ui.Center, Vector2.Zero, new Vector2(640, 80), EndScreenArt.RowBand).raycastTarget = false;
        Ui.Label(row, "Caption", caption, 30, Ui.Muted, Ui.Center, new Vector2(-160, 0), new Vector2(280, 50), TextAlign.Left, bold: true);
        // The star picture is tinted gold, while the other icons get no tint. The choice goes by
        // the icon's name, so another icon that needs a colour needs its own case here.
        Ui.Picture(row, "Icon", icon, Ui.Center, new Vector2(50, 0), new Vector2(50, 50), icon == UiArt.IconStar ? Ui.Gold : null);
        value = Ui.Label(row, "Value", "0", 46, Ui.Cream, Ui.Center, new Vector2(205, 2), new Vector2(220, 64), TextAlign.Left, bold: true);
        value.minFontSize = 28;
    }

    // ---------------- player panels ----------------

    /// <summary>A player panel: the avatar with its frame, charm and level on the left, name and gold on the right; the
    /// player's emoji over the avatar and the phrase balloon above the panel (or below).</summary>
    public static ProfileItem ProfilePanel(RectTransform parent, string name, Vector2 pos, Vector2 size, bool balloonBelow = false)
    {
        var rt = Ui.Rect(parent, name, Ui.Center, pos, size);
        var item = rt.gameObject.AddComponent<ProfileItem>();
        // Added first, so it lies behind the plate, and half as large again so that it shows
        // around it: for a 300x140 panel it is 450x210, sticking out 75 at each side and 35 above
        // and below.
        var glow = Ui.Picture(rt, "WinnerEffect", UiArt.Glow, Ui.Center, Vector2.Zero, size * 1.5f, Ui.Gold.WithAlpha(0.9f));
        item.WinnerEffect = glow.gameObject;
        glow.gameObject.SetActive(false);
        Ui.Panel(rt, "Plate", Ui.Center, Vector2.Zero, size, TableArt.Panel).raycastTarget = false;

        // Side of the square picture, 17 units short of the panel's edge above and below. A height
        // of 140 gives 106, one of 130 gives 96; the avatar, charm, badge and emoji sizes all
        // follow from it.
        float a = size.Y - 34;
        var pic = Ui.Rect(rt, "Picture", new Vector2(0, 0.5f), new Vector2(16 + a / 2, 0), new Vector2(a, a), Ui.Center);
        // Smaller than the frame, which is added next and so draws over the avatar's edge.
        item.Avatar = Ui.Picture(pic, "Avatar", State.Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(a * 0.82f, a * 0.82f));
        item.Frame = Ui.Picture(pic, "Frame", "Profile/Frames/frame_1", Ui.Center, Vector2.Zero, new Vector2(a, a));
        item.Charm = Ui.Picture(pic, "Charm", "Profile/Charms/charm_1", Ui.Center, new Vector2(a * 0.36f, -a * 0.36f), new Vector2(a * 0.34f, a * 0.34f));
        var badge = Ui.Rect(pic, "Level", Ui.Center, new Vector2(-a * 0.38f, a * 0.36f), new Vector2(a * 0.36f, a * 0.36f));
        Ui.Picture(badge, "Star", UiArt.IconStar, Ui.Center, Vector2.Zero, new Vector2(a * 0.42f, a * 0.42f), Ui.Gold);
        item.LevelText = Ui.Label(badge, "LevelText", "1", a * 0.17f, Ink, Ui.Center, new Vector2(0, -1), new Vector2(a * 0.36f, a * 0.3f), bold: true);

        // The text column starts 14 right of the picture and ends 14 before the panel's edge. At
        // 300x140, textX is 16 + 106 + 14 = 136 and textW is 150. The width works out as size.X -
        // size.Y - 10, and the gold label loses 44 more, so a panel must be over 54 wider than
        // high.
        float textX = 16 + a + 14, textW = size.X - textX - 14;
        item.NameText = Ui.Label(rt, "NameText", "", 32, Ui.Cream, new Vector2(0, 0.5f), new Vector2(textX + textW / 2, 22), new Vector2(textW, 44), TextAlign.Left, bold: true);
        item.NameText.minFontSize = 22;
        // A player's name is shown as typed; tags in it are not read as formatting.
        item.NameText.richText = false;
        Ui.Picture(rt, "Coin", TableArt.Coin, new Vector2(0, 0.5f), new Vector2(textX + 17, -26), new Vector2(34, 34));
        // The 44 is the coin's 34 plus a gap of 10. Positions are box centres, so half the
        // remaining width is added: at 300x140 the box is 106 wide and centred at 233.
        item.GoldText = Ui.Label(rt, "GoldText", "0", 28, Ui.Gold, new Vector2(0, 0.5f), new Vector2(textX + 44 + (textW - 44) / 2, -26), new Vector2(textW - 44, 40), TextAlign.Left, bold: true);
        item.GoldText.minFontSize = 18;

        var emoji = TalkBuilder.PictureSignal(rt, "Emoji", new Vector2(0, 0.5f), new Vector2(16 + a / 2, 0), a * 1.15f);
        // The item keeps the image inside the signal, not the signal's outer object, so this
        // relies on the picture being child 0 of what TalkBuilder returns; the phrase's text is
        // fetched the same way.
        item.Emoji = emoji.transform.GetChild(0).gameObject.GetComponent<Image>();
        // The balloon's anchor, its offset of 62 and the side of its tail all follow the one flag,
        // so the tail points back at the panel in both cases.
        var chat = TalkBuilder.PhraseSignal(rt, "ChatText", balloonBelow ? Ui.Bottom : Ui.Top, new Vector2(0, balloonBelow ? -62 : 62), 300, tailUp: balloonBelow);
        item.ChatText = chat.transform.GetChild(0).gameObject.GetComponent<Text>();
        return item;
    }
}
