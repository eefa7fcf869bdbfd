using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Social;

/// <summary>
/// The controller of the menu's bank (gold transfers between friends), on the menu's object "Controller": the
/// send-gold tab with its grid of friends and the transfer screen with its slider, the transactions tab with the
/// received transfers, and the badge of the transfers the player has not seen.
/// </summary>
public partial class BankController : MonoBehaviour
{
    public MainMenuController? mainMenuController;
    /// <summary>The bank screen.</summary>
    public GameObject? bankMenu;

    // ----- the send-gold tab -----
    public GameObject? sendGoldScrollView;
    public RectTransform? sendGoldContent;
    /// <summary>The friend card template (an <see cref="InboxFriendItem"/>): child 1 its name, child 2 / 0 / 0 its picture.</summary>
    public GameObject? sendGoldFriendCard;
    /// <summary>Shown without friends: to a socially signed-in player, and to a guest.</summary>
    public GameObject? fbInviteScreen, loginScreen;

    // ----- the transactions tab -----
    public GameObject? transactionsScroll;
    public RectTransform? transactionsContent;
    /// <summary>The row template (an <see cref="InboxItem"/> with its gold, name and picture).</summary>
    public GameObject? transactionBase;
    public GameObject? bankEmptyTextTrans;

    // ----- the badge -----
    public GameObject? sendGoldLight, bankLight;
    public Text? messageCountText, messageCountTextTransactions;
    public int messageCount;

    // ----- the transfer screen -----
    /// <summary>The transfer screen, with the animator states "Come" and "Go".</summary>
    public GameObject? SendGoldScreen;
    public GameObject? MyAvatar, OppoAvatar, MyName, OppoName, MyGoldIcon;
    public Image? MyFrame, OppoFrame, MyCharm;
    public Text? MyGold, MyLevel, SliderMinVal, SliderMaxVal, SliderCurrVal, FinalAmount;
    public Button? SendButton;
    public Slider? Slider;
    public Button? bgDarkButton;

    /// <summary>The grid's friends in card order.</summary>
    public List<Friends> allFriends = new();
    /// <summary>The grid is still to be built; the transactions list is still to be built.</summary>
    public bool bankBool = true, bankBoolTransactions = true;
    /// <summary>A transfer arrived while no pop-up could announce it.</summary>
    public bool newTransaction;
    /// <summary>The transfer screen is open.</summary>
    public bool transaction;
    public Vector3 selectedOriginalPos;
    public bool _listenerAdded;

    readonly List<GameObject> _cards = new(), _rows = new();
    // The stored transfers the list was built from, to see when others have arrived.
    List<TransactionInfo>? _listedFrom;
    int _listedCount = -1;
    // The friend of the open transfer screen.
    int _friendIndex = -1;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    static UltimateController? State => UltimateController.Instance;

    MainMenuController? Menu => mainMenuController != null ? mainMenuController : mainMenuController = GetComponent<MainMenuController>();

    protected override void OnEnable() => Listener.newMessage += IncomingMessage;

    protected override void OnDisable() => Listener.newMessage -= IncomingMessage;

    // ---------------- the badge ----------------

    /// <summary>Counts the transfers of the inbox the player has not seen yet.</summary>
    public void CheckTransactionElem()
    {
        var uc = State;
        if (uc != null) Menu?.CheckTransactionElem(uc.transSaveData, uc.inboxClass?.transactions ?? new List<TransactionInfo>());
    }

    /// <summary>Refreshes the bank's badge of unseen transfers (counted again from the seen list first, so that a
    /// load that counted every transfer, or one that arrived since, shows as it is).</summary>
    public void IncomingMessage()
    {
        var uc = State;
        if (uc == null) return;
        uc.transactionsCount = BankMath.Unseen(uc.transSaveData, uc.inboxClass?.transactions);
        if (uc.transactionsCount != 0)
        {
            messageCount = uc.transactionsCount;
            string text = messageCount.ToString(Invariant);
            if (messageCountText != null) messageCountText.text = text;
            if (messageCountTextTransactions != null) messageCountTextTransactions.text = text;
            sendGoldLight?.SetActive(true);
            bankLight?.SetActive(true);
        }
        else
        {
            sendGoldLight?.SetActive(false);
            bankLight?.SetActive(false);
        }
    }

