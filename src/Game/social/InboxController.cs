using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Social;

/// <summary>
/// The inbox screen, on the menu's object "Controller": the badges of the menu's inbox button and of its tabs, the
/// general tab (system notices, bonuses, match invites, friend requests and gifts), the promotions tab, the
/// send-gift tab, the row actions with their slide-away and the coins of a collected bonus.
/// Partial: the promotions, the send-gift grid and the bonus collect keep their parts in files of their own.
/// </summary>
public partial class InboxController : MonoBehaviour
{
    public MainMenuController? mainMenuController;

    // ----- row templates, the first children of their lists -----
    public GameObject? inboxAddFriendBase, inboxChallangeBase, inboxGiftSentBase, InboxPromotionBase, InboxBonusBase, InboxSystemBase;
    /// <summary>The template children at the start of the general list, which a rebuild keeps.</summary>
    public int GeneralItemCount = 5;
    /// <summary>The template children at the start of the promotions list.</summary>
    public int PromoItemCount = 1;

    // ----- the screen -----
    public GameObject? inbox, inboxEmptyText, inboxEmptyTextPromotions, inboxEmptyTextGifts;
    public GameObject? inboxMessagesContent, inboxPromotionsContent, inboxSendCoinsContent;
    public RectTransform? inboxMessagesContentInside, inboxPromotionsContentInside, inboxSendCoinsContentInside;
    /// <summary>The send-gift card template.</summary>
    public GameObject? inboxFriendCard;
    /// <summary>The badge lights of the menu's inbox button, the general tab and the promotions tab.</summary>
    public GameObject? inboxLight, inboxLightGeneral, inboxLightPromotions;
    /// <summary>Shown on the send-gift tab: to a socially signed-in player without friends, and to a guest.</summary>
    public GameObject? fbInviteScreen, loginScreen;
    public Text? messageCountText, messageCountTextGeneral, messageCountTextPromotions;

    /// <summary>The send-gift grid is to be built again the next time it is shown.</summary>
    public bool sendGiftBool = true;
    /// <summary>The send-gift grid's friends in card order.</summary>
    public List<Friends> allFriends = new();
    /// <summary>The rows removed from the general and the promotions list since their last build.</summary>
    public RemovalIndexes prevIndexesInbox = new(), prevIndexesInboxPromo = new();
    /// <summary>The promotions tab and the general tab are built and current.</summary>
    public bool _isPromotionsCalled, _isGenerealInfoCalled;

    // ----- the bonus collect -----
    public Animator? CollectBonusAnim;
    public List<GameObject> CollectBonusGolds = new();
    public GameObject? CollectBonusGoldsParent, CollectBonusGoldsTarget;
    public Text? CollectBonusGoldText;

    /// <summary>Seconds between the tap on a row and the move of the rows below it.</summary>
    public const float RepositionDelay = 0.3f;
    /// <summary>Seconds the rows below a removed row take to move up.</summary>
    public const float RepositionTime = 0.5f;

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // The rows of each list's last build, by row number, and the builds so far (a routine of an earlier build
    // leaves the rows of a later one alone).
    readonly List<GameObject?> _generalRows = new(), _promotionRows = new();
    int _generalBuild, _promotionBuild;
    readonly List<Coroutine> _generalMoves = new(), _promotionMoves = new();
    // What the player has answered in this menu: its row does not come back when a list is built again.
    readonly HashSet<object> _answered = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<string> _answeredNids = new(StringComparer.Ordinal);
    // Set while a row action consumes its notification itself: the removal animation closes the gap, the open tab
    // is not built again under it.
    bool _ownConsume;
    // The invite of each challenge row of the last build, by its index.
    readonly Dictionary<int, FriendChallange> _invites = new();

    static UltimateController? State => UltimateController.Instance;

    MainMenuController? Menu => mainMenuController != null ? mainMenuController : mainMenuController = GetComponent<MainMenuController>();

    protected override void OnEnable()
    {
        GeneralItemCount = 5;
        PromoItemCount = 1;
        if (Listener.Instance != null) Listener.newMessage += IncomingMessage;
        MainMenuController.newMessage += IncomingMessage;
        IncomingMessage();
    }

    protected override void OnDisable()
    {
        Listener.newMessage -= IncomingMessage;
        MainMenuController.newMessage -= IncomingMessage;
    }

    // ---------------- badges ----------------

