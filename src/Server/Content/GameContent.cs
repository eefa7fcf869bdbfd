using System.Reflection;
using System.Text.Json;
using CardTable.Server.Economy;
using CardTable.Server.Records;

namespace CardTable.Server.Content;

public sealed class BotProfile
{
    public string playerId = "";
    public string displayName = "";
    public string avatarId = "";
    public string frameId = "";
    public string charmId = "";
    public string cardFrontId = "";
    public string cardBackId = "";
    public int level;
    public int cheatPercent;
    public long gold;
}

public sealed class LevelStep
{
    public int level;
    public int xpForNextLevel;
    public long bonus;
}

public sealed class LevelTable
{
    public int xpWin;
    public int xpLoss;
    public List<LevelStep> levels = new();
}

public sealed class CosmeticIds
{
    public string avatarId = "";
    public string frameId = "";
    public string charmId = "";
    public string cardsId = "";
    public string cardFrontId = "";
    public string cardBackId = "";
    public string emoticonPackId = "";
    public string bgId = "";
}

public sealed class GameRules
{
    public long startGold;
    public int ginBonus;
    public int undercutBonus;
    public int knockLimit;
    public long autoPlayMillis;
    public int offlineGameExpiryMinutes;
    public int remainingVideos;
    public List<string> avatars = new();
    public CosmeticIds defaultProfile = new();
    public Settings_ defaultSettings = new();
    public List<string> guestNames = new();
}

/// <summary>The daily bonus: gold by consecutive day (the last entry for every later day), per level, per friend (up
/// to a number of friends) and for the social connection.</summary>
public sealed class DailyBonusRules
{
    public List<long> days = new();
    public long perLevel;
    public long perFriend;
    public int maxFriends;
    public long like;
}

/// <summary>A gift's gold (the server gives it) and how long a player waits before giving the same friend another.</summary>
public sealed class GiftRules
{
    public long amount;
    public int cooldownHours;
}

/// <summary>Gold sent to a friend: at least the minimum, in steps, at most a share of the sender's balance; the
/// receiver gets its percent of the amount and the rest is the fee.</summary>
public sealed class TransferRules
{
    public long minimum;
    public long step;
    public int maxPercentOfBalance;
    public int receiverPercent;
}

public sealed class FeedbackRules
{
    public int intervalMinutes;
    public int maxMessageLength;
    public int maxTitleLength;
}

/// <summary>The menu's economy: bonuses, gifts, transfers and the feedback limits.</summary>
public sealed class EconomyRules
{
    public DailyBonusRules dailyBonus = new();
    public long videoBonus;
    public long rateBonus;
    public GiftRules gift = new();
    public TransferRules transfer = new();
    public FeedbackRules feedback = new();
}

/// <summary>A gold pack of the store: the gold it gives and its price in the store's currency.</summary>
public sealed class StoreProduct
{
    public string product = "";
    public string productType = "";
    public long gold;
    public decimal price;
    public string currency = "";
    public string title = "";

    public bool IsDefault => productType == "default";
}

/// <summary>A notification the server gives every player once (at a sign-in): a promotion, a bonus or a notice.
/// Its content's <c>expireIn</c> is in hours (-1 for no lifetime).</summary>
public sealed class NotificationCampaign
{
    public string key = "";
    public string about = "";
    public string action = "";
    public string title = "";
    public string body = "";
    public bool inbox;
    public bool notify;
    public InboxNotification content = new();
}

/// <summary>The game's data: rooms, item catalogues, phrases, computer opponents, levels and rules.
/// Loaded once from the json files beside this one (embedded in the assembly) and never changed.</summary>
public sealed class GameContent
{
    public IReadOnlyList<Room> Rooms { get; }
    public IReadOnlyList<Item> Items { get; }
    public IReadOnlyList<Dialog> Dialogs { get; }
    public IReadOnlyList<BotProfile> Bots { get; }
    public LevelTable Levels { get; }
    public GameRules Rules { get; }
    public EconomyRules Economy { get; }
    /// <summary>The store's products, regular packs first.</summary>
    public IReadOnlyList<StoreProduct> Products { get; }
    public IReadOnlyList<NotificationCampaign> Campaigns { get; }

    /// <summary>What a game may be played for in each room.</summary>
    public RoomRules RoomRules { get; }

    /// <summary>The GET_META_DATA reply, serialized once.</summary>
    public string MetaDataJson { get; }