    // ---------------- opening and the tabs ----------------

    /// <summary>Shows the bank on the send-gold tab, building the grid when it is marked for it; ends the spinner.</summary>
    public void OpenBank()
    {
        BankButtonPressed(1);
        if (bankBool)
        {
            BuildGrid();
            bankBool = false;
        }
        bankMenu?.SetActive(true);
        if (Menu is { } menu) menu.smallLoadingBool = false;
    }

    /// <summary>Shows the bank on the send-gold tab as built.</summary>
    public void ActivateBank()
    {
        BankButtonPressed(1);
        bankMenu?.SetActive(true);
    }

    /// <summary>The tab buttons: 1 send gold, 2 transactions.</summary>
    public void BankButtonPressed(int id)
    {
        var uc = State;
        if (uc == null) return;
        switch (id)
        {
            case 1:
            {
                bankEmptyTextTrans?.SetActive(false);
                fbInviteScreen?.SetActive(false);
                loginScreen?.SetActive(false);
                int friends = GiftGrid.AllFriends(uc.friendsClass).Count;
                if (friends == 0 && uc.isFacebookLoggedIn) fbInviteScreen?.SetActive(true);
                else if (friends == 0) loginScreen?.SetActive(true);
                sendGoldScrollView?.SetActive(true);
                transactionsScroll?.SetActive(false);
                transactionsContent?.gameObject.SetActive(false);
                break;
            }
            case 2:
            {
                uc.transactionsCount = 0;
                PrepareTransactionSaveData();
                IncomingMessage();
                var transfers = uc.inboxClass?.transactions;
                bankEmptyTextTrans?.SetActive((transfers?.Count ?? 0) == 0);
                fbInviteScreen?.SetActive(false);
                loginScreen?.SetActive(false);
                sendGoldScrollView?.SetActive(false);
                transactionsScroll?.SetActive(true);
                transactionsContent?.gameObject.SetActive(true);
                bool arrived = !ReferenceEquals(_listedFrom, transfers) || _listedCount != (transfers?.Count ?? 0);
                if (bankBoolTransactions || newTransaction || arrived)
                {
                    InsertTransactionInfo();
                    bankBoolTransactions = false;
                    newTransaction = false;
                }
                break;
            }
        }
    }

    /// <summary>Every current transfer becomes seen.</summary>
    public void PrepareTransactionSaveData()
    {
        if (State is { } uc) uc.transSaveData = BankMath.SeenList(uc.inboxClass?.transactions);
    }

    /// <summary>The back button of the bank.</summary>
    public void BankMenuBackButtonPressed() => bankMenu?.SetActive(false);

    // ---------------- the grid of friends ----------------

    void BuildGrid()
    {
        var uc = State;
        foreach (var card in _cards)
            if (card != null) Destroy(card);
        _cards.Clear();
        allFriends = GiftGrid.BankOrder(uc?.friendsClass);
        var content = sendGoldContent;
        if (content != null) content.sizeDelta = new Vector2(content.sizeDelta.X, GiftGrid.ContentHeight(allFriends.Count));
        var template = sendGoldFriendCard;
        if (template == null || content == null) return;
        var at = template.transform.localPosition;
        for (int n = 0; n < allFriends.Count; n++)
        {
            var f = allFriends[n];
            var go = TemplateSource.Copy(template, content);
            if (go == null) break;
            var (dx, dy) = GiftGrid.Offset(n);
            go.transform.localPosition = new Vector3(at.X + dx, at.Y + dy, at.Z);
            _cards.Add(go);
            var card = go.GetComponent<InboxFriendItem>();
            if (card != null)
            {
                card.SendGiftObj?.SetActive(true);
                if (card.Frame != null) Utilities.InsertFrame(card.Frame, f.frameId);
                if (card.Charm != null) card.Charm.sprite = Resources.Load<Sprite>("Profile/Charms/" + f.charmId);
                if (card.Level != null) card.Level.text = f.level.ToString(Invariant);
                if (card.Name != null) Utilities.InsertName(f.displayName, card.Name);
                if (card.Avatar != null) StartCoroutine(Utilities.LoadImage(f.imageUrl, card.Avatar));
                int index = n;
                if (card.Button != null)
                {
                    card.Button.onClick.RemoveAllListeners();
                    card.Button.onClick.AddListener(() => BankTransactionButtonPressed(go, index));
                }
            }
            go.SetActive(true);
        }
    }

