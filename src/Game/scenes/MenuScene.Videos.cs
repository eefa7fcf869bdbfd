using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;

namespace CardTable.Game.Scenes;

// The pop-ups around rewarded videos and the rating: the reward, the wait, the rating prompt, the
// cross-promotion and the first-run tutorial.
public static partial class MenuScene
{
    static void VideoPopUps(RectTransform popUps, MainMenuController menu)
    {
        // The reward: its message is the fourth child of the panel (after the ribbon, the glow and the coins).
        var reward = Window(popUps, "GoldPopUp", "Free Gold", new Vector2(980, 660));
        Ui.Picture(reward.window!, "Glow", UiArt.Glow, Ui.Top, new Vector2(0, -40), new Vector2(420, 420), Ui.Gold.WithAlpha(0.8f));
        Ui.Picture(reward.window!, "Coins", MenuFeaturesArt.GoldLarge, Ui.Top, new Vector2(0, -90), new Vector2(330, 242));
        reward.message = Ui.Label(reward.window!, "Message", "", 40, Ui.Cream, Ui.Center, new Vector2(0, -90), new Vector2(860, 150));
        ButtonRow(reward);
        reward.AddButton("CollectButton", "COLLECT", ButtonStyle.Green, menu.CollectRewardedAd, TableArt.Coin);
        menu.GoldPopUp = reward.gameObject;

        menu.WatchEarnError = MessagePopUp(popUps, "WatchEarnError", "Come Back Later", "", MenuFeaturesArt.Video, p =>
            p.AddButton("OkayButton", "OKAY", ButtonStyle.Green, () => Ui.Hide(p.gameObject))).gameObject;

        // The rating prompt: three stars, then its message as the sixth child of the panel.
        var rate = Window(popUps, "RateUsPopUp", "Enjoying the game?", new Vector2(1040, 680));
        Ui.Picture(rate.window!, "Glow", UiArt.Glow, Ui.Top, new Vector2(0, -60), new Vector2(460, 300), Ui.Gold.WithAlpha(0.7f));
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 150 : 118;
            Ui.Picture(rate.window!, "Star" + (i + 1), UiArt.IconStar, Ui.Top, new Vector2((i - 1) * 150, i == 1 ? -100 : -130), new Vector2(size, size), Ui.Gold);
        }
        rate.message = Ui.Label(rate.window!, "Message", "", 40, Ui.Cream, Ui.Center, new Vector2(0, -60), new Vector2(900, 130));
        ButtonRow(rate);
        rate.AddButton("NoButton", "NO, THANKS", ButtonStyle.Dark, () => menu.RateUs(2));
        rate.AddButton("LaterButton", "LATER", ButtonStyle.Blue, () => menu.RateUs(3));
        rate.AddButton("YesButton", "RATE US", ButtonStyle.Gold, () => menu.RateUs(1), UiArt.IconStar);
        rate.gameObject.AddComponent<FadeInOnEnable>();
        menu.rateUsPopUp = rate.gameObject;

        // The cross-promotion of the sibling card game.
        var promo = Window(popUps, "GinAdPopUp", "More Card Games", new Vector2(1100, 760));
        var picture = Ui.Picture(promo.window!, "Picture", MenuFeaturesArt.SiblingGame, Ui.Top, new Vector2(0, -90), new Vector2(620, 332));
        picture.gameObject.AddComponent<Bob>();
        promo.message = Ui.Label(promo.window!, "Message", "Try our other card game: new tables and new friends, free to play!", 38, Ui.Cream,
            Ui.Center, new Vector2(0, -150), new Vector2(960, 110));
        ButtonRow(promo);
        promo.AddButton("CloseButton", "LATER", ButtonStyle.Dark, menu.GinAdClose);
        promo.AddButton("PlayButton", "GET IT FREE", ButtonStyle.Gold, menu.GinAdPressed);
        promo.gameObject.AddComponent<FadeInOnEnable>();
        menu.GinAdPopUp = promo.gameObject;