    /// <summary>Refreshes the badges; new unread items make their tab be built again when it is next shown.</summary>
    public void IncomingMessage()
    {
        var uc = State;
        if (uc == null) return;
        var b = InboxBook.Count(uc.newFriendRequestCount, uc.newMessageCount, uc.newPromotionCount);
        if (b.Menu != null && messageCountText != null) messageCountText.text = b.Menu;
        if (b.GeneralLight)
        {
            if (messageCountTextGeneral != null) messageCountTextGeneral.text = b.General!;
            inboxLight?.SetActive(true);
            inboxLightGeneral?.SetActive(true);
            _isGenerealInfoCalled = false;
        }
        if (b.PromotionsLight)
        {
            if (messageCountTextPromotions != null) messageCountTextPromotions.text = b.Promotions!;
            inboxLight?.SetActive(true);
            inboxLightPromotions?.SetActive(true);
            _isPromotionsCalled = false;
        }
        if (!b.GeneralLight && !b.PromotionsLight)
        {
            inboxLight?.SetActive(false);
            inboxLightGeneral?.SetActive(false);
        }
    }

    // ---------------- the screen and its tabs ----------------

    /// <summary>Shows the screen on its general tab.</summary>
    public void ActivateInbox()
    {
        InsertGeneralInfo();
        inbox?.SetActive(true);
    }

    /// <summary>The general tab's button.</summary>
    public void InsertGeneralInfo()
    {
        if (!_isGenerealInfoCalled)
        {
            _isGenerealInfoCalled = true;
            Log.Info("InsertGeneralInfo");
            GetInboxInfo();
        }
        loginScreen?.SetActive(false);
        fbInviteScreen?.SetActive(false);
        inboxMessagesContent?.SetActive(true);
        inboxPromotionsContent?.SetActive(false);
        inboxSendCoinsContent?.SetActive(false);
        if (State is { } uc)
        {
            uc.newMessageCount = 0;
            uc.newFriendRequestCount = 0;
        }
        inboxLight?.SetActive(false);
        inboxLightGeneral?.SetActive(false);
    }

    /// <summary>The promotions tab's button.</summary>
    public void InsertPromotionsInfo()
    {
        Log.Info("InsertPromotionsInfo");
        if (!_isPromotionsCalled)
        {
            _isPromotionsCalled = true;
            InsertPromotionsInfoHelper(true);
        }
        loginScreen?.SetActive(false);
        fbInviteScreen?.SetActive(false);
        inboxMessagesContent?.SetActive(false);
        inboxSendCoinsContent?.SetActive(false);
        inboxPromotionsContent?.SetActive(true);
        if (State is { } uc) uc.newPromotionCount = 0;
        inboxLightPromotions?.SetActive(false);
    }

    /// <summary>The back button.</summary>
    public void InboxBackButtonPressed() => inbox?.SetActive(false);

    /// <summary>Builds the open tab again after a notification was consumed; a row action that consumed its own
    /// notification slides its row away instead.</summary>
    public void RebuildOpenTab()
    {
        if (_ownConsume || inbox == null || !inbox.activeInHierarchy) return;
        if (inboxPromotionsContent != null && inboxPromotionsContent.activeSelf) InsertPromotionsInfoHelper(false);
        if (inboxMessagesContent != null && inboxMessagesContent.activeSelf) GetInboxInfo();
    }

    /// <summary>Consumes a notification for a row whose own removal closes the gap.</summary>
    void ConsumeForRow(string nid, string action)
    {
        var menu = Menu;
        if (menu == null) return;
        _ownConsume = true;
        try { menu.NotifAction(nid, action, true); }
        finally { _ownConsume = false; }
    }

    // ---------------- the general tab ----------------

