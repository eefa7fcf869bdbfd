using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Scenes;

namespace CardTable.Game.Table;

/// <summary>
/// Builds the table's talk and hands its objects to the table controller: the emoji button (bottom right, with its
/// unread mark) and the in-play panel (pictures, phrases and the chat with its field and report button), the
/// player's and the opponent's signals in the left column above and below their seats, the same panel for the end
/// screen (on a canvas of its own over the end cards, shown while the end screen is) with its button in the end
/// screen's emoji place, the end screen's signals beside its player panels, the report pop-up and the cover over
/// the cards. Sizes and places are reference pixels of the 1920x1080 canvas.
/// </summary>
public static class TalkBuilder
{
    /// <summary>The end screen panel's canvas: over the end cards and the hands canvas.</summary>
    public const int EndPanelOrder = 7500;
    /// <summary>The cover's sorting order: above every card, so that the ray from a touch meets it first.</summary>
    public const int BlockerOrder = 30000;
    public const float PanelWidth = 1520, PanelHeight = 720;
    /// <summary>The panel's bottom right corner, from the screen's bottom right (the left column stays free for the seats' signals).</summary>
    public static readonly Vector2 PanelAt = new(-24, 268);
    public const float BubbleWidth = 320;
    public const int PhraseButtons = 12;
    const float ChatLeft = -242, ChatWidth = 972, ChatTop = 100, ChatHeight = 358, ChatTopRoom = 14;

    static readonly Color Ink = new(0.30f, 0.18f, 0.06f);
    static readonly Color ChatInk = new(0.20f, 0.14f, 0.08f);

    /// <summary>Builds it all; <paramref name="canvas"/> is the table's screen canvas, <paramref name="popUps"/> the pop-up canvas.</summary>
    public static void Build(RectTransform canvas, RectTransform popUps, InGameController c)
    {
        UiArt.EnsureAdded();
        // Everything of the hand sits under the end screen, which covers it while it is up.
        int under = c.EndGameScreen != null ? c.EndGameScreen.transform.GetSiblingIndex() : canvas.childCount;
        var table = Ui.Fill(canvas, "Talk");
        table.SetSiblingIndex(under);
        BuildSignals(table, c);
        BuildEmojiButton(table, c);
        var panel = BuildPanel(table, "EmojiPanel", c, endGame: false);
        c.emojiAnim = panel;

        var endCanvas = Ui.Canvas("EndGameEmojiCanvas", EndPanelOrder);
        c.emojiAnimEndGame = BuildPanel(endCanvas, "EmojiPanelEndGame", c, endGame: true);
        if (c.EndGameScreen != null)
        {
            c.EndGameScreen.AddComponent<ActiveWith>().target = endCanvas.gameObject;
            endCanvas.gameObject.SetActive(c.EndGameScreen.activeSelf);
        }
        BuildEndButton(c);
        EndSignals(c);
        BuildReport(popUps, c);
        BuildBlocker(c);
    }

    // ---------------- signals ----------------

    static void BuildSignals(RectTransform root, InGameController c)
    {
        c.emojiEnemy = PictureSignal(root, "EmojiEnemy", Ui.TopLeft, new Vector2(230, -285), 150);
        c.textEmojiEnemy = PhraseSignal(root, "TextEmojiEnemy", Ui.TopLeft, new Vector2(200, -420), 330, tailUp: true);
        c.textEmojiPlayer = PhraseSignal(root, "TextEmojiPlayer", Ui.BottomLeft, new Vector2(200, 560), 330, tailUp: false);
        c.emojiPlayer = PictureSignal(root, "EmojiPlayer", Ui.BottomLeft, new Vector2(200, 430), 150);
    }

    /// <summary>A picture signal: a holder that fades and scales (its animator has the emoji states), a soft glow
    /// behind, whose child 0 is the picture.</summary>
    public static GameObject PictureSignal(Transform parent, string name, Vector2 anchor, Vector2 centre, float size)
    {
        var holder = Ui.Rect(parent, name, anchor, centre, new Vector2(size, size), Ui.Center);
        var glow = Ui.Image(holder, Ui.Sprite(UiArt.Glow), Ui.Gold.WithAlpha(0.45f));
        glow.raycastTarget = false;
        holder.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        Ui.Picture(holder, "Picture", EmojiArt.Path(EmojiArt.Packs[0], 1), Ui.Center, Vector2.Zero, new Vector2(size * 0.8f, size * 0.8f));
        var anim = holder.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = TalkAnimations.Emoji;
        return holder.gameObject;
    }

