using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

public enum ButtonStyle { Green, Blue, Gold, Dark, Red }

/// <summary>
/// The interface kit the scene builders share: the backdrop, canvases, panels, labels, buttons, text links,
/// pop-ups (animator states "PopUpCome" and "PopUpGo"), a spinner, a progress bar and a loading overlay.
/// Sizes and positions are in reference pixels of the 1920x1080 canvas.
/// </summary>
public static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    public static readonly Color Cream = UiArt.Cream;
    public static readonly Color Gold = UiArt.Gold;
    public static readonly Color Muted = new(0.80f, 0.88f, 0.82f);
    public static readonly Color Shadow = new(0, 0, 0, 0.38f);
    /// <summary>The dark brown of captions and icons on gold.</summary>
    public static readonly Color Ink = new(0.36f, 0.20f, 0.02f);

    /// <summary>The camera and the felt behind the scene's canvases.</summary>
    public static Camera Backdrop(string background = TableArt.Background)
    {
        UiArt.EnsureAdded();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.03f, 0.16f, 0.09f);
        var bg = new GameObject("Background");
        bg.transform.position = new Vector3(0, 0, 10);
        var sr = bg.AddComponent<SpriteRenderer>();
        sr.sprite = Resources.Load<Sprite>(background);
        sr.sortingOrder = -100;
        bg.AddComponent<CoverScreen>();
        return cam;
    }

    /// <summary>A screen canvas; its root rectangle is the whole screen.</summary>
    public static RectTransform Canvas(string name, int sortingOrder = 0)
    {
        UiArt.EnsureAdded();
        return (RectTransform)Engine.Canvas.Create(name, sortingOrder).transform;
    }

    /// <summary>An empty element placed at an anchor of its parent.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent, ui: true);
        return ((RectTransform)go.transform).Place(anchor, position, size, pivot);
    }

    /// <summary>An empty element covering its parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var go = new GameObject(name, parent, ui: true);
        return ((RectTransform)go.transform).Stretch();
    }

    public static Image Image(RectTransform rt, Sprite? sprite, Color? color = null, bool sliced = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color ?? Color.White;
        img.type = sliced ? ImageType.Sliced : ImageType.Simple;
        return img;
    }

    public static Image Picture(Transform parent, string name, string spritePath, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var img = Image(Rect(parent, name, anchor, position, size), Sprite(spritePath), color);
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A nine-sliced panel (the kit's window by default).</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string sprite = UiArt.Window, Color? color = null)
        => Image(Rect(parent, name, anchor, position, size), Sprite(sprite), color, sliced: true);

    public static Text Label(Transform parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.Center, bool bold = false)
    {
        var t = Rect(parent, name, anchor, position, box).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        return t;
    }

    /// <summary>A label with a soft drop shadow (a darker copy behind it, named <paramref name="name"/> + "Shadow").</summary>
    public static Text ShadowLabel(Transform parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.Center, bool bold = true)
    {
        var shadow = Label(parent, name + "Shadow", text, fontSize, Shadow, anchor, position + new Vector2(2, -4), box, align, bold);
        var label = Label(parent, name, text, fontSize, color, anchor, position, box, align, bold);
        label.gameObject.AddComponent<ShadowFollow>().shadow = shadow;
        return label;
    }

    public static string ButtonSprite(ButtonStyle style) => style switch
    {
        ButtonStyle.Blue => UiArt.ButtonBlue,
        ButtonStyle.Gold => UiArt.ButtonGold,
        ButtonStyle.Dark => UiArt.ButtonDark,
        ButtonStyle.Red => UiArt.ButtonRed,
        _ => UiArt.ButtonGreen,
    };

    /// <summary>
    /// A raised button with a centred caption (child "Label") and an optional icon on its left (child "Icon").
    /// It grows a little under the pointer and sinks while pressed.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, ButtonStyle style, Vector2 anchor, Vector2 position, Vector2 size,
        Action? onClick, string? icon = null, float fontSize = 0)
    {
        var rt = Rect(parent, name, anchor, position, size);
        var img = Image(rt, Sprite(ButtonSprite(style)), sliced: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        rt.gameObject.AddComponent<ButtonFeel>();
        float fs = fontSize > 0 ? fontSize : Math.Min(44, size.Y * 0.36f);
        var ink = style == ButtonStyle.Gold ? Ink : Color.White;
        float textX = 0, textW = size.X - 40;
        if (icon != null)
        {
            float s = size.Y * 0.52f;
            var pic = Picture(rt, "Icon", icon, new Vector2(0, 0.5f), new Vector2(size.Y * 0.42f, 2), new Vector2(s, s), ink);
            pic.rectTransform.pivot = Center;
            textX = s * 0.45f;
            textW = size.X - s * 1.6f - 24;
        }
        var label = Label(rt, "Label", caption, fs, ink, Center, new Vector2(textX, 3), new Vector2(textW, size.Y - 16), bold: true);
        label.minFontSize = fs * 0.6f;
        return b;
    }

    /// <summary>A line of text that reacts to clicks, underlined.</summary>
    public static Button Link(Transform parent, string name, string caption, float fontSize, Color color, Vector2 anchor, Vector2 position, Vector2 box, Action onClick)
    {
        var rt = Rect(parent, name, anchor, position, box);
        // An invisible graphic takes the pointer for the whole box.
        Image(rt, null, new Color(0, 0, 0, 0));
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        var label = Label(rt, "Label", caption, fontSize, color, Center, Vector2.Zero, box);
        float w = Math.Min(box.X, label.preferredWidth);
        var line = Image(Rect(rt, "Underline", Center, new Vector2(0, -fontSize * 0.62f), new Vector2(w, 2)), null, color.WithAlpha(color.a * 0.7f));
        line.raycastTarget = false;
        rt.gameObject.AddComponent<ButtonFeel>().grow = 1.04f;
        return b;
    }

    /// <summary>A round close button with a cross.</summary>
    public static Button CloseButton(Transform parent, string name, Vector2 anchor, Vector2 position, Action onClick, float size = 86)
    {
        var rt = Rect(parent, name, anchor, position, new Vector2(size, size));
        var img = Image(rt, Sprite(UiArt.Round));
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        rt.gameObject.AddComponent<ButtonFeel>();
        Picture(rt, "Cross", UiArt.IconClose, Center, new Vector2(0, 2), new Vector2(size * 0.62f, size * 0.62f), Ink);
        return b;
    }

    /// <summary>
    /// A pop-up, inactive until shown: a dimmer over the screen and a window with a title ribbon, an optional icon,
    /// a message (child "Message" of the window) and a row of buttons (child "Buttons").
    /// </summary>
    public static PopUp PopUp(Transform canvasRoot, string name, string title, string message, Vector2 size, string? icon = null)
    {
        var p = PopUpShell(canvasRoot, name, title, size, size.X + 60f);
        p.title!.minFontSize = 30;
        var window = p.window!;
        float top = size.Y / 2;

        float y = top - 90;
        Image? iconImage = null;
        if (icon != null)
        {
            Picture(window, "IconGlow", UiArt.Glow, Top, new Vector2(0, -150), new Vector2(260, 260), Gold.WithAlpha(0.8f));
            iconImage = Picture(window, "Icon", icon, Top, new Vector2(0, -150), new Vector2(132, 132), Gold);
            y -= 150;
        }
        float messageH = y - (-top + 150);
        var messageText = Label(window, "Message", message, 35, Cream, Center, new Vector2(0, y - messageH / 2 - 6), new Vector2(size.X - 120, messageH));
        messageText.minFontSize = 26;
        var buttons = Rect(window, "Buttons", Bottom, new Vector2(0, 36), new Vector2(size.X - 80, 118), new Vector2(0.5f, 0));

        p.message = messageText;
        p.icon = iconImage;
        p.buttonRow = buttons;
        PutAwayPopUp(p);
        return p;
    }

    /// <summary>The frame of a pop-up, its group, window and title set: a dimmer over the screen and a window (child 1
    /// of the root) of that size whose first child is its title ribbon, as wide as the title wants up to
    /// <paramref name="ribbonMaxWidth"/>.</summary>
    public static PopUp PopUpShell(Transform parent, string name, string title, Vector2 size, float ribbonMaxWidth)
    {
        var root = Fill(parent, name);
        var group = root.gameObject.AddComponent<CanvasGroup>();
        Image(Fill(root, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.66f)).raycastTarget = true;
        var window = Panel(root, "Window", Center, Vector2.Zero, size).rectTransform;
        float w = Math.Clamp(title.Length * 30f + 200f, 420f, ribbonMaxWidth);
        var ribbon = Panel(window, "Ribbon", Center, new Vector2(0, size.Y / 2 - 6), new Vector2(w, 104), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        var titleText = Label(ribbon.rectTransform, "Title", title, 46, Ink, Center, new Vector2(0, 6), new Vector2(w - 150, 70), bold: true);
        var p = root.gameObject.AddComponent<PopUp>();
        p.group = group;
        p.window = window;
        p.title = titleText;
        return p;
    }

    /// <summary>Gives a built pop-up its "PopUpCome"/"PopUpGo" animations and hides it until it is shown.</summary>
    public static void PutAwayPopUp(PopUp p)
    {
        var animator = p.gameObject.AddComponent<Animator>();
        animator.unscaledTime = true;
        animator.runtimeAnimatorController = PopUpAnimations.Controller;
        p.gameObject.SetActive(false);
    }

    /// <summary>Shows a pop-up: activates it and plays "PopUpCome".</summary>
    public static void Show(GameObject? popUp)
    {
        if (popUp == null) return;
        popUp.SetActive(true);
        popUp.GetComponent<Animator>()?.Play("PopUpCome");
    }

    /// <summary>Hides a shown pop-up with "PopUpGo"; it deactivates itself when the state ends.</summary>
    public static void Hide(GameObject? popUp)
    {
        if (popUp == null || !popUp.activeInHierarchy) return;
        var animator = popUp.GetComponent<Animator>();
        if (animator == null) popUp.SetActive(false);
        else animator.Play("PopUpGo");
    }

    /// <summary>True while the pop-up is up (active and not on its way out).</summary>
    public static bool IsShown(GameObject? popUp)
        => popUp != null && popUp.activeInHierarchy && popUp.GetComponent<Animator>() is not { CurrentState: "PopUpGo" };

    /// <summary>A turning ring (unscaled time, so it turns while game time stands still).</summary>
    public static Spinner Spinner(Transform parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        var img = Picture(parent, name, UiArt.Spinner, anchor, position, new Vector2(size, size));
        return img.gameObject.AddComponent<Spinner>();
    }

    /// <summary>A pill-shaped bar whose fill follows <see cref="ProgressBar.value"/> smoothly.</summary>
    public static ProgressBar ProgressBar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var track = Panel(parent, name, anchor, position, size, UiArt.BarTrack);
        track.raycastTarget = false;
        var inner = Fill(track.rectTransform, "Inner");
        inner.offsetMin = new Vector2(6, 6);
        inner.offsetMax = new Vector2(-6, -6);
        var fill = Image(Fill(inner, "Fill"), Sprite(UiArt.BarFill), sliced: true);
        fill.raycastTarget = false;
        var bar = track.gameObject.AddComponent<ProgressBar>();
        bar.fill = fill.rectTransform;
        bar.Apply(0);
        return bar;
    }

    /// <summary>
    /// A full-screen loading overlay, inactive until needed: a dimmer, a spinner, a caption with running dots
    /// (child "Caption") and a progress bar (child "Progress").
    /// </summary>
    public static LoadingOverlay Loading(Transform canvasRoot, string name, string caption)
    {
        var root = Fill(canvasRoot, name);
        root.gameObject.AddComponent<CanvasGroup>();
        root.gameObject.AddComponent<FadeInOnEnable>();
        var dim = Image(Fill(root, "Dim"), null, new Color(0.0f, 0.03f, 0.01f, 0.8f));
        dim.raycastTarget = true;
        var card = Panel(root, "Card", Center, Vector2.Zero, new Vector2(760, 470)).rectTransform;
        Picture(card, "Glow", UiArt.Glow, Center, new Vector2(0, 78), new Vector2(420, 420), Gold.WithAlpha(0.45f));
        var spinner = Spinner(card, "Spinner", Center, new Vector2(0, 78), 190);
        var star = Picture(card, "Star", UiArt.IconStar, Center, new Vector2(0, 78), new Vector2(70, 70), Gold);
        var count = Label(card, "Count", "", 72, Gold, Center, new Vector2(0, 82), new Vector2(160, 100), bold: true);
        var text = ShadowLabel(card, "Caption", caption, 42, Cream, Center, new Vector2(0, -70), new Vector2(640, 60));
        var dots = Label(card, "Dots", "", 42, Cream, Center, new Vector2(0, -70), new Vector2(60, 60), TextAlign.Left, bold: true);
        var bar = ProgressBar(card, "Progress", Center, new Vector2(0, -150), new Vector2(600, 42));
        var overlay = root.gameObject.AddComponent<LoadingOverlay>();
        overlay.caption = text;
        overlay.dots = dots;
        overlay.spinner = spinner;
        overlay.progress = bar;
        overlay.star = star;
        overlay.count = count;
        overlay.SetCaption(caption);
        overlay.SetCount(0, 0);
        root.gameObject.SetActive(false);
        return overlay;
    }

    /// <summary>A one-line notice near the top of the screen that shows for a few seconds (child "Text").</summary>
    public static Toast Toast(Transform canvasRoot, string name, float fromTop = 60)
    {
        var pill = Panel(canvasRoot, name, Top, new Vector2(0, -fromTop), new Vector2(900, 92), UiArt.Notice);
        pill.raycastTarget = false;
        pill.gameObject.AddComponent<CanvasGroup>();
        var text = Label(pill.rectTransform, "Text", "", 34, Cream, Center, new Vector2(0, 2), new Vector2(860, 72));
        text.minFontSize = 24;
        var toast = pill.gameObject.AddComponent<Toast>();
        toast.text = text;
        pill.gameObject.SetActive(false);
        return toast;
    }

    public static Sprite? Sprite(string path)
    {
        UiArt.EnsureAdded();
        return Resources.Load<Sprite>(path);
    }
}
