using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Wire;

namespace CardTable.Game.Backend;

// The dispatcher's own inbox reload and its processing of the reloaded inbox.
public partial class Listener
{
    partial void GetProfileInfoInbox(FriendChallange? challenge, FriendRequest? friendRequest, Gifts? gift, bool isNotif, bool isPromo)
    {
        Log.Info("GetProfileInfoInbox Listener");
        RequestClass.GSRequest(EventKeys.GetPlayerInfo, new List<EventAttribute> { new("infoKeys", "inbox") },
            reply => InboxReloadReply(reply, challenge));
    }

    /// <summary>The reloaded inbox, processed as the menu does with the dispatcher's own rules: an expired
    /// notification is consumed only while the menu is there, system notices get no version test, a promotion ends
    /// the choice only with a lifetime, and the given invite goes first among the invites. No pop-up opens.</summary>
    internal void InboxReloadReply(BackendReply reply, FriendChallange? challenge)
    {
        if (reply.HasErrors) return;
        var inbox = GSHelper.TryParse<InboxHelper>(reply.ScriptDataJson)?.inbox;
        var uc = UltimateController.Instance;
        if (inbox == null || uc == null) return;
        var menu = _mainMenuController != null && !_mainMenuController.IsDestroyed ? _mainMenuController : null;
        NotificationInbox.Process(uc, inbox, () => MainMenuController.NowMs(uc), new NotificationInbox.Rules
        {
            Consume = menu == null ? null : nid => menu.NotifAction(nid, NotificationInbox.Dismiss, true),
            PromotionNeedsLifetime = true,
            Challenge = challenge,
            LogPrefix = "Listener notifications_",
        });
        if (menu != null) menu.isInboxCalled = true;
        newMessage?.Invoke();
    }
}