    /// <summary>A phrase signal: a balloon (the holder's own picture) whose child 0 is the text and child 1 the tail,
    /// pointing up at the seat above it or down at the seat below it.</summary>
    public static GameObject PhraseSignal(Transform parent, string name, Vector2 anchor, Vector2 centre, float width, bool tailUp)
    {
        const float h = 92;
        var holder = Ui.Rect(parent, name, anchor, centre, new Vector2(width, h), Ui.Center);
        var bg = Ui.Image(holder, Ui.Sprite(TalkArt.Balloon), sliced: true);
        bg.raycastTarget = false;
        holder.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var text = Ui.Label(holder, "Text", "", 32, ChatInk, Ui.Center, new Vector2(0, 2), new Vector2(width - 40, h - 20), bold: true);
        text.minFontSize = 20;
        text.richText = false;
        var tail = Ui.Picture(holder, "Tail", TalkArt.BalloonTail, tailUp ? Ui.Top : Ui.Bottom, new Vector2(-width / 2 + 70, tailUp ? 17 : -17), new Vector2(40, 40));
        tail.rectTransform.pivot = Ui.Center;
        if (tailUp) tail.rectTransform.localScale = new Vector3(1, -1, 1);
        var anim = holder.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = TalkAnimations.Phrase;
        return holder.gameObject;
    }

    // ---------------- buttons ----------------

    static void BuildEmojiButton(RectTransform root, InGameController c)
    {
        var b = RoundButton(root, "EmojiButton", Ui.BottomRight, new Vector2(-155, 200), 120, TalkArt.IconEmoji, () => c.EmojiButtonPressed(false));
        c.emojiButton = b.gameObject;
        c.ChatNotif = UnreadMark(b.transform, 120);
    }

    static void BuildEndButton(InGameController c)
    {
        var holder = c.EndGameEmojiPanel != null ? c.EndGameEmojiPanel.transform : null;
        if (holder == null) return;
        var b = Ui.Button(holder, "EndScreenEmojiButton", "CHAT", ButtonStyle.Blue, Ui.Center, Vector2.Zero, new Vector2(250, 86),
            () => c.EmojiButtonPressed(true), TalkArt.IconEmoji, fontSize: 36);
        b.gameObject.AddComponent<InteractableLook>();
        c.endScreenemojiButton = b.gameObject;
        c.ChatNotifEnd = UnreadMark(b.transform, 86, new Vector2(125, 43));
    }

    /// <summary>A round gold button with a white icon.</summary>
    public static Button RoundButton(Transform parent, string name, Vector2 anchor, Vector2 centre, float size, string icon, Action onClick)
    {
        var rt = Ui.Rect(parent, name, anchor, centre, new Vector2(size, size), Ui.Center);
        var img = Ui.Image(rt, Ui.Sprite(UiArt.Round));
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        rt.gameObject.AddComponent<ButtonFeel>();
        rt.gameObject.AddComponent<InteractableLook>();
        Ui.Picture(rt, "Icon", icon, Ui.Center, new Vector2(0, 2), new Vector2(size * 0.6f, size * 0.6f), new Color(0.42f, 0.24f, 0.04f));
        return b;
    }

    static GameObject UnreadMark(Transform button, float size, Vector2? at = null)
    {
        var mark = Ui.Picture(button, "ChatNotif", TalkArt.Unread, Ui.Center, at ?? new Vector2(size * 0.36f, size * 0.36f), new Vector2(42, 42));
        mark.gameObject.SetActive(false);
        return mark.gameObject;
    }

    // ---------------- the panels ----------------

