using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;

namespace CardTable.Game.Scenes;

// The menu's own buttons: settings, help and rating at the bottom left, watch-and-earn beside the gold, the
// experience bar under the player's name and the watch-and-earn hint.
public static partial class MenuScene
{
    static void Toolbar(RectTransform root, MainMenuController menu)
    {
        RoundButton(root, "SettingsButton", MenuFeaturesArt.Gear, ButtonStyle.Dark, Ui.BottomLeft, new Vector2(40, 40), menu.OpenSettingsMenu);
        RoundButton(root, "HelpButton", MenuFeaturesArt.Question, ButtonStyle.Dark, Ui.BottomLeft, new Vector2(164, 40), menu.OpenHelp);
        var rate = RoundButton(root, "RateUsButton", UiArt.IconStar, ButtonStyle.Gold, Ui.BottomLeft, new Vector2(288, 40), menu.RateUsOpen);
        menu.rateUsButton = rate.gameObject;

        var watch = Ui.Button(root, "WatchEarnButton", "FREE", ButtonStyle.Green, Ui.TopRight, new Vector2(-500, -52), new Vector2(230, 78),
            menu.WatchEarnButtonPressed, MenuFeaturesArt.Video, fontSize: 38);
        watch.interactable = false;
        watch.gameObject.AddComponent<DimWhenNotInteractable>();
        menu.WatchEarnButton = watch;

        // The experience bar: a track with a gold fill that shows the level's share gained.
        var track = Ui.Panel(root, "XpBar", Ui.TopLeft, new Vector2(226, -112), new Vector2(380, 30), UiArt.BarTrack);
        track.raycastTarget = false;
        var inner = Ui.Fill(track.rectTransform, "Inner");
        inner.offsetMin = new Vector2(5, 5);
        inner.offsetMax = new Vector2(-5, -5);
        var fill = Ui.Image(Ui.Fill(inner, "XpFill"), Ui.Sprite(MenuFeaturesArt.XpFill));
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        Ui.Label(track.rectTransform, "Caption", "XP", 22, Ui.Cream, new Vector2(1, 0.5f), new Vector2(44, 0), new Vector2(60, 30), TextAlign.Left, bold: true).rectTransform.pivot = new Vector2(0.5f, 0.5f);
        menu.xpFill = fill;

        // The hint under the watch-and-earn button.
        var hint = Ui.Panel(root, "WatchEarnTutor", Ui.TopRight, new Vector2(-400, -150), new Vector2(560, 150), UiArt.Notice);
        Ui.Picture(hint.rectTransform, "Arrow", MenuArt.ChevronLeft, Ui.Top, new Vector2(0, 26), new Vector2(60, 60), Ui.Gold).rectTransform.localEulerAngles = new Vector3(0, 0, 90);
        var text = Ui.Label(hint.rectTransform, "Text", "Out of gold? Watch a short video and earn free gold!", 30, Ui.Cream, Ui.Center, new Vector2(-30, 0), new Vector2(440, 120));
        text.minFontSize = 22;
        Ui.CloseButton(hint.rectTransform, "CloseButton", new Vector2(1, 1), new Vector2(14, 14), menu.WatchEarnTutorClose, 60);
        hint.gameObject.SetActive(false);
        menu.WatchEarnTutor = hint.gameObject;
    }

    // A round icon button (square, 104 wide) of a style.
    static Button RoundButton(RectTransform parent, string name, string icon, ButtonStyle style, Vector2 anchor, Vector2 at, Action onClick)
    {
        var b = Ui.Button(parent, name, "", style, anchor, at, new Vector2(104, 104), onClick);
        var ink = style == ButtonStyle.Gold ? Ui.Ink : Ui.Cream;
        Ui.Picture(b.transform, "Icon", icon, Ui.Center, new Vector2(0, 3), new Vector2(62, 62), ink);
        return b;
    }
}

/// <summary>Fades a button to half while it is not interactable.</summary>
public sealed class DimWhenNotInteractable : MonoBehaviour
{
    Selectable? _selectable;
    CanvasGroup? _group;

    protected override void Awake()
    {
        _selectable = GetComponent<Selectable>();
        _group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
    }

    protected override void LateUpdate()
    {
        if (_selectable == null || _group == null) return;
        float a = _selectable.interactable ? 1f : 0.45f;
        if (_group.alpha != a) _group.alpha = a;
    }
}

/// <summary>Keeps its object shown exactly while another object is shown (a tab's selected face).</summary>
public sealed class ActiveWith : MonoBehaviour
{
    public GameObject? source;
    public GameObject? target;

    protected override void LateUpdate()
    {
        if (source == null || target == null) return;
        bool on = source.activeSelf;
        if (target.activeSelf != on) target.SetActive(on);
    }
}
