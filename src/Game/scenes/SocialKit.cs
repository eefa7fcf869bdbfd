using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

/// <summary>
/// The pieces the menu's inbox, bank, profile and store screens share: a full-screen window with its title ribbon
/// and close button, tab buttons with a selected face and a badge, masked scroll lists, the player picture with its
/// frame, charm and level badge, the friend card and the list row templates' animator.
/// </summary>
public static class SocialKit
{
    public static readonly Color Ink = Ui.Ink;
    public static readonly Color Dim = new(0f, 0.03f, 0.01f, 0.78f);
    public static readonly Color RowTint = new(1f, 1f, 1f, 1f);

    /// <summary>A screen: its own canvas, a dimmer, a window with a title ribbon and a round close button; inactive.</summary>
    public static (RectTransform root, RectTransform window) Screen(string canvas, int order, string name, string title, Vector2 size, Action close)
    {
        var c = Ui.Canvas(canvas, order);
        var root = Ui.Fill(c, name);
        root.gameObject.AddComponent<CanvasGroup>();
        root.gameObject.AddComponent<FadeInOnEnable>();
        Ui.Image(Ui.Fill(root, "Dim"), null, Dim).raycastTarget = true;
        var window = Ui.Panel(root, "Window", Ui.Center, new Vector2(0, -24), size).rectTransform;
        var ribbon = Ui.Panel(window, "Ribbon", Ui.Center, new Vector2(0, size.Y / 2 - 4), new Vector2(Math.Clamp(title.Length * 34f + 220f, 480f, 900f), 110), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Title", title, 50, Ink, Ui.Center, new Vector2(0, 6), new Vector2(ribbon.rectTransform.sizeDelta.X - 160, 76), bold: true);
        Ui.CloseButton(window, "BackButton", Ui.TopRight, new Vector2(22, 22), close, 96);
        root.gameObject.SetActive(false);
        return (root, window);
    }

    /// <summary>A tab button whose gold face shows while <paramref name="panel"/> is shown; returns the button.</summary>
    public static Button Tab(RectTransform parent, string name, string caption, Vector2 at, Vector2 size, Action onClick, GameObject? panel, string? icon = null)
    {
        var b = Ui.Button(parent, name, caption, ButtonStyle.Dark, Ui.Center, at, size, onClick, icon, fontSize: 36);
        if (panel == null) return b;
        var face = Ui.Image(Ui.Fill((RectTransform)b.transform, "Selected"), Ui.Sprite(UiArt.ButtonGold), sliced: true);
        face.raycastTarget = false;
        var label = Ui.Label(face.rectTransform, "Label", caption, 36, Ink, Ui.Center, new Vector2(icon != null ? size.Y * 0.24f : 0, 3), new Vector2(size.X - (icon != null ? size.Y * 1.1f : 40), size.Y - 16), bold: true);
        label.minFontSize = 22;
        if (icon != null) Ui.Picture(face.rectTransform, "Icon", icon, new Vector2(0, 0.5f), new Vector2(size.Y * 0.42f, 2), new Vector2(size.Y * 0.52f, size.Y * 0.52f), Ink).rectTransform.pivot = Ui.Center;
        var follow = b.gameObject.AddComponent<ActiveWithPanel>();
        follow.source = panel;
        follow.target = face.gameObject;
        return b;
    }

    /// <summary>A red badge with a count at a corner of its parent, hidden; returns its light and its text.</summary>
    public static (GameObject light, Text count) Badge(Transform parent, Vector2 anchor, Vector2 at, float size = 56)
    {
        var light = Ui.Image(Ui.Rect(parent, "Badge", anchor, at, new Vector2(size, size), Ui.Center), Ui.Sprite(MenuArt.Dot), new Color(0.88f, 0.16f, 0.14f));
        light.raycastTarget = false;
        Ui.Image(Ui.Rect(light.rectTransform, "Rim", Ui.Center, Vector2.Zero, new Vector2(size + 6, size + 6)), Ui.Sprite(MenuArt.Dot), new Color(1f, 0.9f, 0.7f, 0.0f)).raycastTarget = false;
        var text = Ui.Label(light.rectTransform, "Count", "0", size * 0.5f, Color.White, Ui.Center, new Vector2(0, 1), new Vector2(size, size * 0.8f), bold: true);
        text.minFontSize = size * 0.3f;
        light.gameObject.SetActive(false);
        return (light.gameObject, text);
    }

    /// <summary>A masked vertical scroll view; its content is anchored at the top, as wide as the view.</summary>
    public static (RectTransform view, RectTransform content) ScrollList(RectTransform parent, string name, Vector2 at, Vector2 size, string contentName)
    {
        var view = Ui.Rect(parent, name, Ui.Center, at, size);
        Ui.Image(view, null, new Color(0, 0, 0, 0));
        view.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        var content = Ui.Rect(view, contentName, Ui.Top, Vector2.Zero, new Vector2(size.X, 200), new Vector2(0.5f, 1));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;
        scroll.vertical = true;
        scroll.horizontal = false;
        return (view, content);
    }

    /// <summary>The player picture: child 0 the round mask whose child 0 is the avatar, then the frame, the charm and
    /// the level badge.</summary>
    public static (Image avatar, Image frame, Image charm, Text level) Player(RectTransform parent, string name, Vector2 at, float size, bool level = true, bool charm = true)
    {
        var holder = Ui.Rect(parent, name, Ui.Center, at, new Vector2(size, size));
        var mask = Ui.Rect(holder, "Mask", Ui.Center, Vector2.Zero, new Vector2(size * 0.84f, size * 0.84f));
        var avatar = Ui.Picture(mask, "Avatar", Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(size * 0.84f, size * 0.84f));
        var frame = Ui.Picture(holder, "Frame", ProfileArt.FramePrefix + "1", Ui.Center, Vector2.Zero, new Vector2(size, size));
        var charmImage = Ui.Picture(holder, "Charm", ProfileArt.CharmPrefix + "1", Ui.Center, new Vector2(size * 0.36f, -size * 0.33f), new Vector2(size * 0.34f, size * 0.34f));
        charmImage.gameObject.SetActive(charm);
        Text levelText;
        var badge = Ui.Picture(holder, "LevelBadge", UiArt.IconStar, Ui.Center, new Vector2(-size * 0.37f, -size * 0.32f), new Vector2(size * 0.44f, size * 0.44f), Ui.Gold);
        levelText = Ui.Label(badge.rectTransform, "Level", "1", size * 0.15f, Ink, Ui.Center, new Vector2(0, -2), new Vector2(size * 0.4f, size * 0.22f), bold: true);
        levelText.minFontSize = 12;
        badge.gameObject.SetActive(level);
        return (avatar, frame, charmImage, levelText);
    }

    /// <summary>The animator of a list row: "NotifGo" fades and shrinks the row, then destroys it.</summary>
    public static void RowAnimator(GameObject row)
    {
        row.AddComponent<CanvasGroup>();
        row.AddComponent<AnimatorEventInboxMessages>();
        var animator = row.AddComponent<Animator>();
        animator.runtimeAnimatorController = RowAnimations.Controller;
    }

    /// <summary>A friend card of the send-gift and send-gold grids (320 by 420): child 0 its plate, child 1 its
    /// name, child 2 its picture (child 0 / 0 the avatar), then the lock, the wait and the send caption; the whole
    /// card is its button.</summary>
    public static GameObject FriendCard(Transform? parent, string sendCaption, string sendIcon)
    {
        var go = new GameObject("FriendCard", parent!, ui: true);
        var rt = ((RectTransform)go.transform).Place(Ui.Center, Vector2.Zero, new Vector2(320, 420));
        var plate = Ui.Panel(rt, "Plate", Ui.Center, Vector2.Zero, new Vector2(320, 420), UiArt.Notice);
        var name = Ui.Label(rt, "Name", "", 34, Ui.Cream, Ui.Center, new Vector2(0, -62), new Vector2(290, 50), bold: true);
        name.minFontSize = 22;
        var (avatar, frame, charm, level) = Player(rt, "Picture", new Vector2(0, 92), 184);
        var button = go.AddComponent<Button>();
        button.targetGraphic = plate;
        go.AddComponent<ButtonFeel>().grow = 1.03f;

        var send = Ui.Panel(rt, "SendGift", Ui.Center, new Vector2(0, -148), new Vector2(276, 92), UiArt.ButtonGreen);
        send.raycastTarget = false;
        Ui.Picture(send.rectTransform, "Icon", sendIcon, new Vector2(0, 0.5f), new Vector2(38, 3), new Vector2(44, 44), Color.White).rectTransform.pivot = Ui.Center;
        Ui.Label(send.rectTransform, "Label", sendCaption, 29, Color.White, Ui.Center, new Vector2(24, 3), new Vector2(196, 60), bold: true).minFontSize = 18;

        var wait = Ui.Panel(rt, "RemTime", Ui.Center, new Vector2(0, -148), new Vector2(276, 92), UiArt.ButtonDark);
        wait.raycastTarget = false;
        Ui.Picture(wait.rectTransform, "Icon", ShopArt.Clock, new Vector2(0, 0.5f), new Vector2(38, 3), new Vector2(40, 40), Ui.Cream.WithAlpha(0.8f)).rectTransform.pivot = Ui.Center;
        var remText = Ui.Label(wait.rectTransform, "Text", "", 30, Ui.Cream, Ui.Center, new Vector2(22, 3), new Vector2(200, 60), bold: true);
        remText.minFontSize = 18;
        wait.gameObject.SetActive(false);

        var lockShade = Ui.Image(Ui.Rect(rt, "Lock", Ui.Center, new Vector2(0, 92), new Vector2(160, 160)), Ui.Sprite(MenuArt.Dot), new Color(0, 0, 0, 0.45f));
        lockShade.raycastTarget = false;
        Ui.Picture(lockShade.rectTransform, "Padlock", MenuArt.Lock, Ui.Center, Vector2.Zero, new Vector2(90, 90), Ui.Gold);
        lockShade.gameObject.SetActive(false);

        var item = go.AddComponent<InboxFriendItem>();
        item.Name = name.gameObject;
        item.Avatar = avatar.gameObject;
        item.Frame = frame;
        item.Charm = charm;
        item.Level = level;
        item.Button = button;
        item.SendGiftObj = send.gameObject;
        item.RemTimeObj = wait.gameObject;
        item.RemTimeText = remText;
        item.Lock = lockShade.gameObject;
        return go;
    }

    /// <summary>A template child of a list: built from <paramref name="build"/>, named, placed and hidden.</summary>
    public static GameObject Template(RectTransform content, string name, Vector2 at, Func<Transform?, GameObject> build)
    {
        var go = Game.Table.TemplateSource.Make(new Template(name, build), content);
        go.name = name;
        ((RectTransform)go.transform).anchorMin = ((RectTransform)go.transform).anchorMax = Ui.Top;
        ((RectTransform)go.transform).anchoredPosition = at;
        go.SetActive(false);
        return go;
    }

    /// <summary>A message pop-up with one button: child 1 its panel, whose child 2 is the message and child 3 the
    /// button (child 0 of the button its caption).</summary>
    public static GameObject MessagePopUp(RectTransform canvas, string name, string title, string icon, string caption, ButtonStyle style, Action onClick)
    {
        var size = new Vector2(1000, 620);
        var p = Ui.PopUpShell(canvas, name, title, size, 900f);
        var window = p.window!;
        var iconHolder = Ui.Rect(window, "Icon", Ui.Top, new Vector2(0, -160), new Vector2(150, 150));
        Ui.Picture(iconHolder, "Glow", UiArt.Glow, Ui.Center, Vector2.Zero, new Vector2(300, 300), Ui.Gold.WithAlpha(0.8f));
        var iconImage = Ui.Picture(iconHolder, "Picture", icon, Ui.Center, Vector2.Zero, new Vector2(150, 150), Ui.Gold);
        var message = Ui.Label(window, "Message", "", 38, Ui.Cream, Ui.Center, new Vector2(0, -50), new Vector2(size.X - 120, 150));
        message.minFontSize = 26;
        var button = ButtonWithLabelFirst(window, "Button", caption, style, new Vector2(0, -220), new Vector2(380, 116), onClick);
        p.message = message;
        p.icon = iconImage;
        Ui.PutAwayPopUp(p);
        _ = button;
        return p.gameObject;
    }

    /// <summary>A raised button whose first child is its caption.</summary>
    public static Button ButtonWithLabelFirst(RectTransform parent, string name, string caption, ButtonStyle style, Vector2 at, Vector2 size, Action onClick)
    {
        var rt = Ui.Rect(parent, name, Ui.Center, at, size);
        var img = Ui.Image(rt, Ui.Sprite(Ui.ButtonSprite(style)), sliced: true);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        rt.gameObject.AddComponent<ButtonFeel>();
        var ink = style == ButtonStyle.Gold ? Ink : Color.White;
        var label = Ui.Label(rt, "Label", caption, Math.Min(44, size.Y * 0.38f), ink, Ui.Center, new Vector2(0, 3), new Vector2(size.X - 40, size.Y - 16), bold: true);
        label.minFontSize = 22;
        return b;
    }

    /// <summary>A gold amount: a coin and a label beside it.</summary>
    public static Text GoldLabel(RectTransform parent, string name, Vector2 at, float width, float fontSize, Color color)
    {
        var holder = Ui.Rect(parent, name, Ui.Center, at, new Vector2(width, fontSize * 1.5f));
        Ui.Picture(holder, "Coin", TableArt.Coin, new Vector2(0, 0.5f), new Vector2(fontSize * 0.6f, 0), new Vector2(fontSize * 1.1f, fontSize * 1.1f)).rectTransform.pivot = Ui.Center;
        var label = Ui.Label(holder, "Text", "", fontSize, color, new Vector2(0, 0.5f), new Vector2(fontSize * 1.3f, 2), new Vector2(width - fontSize * 1.3f, fontSize * 1.4f), TextAlign.Left, bold: true);
        label.rectTransform.pivot = new Vector2(0, 0.5f);
        label.minFontSize = fontSize * 0.6f;
        return label;
    }
}

/// <summary>Keeps a tab's selected face shown exactly while its panel is shown.</summary>
public sealed class ActiveWithPanel : MonoBehaviour
{
    public GameObject? source, target;

    protected override void LateUpdate()
    {
        if (source == null || target == null) return;
        bool on = source.activeSelf;
        if (target.activeSelf != on) target.SetActive(on);
    }
}

/// <summary>The states of a list row: "NotifGo" fades and shrinks it and ends with "DestroyObject".</summary>
public static class RowAnimations
{
    public static readonly AnimatorController Controller = new AnimatorController("InboxRow")
        .State(new AnimationClip(InboxAnimations.NotifGo, InboxAnimations.NotifGoTime, (go, t) => Pose(go, t / InboxAnimations.NotifGoTime))
            .Event(InboxAnimations.NotifGoTime, nameof(AnimatorEventInboxMessages.DestroyObject)));

    static void Pose(GameObject go, float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        if (go.GetComponent<CanvasGroup>() is { } g) g.alpha = 1f - Eases.Evaluate(Ease.InQuad, f);
        float s = 1f - 0.25f * Eases.Evaluate(Ease.InQuad, f);
        go.transform.localScale = new Vector3(s, s, 1);
    }
}