    // The panel: a root with the animator (always active) and its window (shown while open): pictures across the
    // top, phrases down the left, the chat on the right with its field and send button under it.
    static Animator BuildPanel(RectTransform root, string name, InGameController c, bool endGame)
    {
        var holder = Ui.Fill(root, name);
        var window = Ui.Rect(holder, TalkAnimations.PanelWindow, Ui.BottomRight, PanelAt, new Vector2(PanelWidth, PanelHeight));
        window.gameObject.AddComponent<CanvasGroup>();
        var bg = Ui.Image(window, Ui.Sprite(UiArt.Window), sliced: true);
        bg.raycastTarget = true;
        var close = Ui.CloseButton(window, "CloseButton", Ui.TopRight, new Vector2(18, 18), () => c.EmojiButtonPressed(endGame), 76);
        close.GetComponent<RectTransform>()!.pivot = Ui.TopRight;

        // Pictures across the top.
        float left = -PanelWidth / 2 + 30, top = PanelHeight / 2 - 22;
        Caption(window, "EmojiCaption", "EMOJI", new Vector2(left, top));
        var pictures = endGame ? c.emojisInMenuEnd : c.emojisInMenu;
        for (int i = 0; i < EmojiArt.PerPack; i++)
        {
            int n = i + 1;
            var cell = Ui.Rect(window, "Emoji" + n, Ui.Center, new Vector2(left + 75 + i * 182, top - 111), new Vector2(150, 150), Ui.Center);
            var plate = Ui.Image(cell, Ui.Sprite(TableArt.Panel), sliced: true);
            var b = cell.gameObject.AddComponent<Button>();
            b.targetGraphic = plate;
            b.onClick.AddListener(endGame ? () => c.EmojiSelectEndGame(n) : () => c.EmojiSelect(n));
            cell.gameObject.AddComponent<ButtonFeel>().grow = 1.12f;
            pictures.Add(Ui.Picture(cell, "Picture", EmojiArt.Path(EmojiArt.Packs[0], n), Ui.Center, Vector2.Zero, new Vector2(128, 128)));
        }

        // Phrases down the left.
        float phraseTop = top - 200;
        Caption(window, "PhraseCaption", "PHRASES", new Vector2(left, phraseTop));
        var phrases = endGame ? c.emojiTextsMenuEnd : c.emojiTextsInMenu;
        for (int i = 0; i < PhraseButtons; i++)
        {
            int num = i;
            var pos = new Vector2(left + 114 + (i % 2) * 236, phraseTop - 76 - (i / 2) * 70);
            var b = Ui.Button(window, "Phrase" + i, PlaceholderPhrases[i], ButtonStyle.Dark, Ui.Center, pos, new Vector2(228, 62),
                endGame ? () => c.EmojiTextSelectEndGame(num) : () => c.EmojiTextSelect(num), fontSize: 26);
            var label = b.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
            label.minFontSize = 18;
            label.richText = false;
            phrases.Add(label);
        }

        BuildChat(window, c, endGame, top);
        var anim = holder.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = TalkAnimations.Panel;
        return anim;
    }

    // The phrase buttons' texts until the backend's phrase list fills them.
    static readonly string[] PlaceholderPhrases =
    {
        "Hello!", "Good luck!", "Well played!", "Nice move!", "Oops!", "Thanks!",
        "Hurry up, please.", "Let me think...", "That was close!", "Good game!", "One more?", "See you!",
    };

    static void Caption(RectTransform window, string name, string text, Vector2 topLeft)
    {
        var t = Ui.Label(window, name, text, 28, Ui.Gold, Ui.Center, topLeft + new Vector2(150, -18), new Vector2(300, 36), TextAlign.Left, bold: true);
        t.raycastTarget = false;
    }