        Tutorial(menu);
    }

    // A pop-up whose panel (child 1) starts with its title ribbon (child 0); the caller adds the rest in order.
    static PopUp Window(RectTransform popUps, string name, string title, Vector2 size)
    {
        var p = Ui.PopUpShell(popUps, name, title, size, size.X);
        p.title!.minFontSize = 30;
        Ui.PutAwayPopUp(p);
        return p;
    }

    // The button row at the bottom of a pop-up's panel, as its last child.
    static void ButtonRow(PopUp p)
    {
        var size = p.window!.sizeDelta;
        p.buttonRow = Ui.Rect(p.window, "Buttons", Ui.Bottom, new Vector2(0, 36), new Vector2(size.X - 80, 118), new Vector2(0.5f, 0));
    }

    // The first-run tutorial: a pointer at the play-now card and a word of welcome, under the pop-ups that open
    // at a sign-in. It lets every tap through to the menu and goes away with the first one.
    static void Tutorial(MainMenuController menu)
    {
        var canvas = Ui.Canvas("TutorCanvas", 85);
        var root = Ui.Fill(canvas, "Tutor");
        root.gameObject.AddComponent<CanvasGroup>();
        root.gameObject.AddComponent<FadeInOnEnable>().duration = 0.4f;
        root.gameObject.AddComponent<CloseOnAnyTap>().close = menu.CloseTutor;
        Ui.Image(Ui.Fill(root, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.45f)).raycastTarget = false;
        Ui.Picture(root, "Spot", UiArt.Glow, Ui.Center, new Vector2(0, -34), new Vector2(760, 900), Ui.Gold.WithAlpha(0.5f));
        var pointer = Ui.Picture(root, "Pointer", MenuFeaturesArt.Pointer, Ui.Center, new Vector2(170, -330), new Vector2(150, 150), Ui.Cream);
        pointer.rectTransform.localEulerAngles = new Vector3(0, 0, 30);
        pointer.gameObject.AddComponent<Bob>().height = 18;
        var bubble = Ui.Panel(root, "Bubble", Ui.Center, new Vector2(610, 40), new Vector2(560, 380));
        Ui.Label(bubble.rectTransform, "Title", "Welcome!", 50, Ui.Gold, Ui.Top, new Vector2(0, -36), new Vector2(480, 64), bold: true);
        var text = Ui.Label(bubble.rectTransform, "Text", "Tap PLAY NOW to sit at the best table for your gold. Swipe to see every table.",
            32, Ui.Cream, Ui.Center, new Vector2(0, 10), new Vector2(480, 160));
        text.minFontSize = 24;
        bubble.raycastTarget = false;
        Ui.Button(bubble.rectTransform, "GotItButton", "GOT IT", ButtonStyle.Green, Ui.Bottom, new Vector2(0, 34), new Vector2(280, 96), menu.CloseTutor);
        root.gameObject.SetActive(false);
        menu.tutor = root.gameObject;
    }
}

/// <summary>Moves its object gently up and down (unscaled time).</summary>
public sealed class Bob : MonoBehaviour
{
    public float height = 8f;
    public float speed = 2.4f;
    Vector2 _base;
    bool _based;

    protected override void OnEnable()
    {
        if (transform is not RectTransform rt) return;
        if (!_based) _base = rt.anchoredPosition;
        _based = true;
    }

    protected override void Update()
    {
        if (transform is not RectTransform rt) return;
        rt.anchoredPosition = _base + new Vector2(0, MathF.Sin(Time.unscaledTime * speed) * height);
    }
}

/// <summary>Calls <see cref="close"/> at the first press anywhere on the screen; the press still reaches what is under it.</summary>
public sealed class CloseOnAnyTap : MonoBehaviour
{
    public Action? close;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) close?.Invoke();
    }
}