    // ---------------- the transfer screen ----------------

    /// <summary>A friend card (opens the transfer screen) or, with the screen open, the send button.</summary>
    public void BankTransactionButtonPressed(GameObject go, int id)
    {
        Log.Info("BankTransactionButtonPressed: " + (transaction ? "True" : "False"));
        var uc = State;
        if (uc == null) return;
        long gold = uc.playerProfileClass.gold;
        if (transaction)
        {
            if (SendButton != null && !SendButton.interactable) return;
            long? amount = Slider != null ? BankMath.SendAmount(BankMath.Whole(Slider.value), gold) : null;
            if (amount is not long sent || id < 0 || id >= allFriends.Count)
            {
                BankTransactionBackButtonPressed();
                return;
            }
            if (SendButton != null) SendButton.interactable = false;
            Menu?.TransferGold(sent, allFriends[id].playerId ?? "", go);
            Log.Info("transfer of " + sent.ToString(Invariant) + " gold");
            return;
        }
        if (!BankMath.CanOpen(gold))
        {
            ShowNoMoney();
            return;
        }

        if (sendGoldScrollView?.GetComponent<ScrollRect>() is { } scroll) scroll.enabled = false;
        SendGoldScreen?.SetActive(true);
        SendGoldScreen?.GetComponent<Animator>()?.Play("Come");
        if (SendButton != null)
        {
            SendButton.onClick.RemoveAllListeners();
            SendButton.onClick.AddListener(() => BankTransactionButtonPressed(go, id));
            SendButton.interactable = true;
        }
        _friendIndex = id;
        SetUpSlider(gold);

        if (OppoName != null) Utilities.InsertName(ChildText(go, 1), OppoName);
        var shown = Descendant(go, 2, 0, 0)?.GetComponent<Image>();
        if (OppoAvatar?.GetComponent<Image>() is { } oppoAvatar && shown != null) oppoAvatar.sprite = shown.sprite;
        if (OppoFrame != null && id >= 0 && id < allFriends.Count) Utilities.InsertFrame(OppoFrame, allFriends[id].frameId);

        var p = uc.playerProfileClass;
        if (MyName != null) Utilities.InsertName(p.displayName, MyName);
        if (MyLevel != null) MyLevel.text = p.level.ToString(Invariant);
        if (MyAvatar?.GetComponent<Image>() is { } myAvatar)
            myAvatar.sprite = uc.isFacebookLoggedIn && uc.facebookProfilePicture != null ? uc.facebookProfilePicture : Resources.Load<Sprite>("Profile/Avatars/" + p.avatarId);
        if (MyFrame != null) Utilities.InsertFrame(MyFrame, p.frameId);
        if (MyCharm != null) MyCharm.sprite = Resources.Load<Sprite>("Profile/Charms/" + p.charmId);
        ShowMyGold(gold);
        transaction = true;
    }

    /// <summary>The slider moved: its value in tens and the friend's 70 % of them.</summary>
    public void BankSliderValueChanged()
    {
        if (Slider == null) return;
        long v = BankMath.Whole(Slider.value);
        if (SliderCurrVal != null) Utilities.InsertGold(SliderCurrVal.gameObject, BankMath.ShownAmount(v), true);
        if (FinalAmount != null) Utilities.InsertGold(FinalAmount.gameObject, BankMath.ShownNet(v), true);
    }

    /// <summary>Closes the transfer screen.</summary>
    public void BankTransactionBackButtonPressed()
    {
        if (sendGoldScrollView?.GetComponent<ScrollRect>() is { } scroll) scroll.enabled = true;
        if (SendGoldScreen != null && SendGoldScreen.activeSelf) SendGoldScreen.GetComponent<Animator>()?.Play("Go");
        transaction = false;
        _listenerAdded = false;
        _friendIndex = -1;
    }

    /// <summary>After a transfer's reply: the slider from the new gold, or the screen closed when the gold allows no
    /// further transfer; the send button works again.</summary>
    public void TransferAnswered(bool sent)
    {
        if (SendButton != null) SendButton.interactable = true;
        if (sent) GoldChanged();
    }