    // The chat column: its caption and report button on top, the log (a masked scroll view whose content holds the
    // two bubble templates), the field and the send button under it.
    static void BuildChat(RectTransform window, InGameController c, bool endGame, float top)
    {
        float x = ChatLeft + ChatWidth / 2;
        Caption(window, "ChatCaption", "CHAT", new Vector2(ChatLeft, top - 200));
        var report = Ui.Button(window, "ReportButton", "REPORT", ButtonStyle.Red, Ui.Center, new Vector2(ChatLeft + ChatWidth - 90, top - 204),
            new Vector2(180, 46), c.ReportChat, TalkArt.IconReport, fontSize: 24);
        report.name = endGame ? "ReportButtonEndGame" : "ReportButton";

        var frame = Ui.Panel(window, "ChatLog", Ui.Center, new Vector2(x, ChatTop - ChatHeight / 2), new Vector2(ChatWidth, ChatHeight), TableArt.Panel);
        frame.raycastTarget = false;
        var viewport = Ui.Rect(frame.rectTransform, "ChatViewport", Ui.Top, new Vector2(0, -6), new Vector2(ChatWidth - 20, ChatHeight - 12));
        viewport.pivot = Ui.Top;
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Ui.Image(viewport, null, new Color(0, 0, 0, 0));
        var view = Ui.Rect(viewport, "ChatView", Ui.Top, new Vector2(0, -ChatTopRoom), new Vector2(ChatWidth - 20, ChatHeight - 12 - ChatTopRoom));
        view.pivot = Ui.Top;
        var content = Ui.Rect(view, endGame ? "ChatScrollContentEndGame" : "ChatScrollContent", Ui.Top, Vector2.Zero, Vector2.Zero);
        content.pivot = Ui.Top;
        var companion = Ui.Rect(viewport, endGame ? "ChatScrollContentEndGame_2" : "ChatScrollContent_2", Ui.Top, Vector2.Zero, Vector2.Zero);
        companion.pivot = Ui.Top;
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        var me = TemplateSource.Make(Bubble(true, content, view), content);
        var oppo = TemplateSource.Make(Bubble(false, content, view), content);
        me.SetActive(false);
        oppo.SetActive(false);
        var empty = Ui.Label(frame.rectTransform, "EmptyText", "Say hello to your opponent!", 28, Ui.Muted.WithAlpha(0.6f), Ui.Center, Vector2.Zero,
            new Vector2(ChatWidth - 60, 60));
        empty.gameObject.AddComponent<ChatHint>().content = content;

        float rowY = ChatTop - ChatHeight - 52;
        var field = Field(window, endGame ? "InputFieldEndGame" : "InputField", new Vector2(ChatLeft + (ChatWidth - 156) / 2, rowY), new Vector2(ChatWidth - 156, 76));
        var send = RoundSend(window, new Vector2(ChatLeft + ChatWidth - 66, rowY), endGame ? c.SendRealTimeChatEndGame : c.SendRealTimeChat);
        send.name = endGame ? "SendButtonEndGame" : "SendButton";
        field.onEndEdit.AddListener(_ =>
        {
            if (Input.GetKeyDown(KeyCode.Return)) (endGame ? (Action)c.SendRealTimeChatEndGame : c.SendRealTimeChat)();
        });

        if (endGame)
        {
            c.InputFieldEndGame = field;
            c.ChatScrollContentEndGame = content;
            c.ChatScrollContentEndGame_2 = companion;
            c.ChatItemEndGameMe = me;
            c.ChatItemEndGameOppo = oppo;
        }
        else
        {
            c.InputField = field;
            c.ChatScrollContent = content;
            c.ChatScrollContent_2 = companion;
            c.ChatItemMe = me;
            c.ChatItemOppo = oppo;
        }
    }

    // A bubble: the own one warm gold, the opponent's cream; its text wraps at the bubble's width.
    static Template Bubble(bool mine, RectTransform content, RectTransform view) => new(mine ? "ChatItemMe" : "ChatItemOppo", parent =>
    {
        var go = new GameObject(mine ? "ChatItemMe" : "ChatItemOppo", parent!, ui: true);
        var rt = ((RectTransform)go.transform).Place(Ui.Top, Vector2.Zero, new Vector2(BubbleWidth, 80), Ui.Center);
        var img = Ui.Image(rt, Ui.Sprite(mine ? TalkArt.BubbleMe : TalkArt.BubbleOppo), sliced: true);
        var text = Ui.Label(rt, "Message", "", 28, ChatInk, Ui.Center, Vector2.Zero, Vector2.Zero, TextAlign.Left);
        var trt = text.rectTransform.Stretch();
        trt.offsetMin = new Vector2(22, 15);
        trt.offsetMax = new Vector2(-22, -15);
        text.richText = false;
        var item = go.AddComponent<ChatItem>();
        item.Image = img;
        item.Message = text;
        item.content = content;
        item.viewport = view;
        return go;
    });