    /// <summary>Builds the general tab from the stored inbox and shows the screen.</summary>
    public void GetInboxInfo()
    {
        Log.Info("GetInboxInfo");
        var uc = State;
        var content = inboxMessagesContentInside;
        if (uc == null || content == null) return;
        var stored = uc.inboxClass ?? new Inbox();
        if (InboxBook.HasGeneralItems(stored, uc.friendsClass)) inboxEmptyText?.SetActive(false);
        if ((uc.friendsClass?.ingames?.Count ?? 0) + (uc.friendsClass?.socials?.Count ?? 0) > 0) inboxEmptyTextGifts?.SetActive(false);

        BeginBuild(content, GeneralItemCount, _generalRows, _generalMoves);
        _generalBuild++;
        _invites.Clear();

        // Copies of the lists: a consume while the rows are made does not change what is walked.
        var notifications = (stored.notifications ?? new List<PushNotification<InboxNotification>>()).ToList();
        var matches = (stored.matches ?? new List<FriendChallange>()).ToList();
        var pendings = (uc.friendsClass?.pendings ?? new List<Friends>()).ToList();
        var gifts = (stored.gifts ?? new List<Gifts>()).ToList();

        int row = 0;
        for (int i = 0; i < notifications.Count; i++)
        {
            var n = notifications[i];
            if (!InboxBook.IsGeneralRow(n) || _answeredNids.Contains(n!.nid ?? "")) continue;
            bool system = n.about == InboxBook.SystemNotice;
            var item = AddRow(content, system ? InboxSystemBase : InboxBonusBase, inboxChallangeBase, row, _generalRows);
            if (item == null) continue;
            if (system) FillSystemRow(item, n);
            else FillBonusRow(item, n, i, row);
            int listPosition = i, index = row + GeneralItemCount;
            string nid = n.nid ?? "";
            Listen(item.DismissButtonSystem, () =>
            {
                if (!_answeredNids.Add(nid)) return;
                Log.Info("system/bonus notif dismiss nid: " + nid + "  \nindex: " + listPosition.ToString(Invariant));
                item.Lock();
                ConsumeForRow(nid, NotificationInbox.Dismiss);
                RemoveNotif(index);
            });
            row++;
        }
        foreach (var m in matches)
        {
            if (m == null || _answered.Contains(m)) continue;
            var item = AddRow(content, inboxChallangeBase, inboxChallangeBase, row, _generalRows);
            if (item == null) continue;
            var owner = m.ownerProfile ?? new PlayerProfile();
            FillPlayer(item, owner.frameId, owner.level, owner.displayName, owner.imageUrl);
            string id = m.ownerId ?? "";
            int index = row + GeneralItemCount;
            var invite = m;
            _invites[index] = m;
            Listen(item.AcceptButton, () => Answer(item, invite, () => AcceptChallenge(id, index)));
            Listen(item.RejectButton, () => Answer(item, invite, () => RejectChallenge(id, index)));
            row++;
        }
        if (uc.settingsClass?.friendRequest == true)
            foreach (var f in pendings)
            {
                if (f == null || _answered.Contains(f)) continue;
                var item = AddRow(content, inboxAddFriendBase, inboxAddFriendBase, row, _generalRows);
                if (item == null) continue;
                FillPlayer(item, f.frameId, f.level, f.displayName, f.imageUrl);
                string id = f.playerId ?? "";
                int index = row + GeneralItemCount;
                var request = f;
                Listen(item.AcceptButton, () => Answer(item, request, () => InboxAcceptFriendRequest(id, index)));
                Listen(item.RejectButton, () => Answer(item, request, () => InboxRejectFriendRequest(id, index)));
                row++;
            }
        foreach (var g in gifts)
        {
            if (g == null || g.isCollected || _answered.Contains(g)) continue;
            var item = AddRow(content, inboxGiftSentBase, inboxGiftSentBase, row, _generalRows);
            if (item == null) continue;
            if (item.Gold != null) Utilities.InsertGold(item.Gold, g.amount, true);
            if (item.Name != null) Utilities.InsertName(g.senderName, item.Name);
            if (!string.IsNullOrEmpty(g.senderImageUrl) && item.Avatar != null) StartCoroutine(Utilities.LoadImage(g.senderImageUrl, item.Avatar));
            string id = g.senderId ?? "";
            int index = row + GeneralItemCount;
            var gift = g;
            Listen(item.AcceptButton, () => Answer(item, gift, () => InboxCollectGiftButtonPressed(id, index)));
            row++;
        }

        inbox?.SetActive(true);
        if (Menu is { } menu) menu.smallLoadingBool = false;
        prevIndexesInbox.Clear();
        prevIndexesInboxPromo.Clear();
    }

    // A row's action: once only; the answered item stays out of later builds.
    void Answer(InboxItem item, object answered, Action action)
    {
        if (!_answered.Add(answered)) return;
        item.Lock();
        action();
    }

    void FillSystemRow(InboxItem item, PushNotification<InboxNotification> n)
    {
        var c = n.content ?? new InboxNotification();
        if (item.InfoText != null) item.InfoText.text = c.message ?? "";
        if (item.TitleSystem != null) item.TitleSystem.text = n.title ?? "";
        string link = c.redirectLink ?? "";
        string nid = n.nid ?? "";
        bool button = true;
        if (n.action == "UPDATE")
        {
            if (item.ButtonText != null) item.ButtonText.text = "Update";
            Listen(item.ActionButton, () =>
            {
                Log.Info("system notif action button");
                if (link != "") Application.OpenURL(link);
            });
        }
        else if (link != "")
        {
            if (item.ButtonText != null) item.ButtonText.text = "Go";
            Listen(item.ActionButton, () =>
            {
                item.Lock();
                Menu?.NotifAction(nid, NotificationInbox.Dismiss, true);
                Log.Info("system notif action button");
                Application.OpenURL(link);
            });
        }
        else button = false;
        item.ActionButton?.gameObject.SetActive(button);
        if (item.InfoText != null)
        {
            var rt = item.InfoText.rectTransform;
            var p = rt.localPosition;
            rt.localPosition = new Vector3(button ? 109 : 262, p.Y, p.Z);
            rt.sizeDelta = new Vector2(button ? 721 : 1028, rt.sizeDelta.Y);
        }
    }