    /// <summary>The player's gold changed while the transfer screen may be open: its slider follows, or the screen
    /// closes when the gold allows no further transfer.</summary>
    public void GoldChanged()
    {
        if (!transaction) return;
        long gold = State?.playerProfileClass.gold ?? 0;
        if (!BankMath.CanOpen(gold))
        {
            BankTransactionBackButtonPressed();
            return;
        }
        SetUpSlider(gold);
        ShowMyGold(gold);
    }

    // The slider from 500 to three quarters of the gold, half way between 500 and the gold, and its labels.
    void SetUpSlider(long gold)
    {
        long max = BankMath.Maximum(gold), start = BankMath.StartValue(gold);
        if (SliderMinVal != null) SliderMinVal.text = BankMath.Minimum.ToString(Invariant);
        if (Slider != null)
        {
            Slider.minValue = BankMath.Minimum;
            Slider.maxValue = max;
            Slider.value = start;
        }
        if (SliderMaxVal != null) Utilities.InsertGold(SliderMaxVal.gameObject, max, true);
        if (SliderCurrVal != null) Utilities.InsertGold(SliderCurrVal.gameObject, start, true);
        if (FinalAmount != null) Utilities.InsertGold(FinalAmount.gameObject, BankMath.Net(start), true);
    }

    void ShowMyGold(long gold)
    {
        if (MyGold == null) return;
        Utilities.InsertGold(MyGold.gameObject, gold, true);
        if (MyGoldIcon == null) return;
        int n = MyGold.text.Length;
        var p = MyGoldIcon.transform.localPosition;
        MyGoldIcon.transform.localPosition = new Vector3(n < 4 ? -91 : n <= 5 ? -101 : -120, p.Y, p.Z);
    }

    void ShowNoMoney()
    {
        var popUp = Menu?.noMoneyPopUp;
        if (popUp == null) return;
        popUp.SetActive(true);
        popUp.GetComponent<Animator>()?.Play("PopUpCome");
    }

    static string ChildText(GameObject go, int child)
        => go.transform.childCount > child ? go.transform.GetChild(child).GetComponent<Text>()?.text ?? "" : "";

    static GameObject? Descendant(GameObject go, params int[] path)
    {
        var t = go.transform;
        foreach (int i in path)
        {
            if (t.childCount <= i) return null;
            t = t.GetChild(i);
        }
        return t.gameObject;
    }

    // ---------------- the transactions list ----------------

    /// <summary>Builds the list of received transfers afresh.</summary>
    public void InsertTransactionInfo()
    {
        var uc = State;
        var content = transactionsContent;
        var transfers = uc?.inboxClass?.transactions ?? new List<TransactionInfo>();
        _listedFrom = uc?.inboxClass?.transactions;
        _listedCount = transfers.Count;
        bankEmptyTextTrans?.SetActive(transfers.Count == 0);
        foreach (var row in _rows)
            if (row != null) Destroy(row);
        _rows.Clear();
        if (content == null) return;
        content.sizeDelta = new Vector2(content.sizeDelta.X, InboxBook.RowPitch);
        var template = transactionBase;
        if (template == null) return;
        var at = template.transform.localPosition;
        for (int k = 0; k < transfers.Count; k++)
        {
            var t = transfers[k];
            if (t == null) continue;
            var go = TemplateSource.Copy(template, content);
            if (go == null) break;
            _rows.Add(go);
            var item = go.GetComponent<InboxItem>();
            if (item != null)
            {
                if (item.Gold != null) Utilities.InsertGold(item.Gold, t.receiverGold, true);
                if (item.Name != null) Utilities.InsertName(t.extra?.senderName, item.Name);
                if (!string.IsNullOrEmpty(t.extra?.senderImageUrl) && item.Avatar != null) StartCoroutine(Utilities.LoadImage(t.extra.senderImageUrl, item.Avatar));
            }
            go.transform.localPosition = new Vector3(at.X, at.Y - InboxBook.RowPitch * k, at.Z);
            go.SetActive(true);
            content.sizeDelta = new Vector2(content.sizeDelta.X, content.sizeDelta.Y + InboxBook.RowPitch);
        }
    }
}