    static InputField Field(RectTransform window, string name, Vector2 centre, Vector2 size)
    {
        var rt = Ui.Rect(window, name, Ui.Center, centre, size, Ui.Center);
        var bg = Ui.Image(rt, Ui.Sprite(TalkArt.Field), sliced: true);
        var clip = Ui.Rect(rt, "Clip", Ui.Center, Vector2.Zero, new Vector2(size.X - 44, size.Y - 12), Ui.Center);
        clip.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Ui.Image(clip, null, new Color(0, 0, 0, 0)).raycastTarget = false;
        var text = Ui.Label(clip, "Text", "", 30, ChatInk, Ui.Center, Vector2.Zero, new Vector2(size.X - 44, size.Y - 12), TextAlign.Left);
        text.richText = false;
        text.overflow = TextOverflow.Overflow;
        var hint = Ui.Label(clip, "Placeholder", "Type a message...", 30, ChatInk.WithAlpha(0.4f), Ui.Center, Vector2.Zero, new Vector2(size.X - 44, size.Y - 12), TextAlign.Left);
        var caret = Ui.Image(Ui.Rect(clip, "Caret", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(3, 38), Ui.Center), null, ChatInk);
        caret.raycastTarget = false;
        var field = rt.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        field.textComponent = text;
        field.placeholder = hint;
        field.characterLimit = ChatText.MaxLength;
        var look = rt.gameObject.AddComponent<ChatField>();
        look.field = field;
        look.text = text;
        look.caret = caret;
        look.width = size.X - 44;
        return field;
    }

    static Button RoundSend(RectTransform window, Vector2 centre, Action onClick)
    {
        var b = Ui.Button(window, "SendButton", "", ButtonStyle.Green, Ui.Center, centre, new Vector2(132, 76), onClick);
        Ui.Picture(b.transform, "Icon", TalkArt.IconSend, Ui.Center, new Vector2(-2, 2), new Vector2(50, 50));
        return b;
    }

    // ---------------- the end screen's signals ----------------

    static void EndSignals(InGameController c)
    {
        c.emojiPlayerEndGame = Holder(c.MyProfileEndGame?.Emoji);
        c.emojiPlayerEndGame2 = Holder(c.MyProfileEndGameRound?.Emoji);
        c.emojiEnemyEndGame = Holder(c.EnemyProfileEndGame?.Emoji);
        c.emojiEnemyEndGame2 = Holder(c.EnemyProfileEndGameRound?.Emoji);
        c.textEmojiPlayerEndGame = Holder(c.MyProfileEndGame?.ChatText);
        c.textEmojiPlayerEndGame2 = Holder(c.MyProfileEndGameRound?.ChatText);
        c.textEmojiEnemyEndGame = Holder(c.EnemyProfileEndGame?.ChatText);
        c.textEmojiEnemyEndGame2 = Holder(c.EnemyProfileEndGameRound?.ChatText);
    }

    static GameObject? Holder(Component? signalChild) => signalChild != null ? signalChild.transform.parent?.gameObject : null;

    // ---------------- the report ----------------