    void FillBonusRow(InboxItem item, PushNotification<InboxNotification> n, int listPosition, int row)
    {
        if (item.TitleBonus != null) item.TitleBonus.text = n.title ?? "";
        long gold = n.content?.gold ?? 0;
        if (item.GoldBonus != null) item.GoldBonus.text = InboxBook.GoldSprite(gold);
        string nid = n.nid ?? "";
        Listen(item.CollectButton, () =>
        {
            if (!_answeredNids.Add(nid)) return;
            item.Lock();
            Log.Info("bonus notif action button nid: " + nid + "  \nindex: " + listPosition.ToString(Invariant));
            var at = item.CollectButton != null ? item.CollectButton.transform.position : item.transform.position;
            StartCollectBonusAnim(at, gold);
            CollectAnimFinished(2f, row, nid);
        });
    }

    void FillPlayer(InboxItem item, string? frameId, int level, string? name, string? imageUrl)
    {
        if (item.Frame != null) Utilities.InsertFrame(item.Frame, frameId);
        if (item.Level != null) item.Level.text = level.ToString(Invariant);
        if (item.Name != null) Utilities.InsertName(name, item.Name);
        if (item.Avatar != null) StartCoroutine(Utilities.LoadImage(imageUrl, item.Avatar));
    }

    // ---------------- the row actions of the general tab ----------------

    public void InboxAcceptFriendRequest(string playerId, int index)
    {
        Log.Info("accept friend is called with playerId: " + playerId + " and index: " + index.ToString(Invariant));
        Menu?.FriendRequest(playerId, "Accept");
        Remove(index, _generalRows, prevIndexesInbox, GeneralItemCount, inboxMessagesContentInside, _generalMoves, _generalBuild, false);
    }

    public void InboxRejectFriendRequest(string playerId, int index)
    {
        Log.Info("reject friend is called with playerId: " + playerId + " and index: " + index.ToString(Invariant));
        Menu?.FriendRequest(playerId, "Decline");
        Remove(index, _generalRows, prevIndexesInbox, GeneralItemCount, inboxMessagesContentInside, _generalMoves, _generalBuild, false);
    }

    public void InboxCollectGiftButtonPressed(string playerId, int index)
    {
        Log.Info("collect gift is called with playerId: " + playerId + " and index: " + index.ToString(Invariant));
        Menu?.CollectGift(playerId);
        Remove(index, _generalRows, prevIndexesInbox, GeneralItemCount, inboxMessagesContentInside, _generalMoves, _generalBuild, false);
    }

    public void AcceptChallenge(string playerId, int index) => ChallengeAnswer(playerId, index, true, "accept challenge is called playerId: ");

    public void RejectChallenge(string playerId, int index) => ChallengeAnswer(playerId, index, false, "reject challenge is called with playerId: ");

    // The row's invite is answered as its owner sent it (room, score, stake), "Accept" or "Decline".
    void ChallengeAnswer(string playerId, int index, bool accept, string logText)
    {
        Log.Info(logText + playerId + " and index: " + index.ToString(Invariant));
        if (!_invites.TryGetValue(index, out var invite) || invite.ownerId != playerId)
            invite = State?.inboxClass?.matches?.FirstOrDefault(m => m != null && m.ownerId == playerId) ?? new FriendChallange { ownerId = playerId };
        Menu?.AnswerChallenge(invite, accept);
        Remove(index, _generalRows, prevIndexesInbox, GeneralItemCount, inboxMessagesContentInside, _generalMoves, _generalBuild, false);
    }

    // ---------------- removal ----------------

    /// <summary>Slides the general tab's row at <paramref name="index"/> (its position at the last build, with the
    /// template children) away and closes the gap.</summary>
    public void RemoveNotif(int index)
    {
        Log.Info("RemoveNotif, index: " + index.ToString(Invariant));
        Remove(index, _generalRows, prevIndexesInbox, GeneralItemCount, inboxMessagesContentInside, _generalMoves, _generalBuild, true);
    }

