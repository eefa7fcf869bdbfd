/*
 * Builds the bank in code and hands its live pieces to the BankController on the menu object.
 * BankScreen makes two lists that share one area, with a tab for each, then calls TransferScreen
 * with the same controller, and last adds the lobby button that opens the bank. No gold is moved
 * here: clicks and slider changes go to the controller, which works through the references stored
 * on it. BankAnimations supplies the transfer screen's two clips, and its Pose depends on the
 * order in which TransferScreen creates its children.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

// The bank: the menu's bank button with its badge, the screen with its send-gold grid and transactions list, and
// the transfer screen with its slider.
public static partial class MenuScene
{
    /// <summary>
    /// Requires a BankController on the menu object before it is called. The back reference to the
    /// menu is set first, ahead of the buttons that call into the controller.
    /// </summary>
    static void BankScreen(RectTransform lobby, MainMenuController menu)
    {
        var c = menu.GetComponent<BankController>()!;
        c.mainMenuController = menu;

        var (root, window) = SocialKit.Screen("BankCanvas", 61, "Bank", "BANK", new Vector2(1760, 960), c.BankMenuBackButtonPressed);
        c.bankMenu = root.gameObject;

        var (sendView, sendContent) = SocialKit.ScrollList(window, "SendGoldScroll", new Vector2(0, -70), new Vector2(ListWidth, ListHeight), "SendGoldContent");
        c.sendGoldScrollView = sendView.gameObject;
        c.sendGoldContent = sendContent;
        // In a row of four centred columns the centres lie at -1.5, -0.5, 0.5 and 1.5 pitches, so
        // the template sits in the first place of such a row.
        c.sendGoldFriendCard = SocialKit.Template(sendContent, "SendGoldFriendCard", new Vector2(-GiftGrid.ColumnPitch * 1.5f, -250), p => SocialKit.FriendCard(p, "SEND GOLD", ShopArt.Bank));
        // The two notices are moved to y -70 below, the lists' own centre, so that either one
        // appears where the friend grid would be.
        c.fbInviteScreen = NoFriendsScreen(window, "FbInviteScreen", "Invite your friends", "Send gold to your friends from the bank, and they to you.", UiArt.IconFriends);
        c.loginScreen = NoFriendsScreen(window, "LoginScreen", "Sign in with your social account", "Gold goes between friends: make friends at the tables, or sign in from the settings to find yours.", UiArt.IconGuest);
        ((RectTransform)c.fbInviteScreen.transform).anchoredPosition = new Vector2(0, -70);
        ((RectTransform)c.loginScreen.transform).anchoredPosition = new Vector2(0, -70);

        // This list has the same position and size as the send list, so the two must not be active
        // together; it starts hidden.
        var (transView, transContent) = SocialKit.ScrollList(window, "TransactionsScroll", new Vector2(0, -70), new Vector2(ListWidth, ListHeight), "TransactionsContent");
        c.transactionsScroll = transView.gameObject;
        c.transactionsContent = transContent;
        c.transactionBase = SocialKit.Template(transContent, "TransactionBase", new Vector2(0, -InboxBook.RowPitch / 2), TransactionRow);
        c.bankEmptyTextTrans = EmptyText(window, "EmptyText", "No gold has reached you from friends yet.");
        ((RectTransform)c.bankEmptyTextTrans.transform).anchoredPosition = new Vector2(0, -50);
        c.bankEmptyTextTrans.SetActive(false);
        transView.gameObject.SetActive(false);

        var tabSize = new Vector2(460, 104);
        // The number tells the controller which tab was pressed: 1 for sending, 2 for received
        // gold. It must stay matched to the view passed beside it.
        SocialKit.Tab(window, "SendGoldTab", "SEND GOLD", new Vector2(-250, 356), tabSize, () => c.BankButtonPressed(1), sendView.gameObject, ShopArt.Bank);
        var trans = SocialKit.Tab(window, "TransactionsTab", "RECEIVED", new Vector2(250, 356), tabSize, () => c.BankButtonPressed(2), transView.gameObject, ShopArt.Mail);
        (c.sendGoldLight, c.messageCountTextTransactions) = SocialKit.Badge(trans.transform, Ui.TopRight, new Vector2(-10, -8));

        TransferScreen(root, c);

        // The lobby button has a badge of its own, apart from the one on the received tab, so the
        // controller holds two lights and two count labels.
        var button = SocialButton(lobby, "BankButton", ShopArt.Bank, "BANK", new Vector2(-36, 350), menu.OpenBank);
        (c.bankLight, c.messageCountText) = SocialKit.Badge(button.transform, Ui.TopRight, new Vector2(-14, -14), 60);
    }

    /// <summary>
    /// Builds the row that serves as the list's template. Name and gold start empty and are reached
    /// through the item that Row returns; the sentence under the name is fixed text.
    /// </summary>
    static GameObject TransactionRow(Transform? parent)
    {
        var (go, rt, item) = Row(parent, "TransactionRow");
        var (avatar, _, _, _) = SocialKit.Player(rt, "Picture", new Vector2(-690, 0), 160, level: false, charm: false);
        var name = Ui.Label(rt, "Name", "", 44, Ui.Cream, Ui.Center, new Vector2(-330, 26), new Vector2(460, 60), TextAlign.Left, bold: true);
        name.minFontSize = 28;
        Ui.Label(rt, "Line", "has sent you gold from the bank", 32, Ui.Muted, Ui.Center, new Vector2(-250, -30), new Vector2(620, 46), TextAlign.Left);
        Ui.Picture(rt, "Bank", ShopArt.Bank, Ui.Center, new Vector2(330, 0), new Vector2(80, 80), Ui.Gold.WithAlpha(0.8f));
        var gold = SocialKit.GoldLabel(rt, "Gold", new Vector2(600, 0), 330, 56, Ui.Gold);
        item.Avatar = avatar.gameObject;
        item.Name = name.gameObject;
        item.Gold = gold.gameObject;
        return go;
    }

    /// <summary>
    /// Builds the screen under the bank's root and leaves it inactive. The backdrop must be the
    /// first child and the panel the second, because BankAnimations.Pose finds the panel by index
    /// 1; a new child put before the panel would be scaled in its place.
    /// </summary>
    static void TransferScreen(RectTransform root, BankController c)
    {
        var screen = Ui.Fill(root, "SendGoldScreen");
        // Pose fades the whole screen through this group; without it the clips would still scale
        // the panel but not fade anything.
        screen.gameObject.AddComponent<CanvasGroup>();
        var dark = Ui.Image(Ui.Fill(screen, "BgDark"), null, new Color(0f, 0.03f, 0.01f, 0.7f));
        var darkButton = dark.gameObject.AddComponent<Button>();
        // A click beside the panel does the same as the close button. The controller also gets
        // this button itself, as bgDarkButton.
        darkButton.onClick.AddListener(c.BankTransactionBackButtonPressed);
        c.bgDarkButton = darkButton;
        var panel = Ui.Panel(screen, "Panel", Ui.Center, new Vector2(0, -20), new Vector2(1360, 840)).rectTransform;
        var ribbon = Ui.Panel(panel, "Ribbon", Ui.Center, new Vector2(0, 416), new Vector2(620, 110), UiArt.Ribbon);
        ribbon.raycastTarget = false;
        Ui.Label(ribbon.rectTransform, "Title", "SEND GOLD", 50, SocialKit.Ink, Ui.Center, new Vector2(0, 6), new Vector2(460, 76), bold: true);
        Ui.CloseButton(panel, "BackButton", Ui.TopRight, new Vector2(22, 22), c.BankTransactionBackButtonPressed, 92);

        // The player on the left, the friend on the right, an arrow between.
        var (myAvatar, myFrame, myCharm, myLevel) = SocialKit.Player(panel, "Me", new Vector2(-400, 200), 230);
        var myName = Ui.Label(panel, "MyName", "", 42, Ui.Cream, Ui.Center, new Vector2(-400, 44), new Vector2(440, 60), bold: true);
        var myGold = Ui.Rect(panel, "MyGold", Ui.Center, new Vector2(-380, -8), new Vector2(260, 60));
        var myGoldText = Ui.Label(myGold, "Text", "", 40, Ui.Gold, Ui.Center, Vector2.Zero, new Vector2(260, 60), bold: true);
        var myCoin = Ui.Picture(myGold, "Coin", TableArt.Coin, Ui.Center, new Vector2(-101, 0), new Vector2(48, 48));
        Ui.Picture(panel, "ArrowGlow", UiArt.Glow, Ui.Center, new Vector2(0, 200), new Vector2(300, 300), Ui.Gold.WithAlpha(0.35f));
        Ui.Picture(panel, "Arrow", MenuArt.ChevronRight, Ui.Center, new Vector2(0, 200), new Vector2(150, 150), Ui.Gold);
        // The friend's side is built without level and charm, so the last two results are dropped
        // and the controller gets just picture, frame and name.
        var (oppoAvatar, oppoFrame, _, _) = SocialKit.Player(panel, "Friend", new Vector2(400, 200), 230, level: false, charm: false);
        var oppoName = Ui.Label(panel, "OppoName", "", 42, Ui.Cream, Ui.Center, new Vector2(400, 44), new Vector2(440, 60), bold: true);

        // The amount: the chosen gold, the slider with its ends, and what the friend receives.
        var amount = Ui.Panel(panel, "Amount", Ui.Center, new Vector2(0, -96), new Vector2(520, 96), UiArt.Pill);
        amount.raycastTarget = false;
        // With the pivot at the centre, the 60 is measured from the pill's left edge to the middle
        // of the coin, which then covers 25 to 95.
        Ui.Picture(amount.rectTransform, "Coin", TableArt.Coin, new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(70, 70)).rectTransform.pivot = Ui.Center;
        var current = Ui.Label(amount.rectTransform, "SliderCurrVal", "", 56, Ui.Gold, Ui.Center, new Vector2(30, 2), new Vector2(420, 80), bold: true);
        var slider = StakeSlider(panel, new Vector2(0, -190), new Vector2(900, 48));
        // The new value is not passed on, so the controller has to read it from its Slider
        // reference. That reference is assigned at the end of this method, so don't set the
        // slider's value between here and there.
        slider.onValueChanged.AddListener(_ => c.BankSliderValueChanged());
        // The lower end is fixed text, while the upper end, the chosen amount and the final amount
        // start blank.
        var min = Ui.Label(panel, "SliderMinVal", "500", 32, Ui.Cream, Ui.Center, new Vector2(-350, -246), new Vector2(200, 44), TextAlign.Left, bold: true);
        var max = Ui.Label(panel, "SliderMaxVal", "", 32, Ui.Cream, Ui.Center, new Vector2(350, -246), new Vector2(200, 44), TextAlign.Right, bold: true);
        Ui.Label(panel, "FinalCaption", "YOUR FRIEND RECEIVES", 28, Ui.Muted, Ui.Center, new Vector2(-420, -340), new Vector2(380, 40), TextAlign.Right, bold: true);
        var final = Ui.Label(panel, "FinalAmount", "", 44, Ui.Gold, Ui.Center, new Vector2(-100, -340), new Vector2(240, 56), TextAlign.Left, bold: true);
        // No click handler is passed; the controller receives the button itself through
        // SendButton.
        var send = Ui.Button(panel, "SendButton", "SEND", ButtonStyle.Gold, Ui.Center, new Vector2(390, -340), new Vector2(340, 110), null, ShopArt.Bank, fontSize: 48);
        send.gameObject.AddComponent<DimWhenNotInteractable>();

        // Gone has to sit on the same object as the animator, since the "Go" clip ends by calling
        // its Hide by name.
        screen.gameObject.AddComponent<BankAnimations.Gone>();
        var animator = screen.gameObject.AddComponent<Animator>();
        // Unscaled time keeps the fade running at normal speed even when the game's time scale is
        // changed or zero.
        animator.unscaledTime = true;
        animator.runtimeAnimatorController = BankAnimations.TransferScreen;
        screen.gameObject.SetActive(false);

        c.SendGoldScreen = screen.gameObject;
        c.MyAvatar = myAvatar.gameObject;
        c.MyFrame = myFrame;
        c.MyCharm = myCharm;
        c.MyLevel = myLevel;
        c.MyName = myName.gameObject;
        c.MyGold = myGoldText;
        c.MyGoldIcon = myCoin.gameObject;
        c.OppoAvatar = oppoAvatar.gameObject;
        c.OppoFrame = oppoFrame;
        c.OppoName = oppoName.gameObject;
        c.SliderCurrVal = current;
        c.SliderMinVal = min;
        c.SliderMaxVal = max;
        c.FinalAmount = final;
        c.Slider = slider;
        c.SendButton = send;
    }
}

/// <summary>The transfer screen's states: "Come" fades it in and lifts its panel, "Go" fades it out and hides it.</summary>
public static class BankAnimations
{
    /// <summary>
    /// Times are divided by the clip's length, so Pose gets a progress from 0 to 1. The event time
    /// of "Go" must stay equal to its length of 0.2: earlier, the screen would vanish in mid-fade.
    /// </summary>
    public static readonly AnimatorController TransferScreen = new AnimatorController("SendGoldScreen")
        .State(new AnimationClip("Come", 0.3f, (go, t) => Pose(go, t / 0.3f, true)))
        .State(new AnimationClip("Go", 0.2f, (go, t) => Pose(go, t / 0.2f, false)).Event(0.2f, nameof(Gone.Hide)));

    /// <summary>
    /// Sets opacity and panel scale for one moment of a clip. The panel is scaled about its pivot,
    /// not moved: k = 0 gives 0.85 and k = 1 gives 1. Halfway through "Go", k is 1 - 0.25 = 0.75,
    /// so the scale is 0.9625 and the opacity 0.5.
    /// </summary>
    static void Pose(GameObject go, float f, bool coming)
    {
        f = Math.Clamp(f, 0f, 1f);
        // OutBack runs past 1 before it settles, so the arriving panel grows slightly beyond full
        // size and springs back.
        float k = coming ? Eases.Evaluate(Ease.OutBack, f) : 1f - Eases.Evaluate(Ease.InQuad, f);
        // Coming in, the screen is fully opaque at f = 0.625, before the panel has stopped moving.
        if (go.GetComponent<CanvasGroup>() is { } g) g.alpha = coming ? Math.Min(1f, f * 1.6f) : 1f - f;
        if (go.transform.childCount > 1 && go.transform.GetChild(1) is RectTransform panel) panel.localScale = new Vector3(0.85f + 0.15f * k, 0.85f + 0.15f * k, 1);
    }

    /// <summary>Receives the end of "Go".</summary>
    public sealed class Gone : MonoBehaviour
    {
        public void Hide() => gameObject.SetActive(false);
    }
}
