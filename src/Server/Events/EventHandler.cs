using CardTable.Server.Economy;
using CardTable.Server.Records;
using CardTable.Server.Storage;
using CardTable.Server.Units;

namespace CardTable.Server.Events;

/// <summary>One event request being handled inside its player's unit.</summary>
public sealed class EventContext(BackendCore core, PlayerUnit unit, SessionInfo session, string key, string? requestId, long nowMs)
{
    public BackendCore Core { get; } = core;
    public PlayerUnit Unit { get; } = unit;
    public Wallet Wallet => Unit.Wallet;
    public SessionInfo Session { get; } = session;
    public string Key { get; } = key;
    public string? RequestId { get; } = requestId;
    public long NowMs { get; } = nowMs;

    List<(long PlayerId, string Envelope)>? _pushes;

    /// <summary>Script messages to push once the reply is sent: (player, envelope JSON).</summary>
    public List<(long PlayerId, string Envelope)> Pushes => _pushes ??= new();

    /// <summary>The pushes made so far, or none.</summary>
    internal IReadOnlyList<(long PlayerId, string Envelope)> PushesMade => (IReadOnlyList<(long, string)>?)_pushes ?? Array.Empty<(long, string)>();

    /// <summary>Forgets the pushes made (the request was refused).</summary>
    internal void DropPushes() => _pushes?.Clear();

    public void Push<T>(long playerId, string action, T content, TransactionExtra? extra = null)
    {
        var envelope = new EventManager<T> { about = ScriptMessages.Game, action = action, content = content, extra = extra };
        Pushes.Add((playerId, WireJson.Serialize(envelope)));
    }

    public async Task<PlayerRow> PlayerAsync()
        => await Core.Store.GetPlayerAsync(Session.PlayerId).ConfigureAwait(false)
           ?? throw new RequestRefused(Errors.NotAuthorized, "player of the session is gone");
}

/// <summary>The handling of one event key.</summary>
public abstract class EventKeyHandler
{
    public abstract string Key { get; }

    /// <summary>True for keys whose requests change gold, items or the inbox: their final reply is kept
    /// by request id and replayed for a repeat.</summary>
    public virtual bool StoresReply => false;

    /// <summary>Returns the reply's script data as JSON object text; a refusal throws RequestRefused.</summary>
    public abstract Task<string> HandleAsync(EventContext ctx, Attributes attrs);
}

/// <summary>Event keys and their handlers. A key not listed here is answered with an error.</summary>
public sealed class EventRouter
{
    readonly Dictionary<string, EventKeyHandler> _handlers = new(StringComparer.Ordinal);

    public EventRouter(BackendCore core)
    {
        Add(new MetaDataEvent());
        Add(new PlayerInfoEvent());
        Add(new MainMenuEvent());
        Add(new UserProgressEvent());
        Add(new UserPreferencesEvent());
        Add(new SinglePlayerEvent(core.SinglePlayer));
        Add(new Realtime.MatchCancelEvent(core.Realtime));
        Add(new Realtime.TableRequestEvent(core.Realtime));
        Add(new Realtime.MatchRequestEvent(core.Realtime));
        Add(new Social.GetFriendsEvent());
        Add(new Social.FriendRequestEvent());
        Add(new Social.LeaderboardEvent());
        Add(new Realtime.LobbyRequestEvent(core.Realtime));
        Add(new Social.ChatReportEvent(core.Realtime));
        Add(new UnlockRoomEvent());
        Add(new CollectDailyBonusEvent());
        Add(new BonusRequestEvent());
        Add(new UpdatePlayerGoldEvent());
        Add(new SendFeedbackEvent());
        Add(new ConsumeNotificationEvent());
        Add(new SendGiftEvent());
        Add(new GiftRemainingTimeEvent());
        Add(new CollectGiftEvent());
        Add(new BuyItemEvent());
        Add(new ProductListEvent());
        Add(new VerifyPurchaseEvent());
        Add(new TransferGoldEvent());
    }

    void Add(EventKeyHandler h) => _handlers.Add(h.Key, h);

    public EventKeyHandler? Find(string key) => _handlers.GetValueOrDefault(key);

    public IEnumerable<string> Keys => _handlers.Keys;
}