    /// <summary>The same on the promotions tab.</summary>
    public void RemovePromo(int index)
    {
        Log.Info("RemovePromo, index: " + index.ToString(Invariant));
        Remove(index, _promotionRows, prevIndexesInboxPromo, PromoItemCount, inboxPromotionsContentInside, _promotionMoves, _promotionBuild, true);
    }

    void Remove(int index, List<GameObject?> rows, RemovalIndexes removed, int templates, RectTransform? content, List<Coroutine> moves, int build, bool logLines)
    {
        int now = removed.Remove(index);
        if (now < 0) return;
        bool promo = ReferenceEquals(removed, prevIndexesInboxPromo);
        if (logLines)
        {
            Log.Info((promo ? "prevIndexesInboxPromo:" : "prevIndexesInbox:") + removed.LogText());
            Log.Info("RemoveNotif2, index2: " + now.ToString(Invariant));
        }
        int r = index - templates;
        var row = r >= 0 && r < rows.Count ? rows[r] : null;
        if (row == null && content != null && now < content.childCount) row = content.GetChild(now).gameObject;
        row?.GetComponent<Animator>()?.Play(InboxAnimations.NotifGo);
        var routine = StartCoroutine(promo ? RePositionInboxPromotions(index, build) : RePositionInbox(index, build));
        if (routine != null) moves.Add(routine);
    }

    /// <summary>Waits, then shortens the general list by one row and moves the rows below the removed one up.</summary>
    public IEnumerator RePositionInbox(int index, int build)
    {
        Log.Info("RePositionInbox");
        return Close(index, build, () => _generalBuild, _generalRows, prevIndexesInbox, GeneralItemCount, inboxMessagesContentInside, inboxChallangeBase);
    }

    /// <summary>The same on the promotions list.</summary>
    public IEnumerator RePositionInboxPromotions(int index, int build)
    {
        Log.Info("RePositionInboxPromotions");
        return Close(index, build, () => _promotionBuild, _promotionRows, prevIndexesInboxPromo, PromoItemCount, inboxPromotionsContentInside, InboxPromotionBase);
    }

    IEnumerator Close(int index, int build, Func<int> currentBuild, List<GameObject?> rows, RemovalIndexes removed, int templates,
        RectTransform? content, GameObject? template)
    {
        yield return new WaitForSeconds(RepositionDelay);
        if (build != currentBuild() || content == null) yield break;
        content.sizeDelta = new Vector2(content.sizeDelta.X, content.sizeDelta.Y - InboxBook.RowPitch);
        float top = template != null ? template.transform.localPosition.Y : 0;
        for (int r = index - templates + 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row == null) continue;
            // Its place: one row higher for every removal above it.
            int above = removed.Removed.Count(i => i < r + templates);
            var p = row.transform.localPosition;
            Host.Current.Tweens.KillTarget(row.transform);
            Tweener.LocalMove(row.transform, new Vector3(p.X, top - InboxBook.RowPitch * (r - above), p.Z), RepositionTime);
        }
    }

    // ---------------- building a list ----------------

    // Ends the moves of the last build, removes its rows (every child after the templates, from the last) and sets
    // the content back to one row's height.
    void BeginBuild(RectTransform content, int templates, List<GameObject?> rows, List<Coroutine> moves)
    {
        foreach (var m in moves) StopCoroutine(m);
        moves.Clear();
        for (int i = content.childCount - 1; i >= templates; i--)
        {
            var child = content.GetChild(i).gameObject;
            Host.Current.Tweens.KillTarget(child.transform);
            Destroy(child);
        }
        rows.Clear();
        content.sizeDelta = new Vector2(content.sizeDelta.X, InboxBook.RowPitch);
    }

    // A row: a copy of the template at the place template's local x and z and its y less a pitch per row, shown;
    // the content grows by a row.
    InboxItem? AddRow(RectTransform content, GameObject? template, GameObject? place, int row, List<GameObject?> rows)
    {
        var copy = TemplateSource.Copy(template, content);
        if (copy == null) return null;
        var at = (place ?? template)!.transform.localPosition;
        copy.transform.localPosition = new Vector3(at.X, at.Y - InboxBook.RowPitch * row, at.Z);
        copy.SetActive(true);
        content.sizeDelta = new Vector2(content.sizeDelta.X, content.sizeDelta.Y + InboxBook.RowPitch);
        rows.Add(copy);
        return copy.GetComponent<InboxItem>();
    }

    static void Listen(Button? button, Action action)
    {
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(action);
    }
}

/// <summary>The states of an inbox row's animator: "NotifGo" slides the row away and ends by destroying it.</summary>
public static class InboxAnimations
{
    public const string NotifGo = "NotifGo";
    public const float NotifGoTime = 0.45f;
}
