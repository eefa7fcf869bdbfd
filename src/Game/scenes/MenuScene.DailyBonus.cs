/*
 * Builds the daily-bonus panel once, inactive, and stores on MainMenuController the parts that
 * change: day slots, bonus parts, totals, the player's picture and the second button. DaySlot
 * stacks three looks of a day in one place, and BonusPart and PlusSign fill alternate places of a
 * single row, so the controller can show a state by switching objects on and off. Two small
 * components run by themselves: Pulse keeps today's tile breathing, and ShareIcon follows the
 * login state.
 */
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

// The daily-bonus panel: seven day slots, the bonus parts, the totals and the two buttons.
public static partial class MenuScene
{
    /// <summary>
    /// Distances between centres. A day slot is 190 wide, so 206 leaves a gap of 16; the seven
    /// slots run from -618 to 618 and fit the 1620 window. The bonus row puts parts on even places,
    /// 400 apart, with a plus between.
    /// </summary>
    const float DaySpacing = 206, PartSpacing = 200;

    static void DailyBonusPanel(MainMenuController menu)
    {
        var canvas = Ui.Canvas("DailyBonusCanvas", 90);
        var root = Ui.Fill(canvas, "DailyBonus");
        root.gameObject.AddComponent<CanvasGroup>();
        // The fade starts on enabling, so showing the panel is enough to play it.
        root.gameObject.AddComponent<FadeInOnEnable>().duration = 0.3f;
        Ui.Image(Ui.Fill(root, "Dim"), null, new Color(0f, 0.03f, 0.01f, 0.74f)).raycastTarget = true;
        var window = Ui.Panel(root, "Window", Ui.Center, new Vector2(0, -10), new Vector2(1620, 930)).rectTransform;
        var ribbon = Ui.Panel(window, "Ribbon", Ui.Center, new Vector2(0, 459), new Vector2(640, 110), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Title", "DAILY BONUS", 52, Ink, Ui.Center, new Vector2(0, 6), new Vector2(520, 76), bold: true);
        Ui.Label(window, "Subtitle", "Come back every day: the bonus grows with every day in a row!", 32, Ui.Muted, Ui.Center, new Vector2(0, 360), new Vector2(1400, 50));

        // The controller's two arrays must already exist with room for seven entries, as they are
        // filled by index here.
        for (int i = 0; i < 7; i++) menu.dailyBonusDays[i] = DaySlot(window, i);

        for (int i = 0; i < 7; i++)
        {
            // Place 3 is the centre: i = 0 gives -600, i = 3 gives 0 and i = 6 gives 600.
            float x = (i - 3) * PartSpacing;
            // Parts and plus signs share one array in row order: even indexes hold parts, odd ones
            // the sign between two neighbours. Code that reads the array depends on this
            // alternation.
            menu.dailBonusBonuses[i] = i % 2 == 0 ? BonusPart(window, i, x) : PlusSign(window, i, x);
        }

        // The player, at the left of the totals.
        var me = Ui.Rect(window, "Player", Ui.Center, new Vector2(-640, -300), new Vector2(170, 170));
        menu.CollectBonusAvatar = Ui.Picture(me, "Avatar", Utilities.DefaultAvatar, Ui.Center, Vector2.Zero, new Vector2(136, 136));
        menu.CollectBonusFrame = Ui.Picture(me, "Frame", ProfileArt.FramePrefix + "1", Ui.Center, Vector2.Zero, new Vector2(166, 166));

        // The totals over the two buttons.
        var total = Ui.Rect(window, "Total", Ui.Center, new Vector2(-230, -228), new Vector2(460, 70));
        // Centring the pivot makes 70 the middle of the 140 wide caption, so it begins exactly at
        // the left edge of the total.
        Ui.Label(total, "Caption", "TOTAL", 30, Ui.Muted, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(140, 50), bold: true).rectTransform.pivot = Ui.Center;
        menu.dailBonusGoldText = Ui.Label(total, "Gold", "0", 50, Ui.Gold, Ui.Center, new Vector2(40, 2), new Vector2(240, 64), TextAlign.Right, bold: true);
        Ui.Picture(total, "Coin", TableArt.Coin, new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(54, 54)).rectTransform.pivot = Ui.Center;

        var doubled = Ui.Rect(window, "DoubledTotal", Ui.Center, new Vector2(300, -228), new Vector2(520, 70));
        var share2 = Ui.Label(doubled, "Gold", "0", 50, Ui.Gold, Ui.Center, new Vector2(30, 2), new Vector2(260, 64), TextAlign.Right, bold: true);
        // The "x2" hangs on the amount's label, not on the row, so it moves and hides together
        // with the amount.
        Ui.Label(share2.rectTransform, "Caption", "x2", 38, Ui.Cream, new Vector2(0, 0.5f), new Vector2(-60, 0), new Vector2(100, 56), bold: true).rectTransform.pivot = Ui.Center;
        menu.dailBonusGoldShareText = share2;
        var shareCoin = Ui.Picture(doubled, "Coin", TableArt.Coin, new Vector2(1, 0.5f), new Vector2(-38, 0), new Vector2(54, 54));
        shareCoin.rectTransform.pivot = Ui.Center;
        menu.dailyBonusShareGoldIcon = shareCoin.gameObject;

        Ui.Button(window, "CollectButton", "COLLECT", ButtonStyle.Green, Ui.Center, new Vector2(-230, -350), new Vector2(440, 124), menu.CollectButtonPressed, TableArt.Coin, fontSize: 50);
        // The label is left blank because its text depends on the player; the controller gets it
        // below as dailyBonusShareText.
        var share = Ui.Button(window, "ShareButton", "", ButtonStyle.Blue, Ui.Center, new Vector2(300, -350), new Vector2(540, 124), menu.ShareButtonPressed, MenuFeaturesArt.Video, fontSize: 34);
        share.gameObject.AddComponent<DimWhenNotInteractable>();
        // The icon is looked up by the name of the button's child and skipped if it isn't found;
        // the label below is required.
        if (share.transform.Find("Icon")?.gameObject.GetComponent<Image>() is { } shareIcon) shareIcon.gameObject.AddComponent<ShareIcon>().image = shareIcon;
        menu.dailyBonusAdButton = share;
        menu.dailyBonusShareText = share.transform.Find("Label")!.gameObject.GetComponent<Text>();
        menu.dailyBonusShareText!.minFontSize = 22;

        // Hidden last, with the whole panel assembled and its parts already stored on the
        // controller.
        root.gameObject.SetActive(false);
        menu.dailyBonus = root.gameObject;
    }

    // A day slot: a day still to come, today's (gold, glowing) and a day collected (dim, ticked), with its label on top.
    static DailyBonusItem DaySlot(RectTransform window, int i)
    {
        // The index counts from 0, while names and labels count from 1: i = 0 is "Day1" at the far
        // left.
        var slot = Ui.Rect(window, "Day" + (i + 1).ToString(CultureInfo.InvariantCulture), Ui.Center, new Vector2((i - 3) * DaySpacing, 170), new Vector2(190, 232));
        var item = slot.gameObject.AddComponent<DailyBonusItem>();

        var normal = Ui.Image(Ui.Fill(slot, "Normal"), Ui.Sprite(MenuFeaturesArt.DayTile), sliced: true);
        normal.raycastTarget = false;
        Ui.Picture(normal.rectTransform, "Coins", MenuFeaturesArt.GoldSmall, Ui.Center, new Vector2(0, -22), new Vector2(150, 110));
        // Of the three looks just this one starts visible. They overlap completely, so showing
        // another means hiding this one.
        item.Normal = normal.gameObject;

        var selected = Ui.Rect(slot, "Selected", Ui.Center, Vector2.Zero, new Vector2(190, 232));
        Ui.Picture(selected, "Glow", UiArt.Glow, Ui.Center, new Vector2(0, -10), new Vector2(340, 380), Ui.Gold.WithAlpha(0.9f));
        Ui.Image(Ui.Fill(selected, "Face"), Ui.Sprite(MenuFeaturesArt.DayTileToday), sliced: true).raycastTarget = false;
        Ui.Picture(selected, "Chest", MenuFeaturesArt.Chest, Ui.Center, new Vector2(0, -28), new Vector2(176, 132));
        Ui.Label(selected, "Today", "TODAY", 28, Ink, Ui.Bottom, new Vector2(0, 10), new Vector2(170, 38), bold: true);
        // The pulse is on the "Selected" object, so the day's label and the neighbouring slots
        // keep still.
        selected.gameObject.AddComponent<Pulse>();
        selected.gameObject.SetActive(false);
        item.Selected = selected.gameObject;

        // The same tile as a normal day, greyed and slightly transparent, so a collected day needs
        // no art of its own.
        var completed = Ui.Image(Ui.Fill(slot, "Completed"), Ui.Sprite(MenuFeaturesArt.DayTile), new Color(0.55f, 0.6f, 0.58f, 0.85f), sliced: true);
        completed.raycastTarget = false;
        Ui.Picture(completed.rectTransform, "Coins", MenuFeaturesArt.GoldSmall, Ui.Center, new Vector2(0, -22), new Vector2(150, 110), new Color(1, 1, 1, 0.35f));
        Ui.Picture(completed.rectTransform, "Tick", EndScreenArt.Tick, Ui.Center, new Vector2(0, -22), new Vector2(96, 96), new Color(0.5f, 1f, 0.55f));
        completed.gameObject.SetActive(false);
        item.Completed = completed.gameObject;

        // Created after the three looks, so the label is drawn over whichever of them is active.
        item.DayText = Ui.ShadowLabel(slot, "DayText", MainMenuController.DayLabel(i + 1), 34, Ui.Cream, Ui.Top, new Vector2(0, -14), new Vector2(180, 48));
        return item;
    }

    /// <summary>
    /// Captions and icons are matched by index, and BonusPart reads both with k from 0 to 3. Add or
    /// reorder entries in both together.
    /// </summary>
    static readonly string[] PartCaptions = { "DAY BONUS", "LEVEL BONUS", "SOCIAL BONUS", "FRIENDS BONUS" };
    static readonly string[] PartIcons = { MenuFeaturesArt.Chest, UiArt.IconStar, UiArt.IconGuest, UiArt.IconFriends };

    // A bonus part: the amount as its first child, then its coin, icon and caption.
    static GameObject BonusPart(RectTransform window, int i, float x)
    {
        var card = Ui.Panel(window, "Part" + i.ToString(CultureInfo.InvariantCulture), Ui.Center, new Vector2(x, -62), new Vector2(320, 196), UiArt.Notice);
        card.raycastTarget = false;
        var rt = card.rectTransform;
        // Creation order decides the child index, so nothing may be added to the card before this
        // label if it is to remain the first child.
        Ui.Label(rt, "Amount", "0", 46, Ui.Gold, Ui.Center, new Vector2(22, -56), new Vector2(220, 58), TextAlign.Center, bold: true);
        Ui.Picture(rt, "Coin", TableArt.Coin, Ui.Center, new Vector2(-104, -56), new Vector2(44, 44));
        // Parts sit on even places, so halving gives the part's number: 0, 2, 4 and 6 become 0, 1,
        // 2 and 3.
        int k = i / 2;
        bool chest = k == 0;
        // The chest is a coloured picture, so it stays untinted and keeps the 4:3 shape it has in
        // the day slot; the other icons are tinted gold.
        Ui.Picture(rt, "Icon", PartIcons[k], Ui.Center, new Vector2(0, 4), chest ? new Vector2(84, 63) : new Vector2(58, 58), chest ? Color.White : Ui.Gold);
        Ui.Label(rt, "Caption", PartCaptions[k], 26, Ui.Muted, Ui.Top, new Vector2(0, -12), new Vector2(300, 36), bold: true);
        // The day and level bonuses start visible; the social and friends bonuses stay hidden
        // until they are switched on.
        card.gameObject.SetActive(k < 2);
        return card.gameObject;
    }

    static GameObject PlusSign(RectTransform window, int i, float x)
    {
        var plus = Ui.Picture(window, "Plus" + i.ToString(CultureInfo.InvariantCulture), MenuFeaturesArt.Plus, Ui.Center, new Vector2(x, -62), new Vector2(52, 52), Ui.Cream);
        // Just the sign between the two visible parts is shown; those at 3 and 5 would lead to
        // hidden parts.
        plus.gameObject.SetActive(i == 1);
        return plus.gameObject;
    }
}

/// <summary>Breathes its object's scale a little (unscaled time).</summary>
public sealed class Pulse : MonoBehaviour
{
    /// <summary>
    /// With these values the scale swings between 0.96 and 1.04, and one breath takes 2π / 3, about
    /// 2.1 seconds.
    /// </summary>
    public float amount = 0.04f;
    public float speed = 3f;

    protected override void Update()
    {
        float s = 1f + MathF.Sin(Time.unscaledTime * speed) * amount;
        // The scale is overwritten on each update, so a scale set on this object by other code
        // doesn't last.
        transform.localScale = new Vector3(s, s, 1);
    }
}

/// <summary>The daily-bonus panel's second button's icon: a video for a social player, friends for a guest.</summary>
public sealed class ShareIcon : MonoBehaviour
{
    public Image? image;
    /// <summary>
    /// Null means nothing has been drawn yet. It equals neither true nor false, so the first pass
    /// sets the sprite for a guest as well.
    /// </summary>
    bool? _social;

    protected override void LateUpdate()
    {
        // Checked each frame, so a login while the panel is open changes the icon. Without a
        // controller the player counts as a guest.
        bool social = UltimateController.Instance?.isFacebookLoggedIn ?? false;
        // A missing image returns before the state is stored, so the sprite is still set once an
        // image has been assigned.
        if (image == null || _social == social) return;
        _social = social;
        image.sprite = Ui.Sprite(social ? MenuFeaturesArt.Video : UiArt.IconFriends);
    }
}