    readonly Dictionary<int, Room> _rooms;
    readonly Dictionary<string, Item> _items;
    readonly HashSet<string> _avatars;
    readonly Dictionary<string, StoreProduct> _products;

    GameContent(List<Room> rooms, List<Item> items, List<Dialog> dialogs, List<BotProfile> bots, LevelTable levels, GameRules rules,
        EconomyRules economy, List<StoreProduct> products, List<NotificationCampaign> campaigns)
    {
        Rooms = rooms; Items = items; Dialogs = dialogs; Bots = bots; Levels = levels; Rules = rules;
        Economy = economy;
        Products = products.OrderBy(p => p.IsDefault ? 0 : 1).ToList();
        Campaigns = campaigns;
        _rooms = rooms.ToDictionary(r => r.roomId);
        _items = items.ToDictionary(i => i.itemId ?? "", StringComparer.Ordinal);
        _products = products.ToDictionary(p => p.product, StringComparer.Ordinal);
        _avatars = new HashSet<string>(rules.avatars, StringComparer.Ordinal);
        RoomRules = new RoomRules(rooms);
        MetaDataJson = WireJson.Serialize(new MetaDataInfo { rooms = rooms, items = items, dialogs = dialogs });
    }

    public static GameContent Load()
    {
        var rooms = Read<List<Room>>("rooms.json");
        var items = Read<List<Item>>("items.json");
        var dialogs = Read<List<Dialog>>("dialogs.json");
        var bots = Read<List<BotProfile>>("bots.json");
        var levels = Read<LevelTable>("levels.json");
        var rules = Read<GameRules>("game.json");
        var economy = Read<EconomyRules>("economy.json");
        var products = Read<List<StoreProduct>>("products.json");
        var campaigns = Read<List<NotificationCampaign>>("notifications.json");
        var content = new GameContent(rooms, items, dialogs, bots, levels, rules, economy, products, campaigns);
        content.Validate();
        return content;
    }

    static T Read<T>(string name)
    {
        var asm = typeof(GameContent).Assembly;
        using var s = asm.GetManifestResourceStream("content." + name)
            ?? throw new InvalidOperationException("missing content file " + name);
        return JsonSerializer.Deserialize<T>(s, WireJson.Options) ?? throw new InvalidOperationException("empty content file " + name);
    }

    void Validate()
    {
        if (Rooms.Count != 5 || Rooms.Select(r => r.roomId).OrderBy(i => i).SequenceEqual(Enumerable.Range(1, 5)) == false)
            throw new InvalidOperationException("content: rooms must have ids 1 to 5");
        if (Bots.Count == 0) throw new InvalidOperationException("content: no computer opponents");
        if (Levels.levels.Count == 0 || Levels.levels[0].level != 1) throw new InvalidOperationException("content: level table must start at 1");
        for (int i = 0; i < Levels.levels.Count; i++)
            if (Levels.levels[i].level != i + 1 || Levels.levels[i].xpForNextLevel <= 0)
                throw new InvalidOperationException("content: level table out of order at " + (i + 1));
        foreach (var id in DefaultIds())
            if (!IsDefaultOwned(id) && !_avatars.Contains(id))
                throw new InvalidOperationException("content: default id " + id + " is neither free nor an avatar");
        ContentChecks.Economy(this);
    }

    IEnumerable<string> DefaultIds()
    {
        var d = Rules.defaultProfile;
        return new[] { d.avatarId, d.frameId, d.charmId, d.cardsId, d.cardFrontId, d.cardBackId, d.emoticonPackId, d.bgId };
    }

    public Room? FindRoom(int roomId) => _rooms.TryGetValue(roomId, out var r) ? r : null;

    public Item? FindItem(string itemId) => _items.TryGetValue(itemId, out var i) ? i : null;

    public bool IsAvatar(string id) => _avatars.Contains(id);

    public StoreProduct? FindProduct(string productId) => _products.TryGetValue(productId, out var p) ? p : null;

    /// <summary>Items that cost nothing belong to every player (the first design of each kind).</summary>
    public bool IsDefaultOwned(string itemId) => _items.TryGetValue(itemId, out var i) && i.price == 0;

    public IEnumerable<Item> DefaultItems => Items.Where(i => i.price == 0);

    public LevelStep LevelStepFor(int level)
    {
        var list = Levels.levels;
        return list[Math.Clamp(level, 1, list.Count) - 1];
    }

    public int MaxLevel => Levels.levels.Count;
}
