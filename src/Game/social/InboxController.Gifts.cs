using System.Globalization;
using CardTable.Engine;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Social;

// The send-gift tab: a grid of the friends, four to a line, those who may have a gift now first, the others locked
// with their wait.
public partial class InboxController
{
    readonly List<GameObject> _friendCards = new();

    /// <summary>The send-gift tab's button: a socially signed-in player's grid comes with the cooldowns; a guest sees the sign-in screen.</summary>
    public void InsertSendGiftInfo()
    {
        inboxMessagesContent?.SetActive(false);
        inboxPromotionsContent?.SetActive(false);
        inboxSendCoinsContent?.SetActive(true);
        if (State is { isFacebookLoggedIn: true }) Menu?.GetRemainingTimes();
        else
        {
            inboxEmptyTextGifts?.SetActive(false);
            fbInviteScreen?.SetActive(false);
            loginScreen?.SetActive(true);
        }
    }

    /// <summary>The milliseconds until a gift may be sent to the friend again, -1 when none is known.</summary>
    public long IsReady(string playerId) => GiftGrid.IsReady(State?.remainingTimesGift, playerId);

    /// <summary>Builds the send-gift grid when it is marked for it; the screens of a player without friends or
    /// without a social sign-in either way.</summary>
    public void InsertSendGiftInfoHelper()
    {
        var uc = State;
        if (uc == null) return;
        int friends = GiftGrid.AllFriends(uc.friendsClass).Count;
        bool social = uc.isFacebookLoggedIn;
        inboxEmptyTextGifts?.SetActive(false);
        fbInviteScreen?.SetActive(social && friends == 0);
        loginScreen?.SetActive(!social);

        if (!sendGiftBool)
        {
            Log.Info("send gift else");
            return;
        }
        foreach (var card in _friendCards)
            if (card != null) Destroy(card);
        _friendCards.Clear();

        allFriends = GiftGrid.GiftOrder(uc.friendsClass, uc.remainingTimesGift);
        var content = inboxSendCoinsContentInside;
        if (content != null) content.sizeDelta = new Vector2(content.sizeDelta.X, GiftGrid.ContentHeight(allFriends.Count));
        var template = inboxFriendCard;
        if (template != null && content != null)
        {
            var at = template.transform.localPosition;
            for (int j = 0; j < allFriends.Count; j++)
            {
                var f = allFriends[j];
                var go = TemplateSource.Copy(template, content);
                if (go == null) break;
                var (dx, dy) = GiftGrid.Offset(j);
                go.transform.localPosition = new Vector3(at.X + dx, at.Y + dy, at.Z);
                go.SetActive(true);
                _friendCards.Add(go);
                var card = go.GetComponent<InboxFriendItem>();
                if (card == null) continue;
                bool free = f.remTime == -1;
                card.RemTimeObj?.SetActive(!free);
                card.SendGiftObj?.SetActive(free);
                card.Lock?.SetActive(!free);
                if (!free && card.RemTimeText != null) card.RemTimeText.text = GiftGrid.CooldownText(f.remTime);
                if (card.Frame != null) Utilities.InsertFrame(card.Frame, f.frameId);
                if (card.Charm != null) card.Charm.sprite = Resources.Load<Sprite>("Profile/Charms/" + f.charmId);
                if (card.Level != null) card.Level.text = f.level.ToString(CultureInfo.InvariantCulture);
                if (card.Name != null) Utilities.InsertName(f.displayName, card.Name);
                if (card.Avatar != null) StartCoroutine(Utilities.LoadImage(f.imageUrl, card.Avatar));
                int index = j;
                Listen(card.Button, () => InboxSendGiftButtonPressed(index));
            }
        }
        sendGiftBool = false;
    }

    /// <summary>A card's button: sends the gift to that friend; the card waits for the reply.</summary>
    public void InboxSendGiftButtonPressed(int index)
    {
        Log.Info("index: " + index.ToString(CultureInfo.InvariantCulture));
        if (index < 0 || index >= allFriends.Count) return;
        string playerId = allFriends[index].playerId ?? "";
        Log.Info("send gift is called with playerId: " + playerId);
        var button = index < _friendCards.Count && _friendCards[index] != null ? _friendCards[index].GetComponent<InboxFriendItem>()?.Button : null;
        if (button != null)
        {
            if (!button.interactable) return;
            button.interactable = false;
        }
        Menu?.SendGift(playerId, () =>
        {
            if (button != null) button.interactable = true;
        });
    }
}
