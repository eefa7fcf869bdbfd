using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Menu;

// The inbox: its opening from the menu's button and its load.
public partial class MainMenuController
{
    /// <summary>The inbox screen's controller (on this object).</summary>
    public InboxController? inboxController;

    // The inbox button asked for the load: the screen opens when it arrives.
    bool _openInboxOnLoad;

    InboxController? Inbox => inboxController != null ? inboxController : inboxController = GetComponent<InboxController>();

    /// <summary>The menu's inbox button: the screen as built, built again after a pushed change, or loaded first.</summary>
    public void OpenInbox()
    {
        var inbox = Inbox;
        if (isInboxCalled && !newInboxMessage) inbox?.ActivateInbox();
        else if (isInboxCalled)
        {
            inbox?.GetInboxInfo();
            newInboxMessage = false;
        }
        else
        {
            StartCoroutine(LoadingCoroutine());
            _openInboxOnLoad = true;
            GetProfileInfoInbox(false);
            isInboxCalled = true;
        }
    }

    /// <summary>Loads the inbox (GET_PLAYER_INFO "inbox"); <paramref name="isBank"/> is not read.</summary>
    public void GetProfileInfoInbox(bool isBank)
    {
        RequestClass.GSRequest(EventKeys.GetPlayerInfo, new List<EventAttribute> { new("infoKeys", "inbox") }, reply =>
        {
            if (IsDestroyed) return;
            bool open = _openInboxOnLoad;
            _openInboxOnLoad = false;
            if (reply.HasErrors)
            {
                smallLoadingBool = true;
                isInboxCalled = false;
                requestLimit++;
                return;
            }
            Log.Info("inbox: " + (reply.ScriptDataJson ?? ""));
            requestLimit = 0;
            var inbox = Read<InboxHelper>(reply.ScriptDataJson)?.inbox;
            if (inbox != null) InboxNotificationStuff(inbox);
            isInboxCalled = true;
            InboxInitialized?.Invoke();
            if (open && Inbox is { } screen)
            {
                screen._isGenerealInfoCalled = false;
                screen.ActivateInbox();
            }
        });
    }

    /// <summary>Rebuilds the inbox screen from the stored inbox.</summary>
    void RebuildInboxScreen() => Inbox?.GetInboxInfo();
}