    static void BuildReport(RectTransform popUps, InGameController c)
    {
        var root = Ui.Fill(popUps, "ChatCategorySelection");
        var content = Ui.Fill(root, TalkAnimations.ReportContent);
        content.gameObject.AddComponent<CanvasGroup>();
        Ui.Image(Ui.Fill(content, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.7f)).raycastTarget = true;
        var window = Ui.Panel(content, "Window", Ui.Center, Vector2.Zero, new Vector2(880, 640)).rectTransform;
        var ribbon = Ui.Panel(window, "Ribbon", Ui.Center, new Vector2(0, 314), new Vector2(520, 104), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Title", "REPORT CHAT", 44, Ink, Ui.Center, new Vector2(0, 6), new Vector2(400, 70), bold: true);
        Ui.Label(window, "Message", "What is wrong with this player's chat?", 32, Ui.Cream, Ui.Center, new Vector2(0, 196), new Vector2(760, 50));
        c.Toggle1 = CategoryRow(window, 1, InGameController.Category1, 110, c.ChatSelectCategory1);
        c.Toggle2 = CategoryRow(window, 2, InGameController.Category2, 20, c.ChatSelectCategory2);
        c.Toggle3 = CategoryRow(window, 3, InGameController.Category3, -70, c.ChatSelectCategory3);
        c.Toggle2.enabled = false;
        c.Toggle3.enabled = false;
        Ui.Button(window, "ReportConfirmButton", "REPORT", ButtonStyle.Red, Ui.Center, new Vector2(-180, -220), new Vector2(300, 100), c.ReportChatConfirm, fontSize: 38);
        Ui.Button(window, "ReportCancelButton", "CANCEL", ButtonStyle.Dark, Ui.Center, new Vector2(180, -220), new Vector2(300, 100), c.ReportChatCancel, fontSize: 38);
        var anim = root.gameObject.AddComponent<Animator>();
        anim.runtimeAnimatorController = TalkAnimations.Report;
        c.ChatCategorySelectionAnim = anim;
    }

    // A row: a box with its check mark, then the category; the whole row chooses it.
    static Image CategoryRow(RectTransform window, int n, string text, float y, Action choose)
    {
        var row = Ui.Rect(window, "Category" + n, Ui.Center, new Vector2(0, y), new Vector2(720, 78), Ui.Center);
        var band = Ui.Image(row, Ui.Sprite(TableArt.Panel), sliced: true);
        var b = row.gameObject.AddComponent<Button>();
        b.targetGraphic = band;
        b.onClick.AddListener(choose);
        row.gameObject.AddComponent<ButtonFeel>().grow = 1.02f;
        var box = Ui.Panel(row, "Box", new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(50, 50), TalkArt.Field);
        box.rectTransform.pivot = Ui.Center;
        box.raycastTarget = false;
        var tick = Ui.Picture(box.rectTransform, "Check", EndScreenArt.Tick, Ui.Center, Vector2.Zero, new Vector2(46, 46));
        Ui.Label(row, "Text", text, 32, Ui.Cream, new Vector2(0, 0.5f), new Vector2(400, 0), new Vector2(600, 60), TextAlign.Left).rectTransform.pivot = Ui.Center;
        return tick;
    }

    // ---------------- the cover over the cards ----------------

    static void BuildBlocker(InGameController c)
    {
        var go = new GameObject("EmojiCardBlocker");
        go.transform.position = new Vector3(0, 0, -9);
        go.AddComponent<SpriteRenderer>().sortingOrder = BlockerOrder;
        go.AddComponent<BoxCollider2D>().size = new Vector2(40, 24);
        go.SetActive(false);
        c.emojiCardBlocker = go;
    }
}

/// <summary>Keeps another object active exactly while this one is.</summary>
public sealed class ActiveWith : MonoBehaviour
{
    public GameObject? target;
    protected override void OnEnable() => target?.SetActive(true);
    protected override void OnDisable()
    {
        if (target != null && !target.IsDestroyed) target.SetActive(false);
    }
}

/// <summary>A button that cannot be used looks faded.</summary>
public sealed class InteractableLook : MonoBehaviour
{
    Selectable? _selectable;
    CanvasGroup? _group;
    bool _shown = true;

    protected override void Awake()
    {
        _selectable = GetComponent<Selectable>();
        _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
    }

    protected override void LateUpdate()
    {
        bool on = _selectable == null || _selectable.interactable;
        if (on == _shown || _group == null) return;
        _shown = on;
        _group.alpha = on ? 1f : 0.45f;
    }
}

/// <summary>The chat field's look: a blinking caret after the text while it is focused, and the end of a long text in view.</summary>
public sealed class ChatField : MonoBehaviour
{
    public InputField? field;
    public Text? text;
    public Image? caret;
    public float width;
    string? _laidOut;

    protected override void LateUpdate()
    {
        if (field == null || text == null || caret == null) return;
        bool focused = field.isFocused;
        if (!ReferenceEquals(_laidOut, text.text))
        {
            _laidOut = text.text;
            float w = text.preferredWidth;
            text.alignment = w > width ? TextAlign.Right : TextAlign.Left;
            caret.rectTransform.anchoredPosition = new Vector2(Math.Min(w, width) + 3, 0);
        }
        bool blink = focused && (Time.unscaledTime % 1f) < 0.6f;
        if (caret.enabled != blink) caret.enabled = blink;
    }
}

/// <summary>Shows its hint while the chat has no bubble.</summary>
public sealed class ChatHint : MonoBehaviour
{
    public RectTransform? content;
    Text? _text;

    protected override void Awake() => _text = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (_text == null || content == null) return;
        bool empty = content.childCount <= 2;
        if (_text.enabled != empty) _text.enabled = empty;
    }
}
