using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Social;

namespace CardTable.Game.Menu;

// Consuming a notification of the stored inbox.
public partial class MainMenuController
{
    /// <summary>Takes the notification out of the stored inbox, rebuilds the open inbox tab and, with
    /// <paramref name="sendEvent"/>, sends CONSUME_NOTIFICATION, whose reply may set the gold.</summary>
    public void NotifAction(string nid, string action, bool sendEvent)
    {
        Log.Info("notif action: " + action + "  \nnid: " + nid + "  \nsendEvent: " + Flag(sendEvent));
        var list = State?.inboxClass?.notifications;
        if (list != null)
        {
            int i = list.FindIndex(n => n != null && n.nid == nid);
            if (i >= 0) list.RemoveAt(i);
        }
        Inbox?.RebuildOpenTab();
        if (!sendEvent) return;
        RequestClass.GSRequest(EventKeys.ConsumeNotification, new List<EventAttribute> { new("notificationId", nid), new("consumeAction", action) }, reply =>
        {
            var response = Read<NotifResponse>(reply.ScriptDataJson);
            if (response != null && response.newGold != 0 && State?.playerProfileClass is { } p) p.gold = response.newGold;
        });
    }
}
