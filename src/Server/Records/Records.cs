// The records that replies and pushed messages carry. Field names are the JSON keys, in
// declaration order; enumerations travel by name. Texts start as "" so that a reader that
// rejects nulls for texts never sees one from us.
#pragma warning disable IDE1006 // the wire names are lower camel case fields
using System.Text.Json;
using System.Text.Json.Serialization;

namespace CardTable.Server.Records;

/// <summary>
/// Written as the member's name, so Gin goes out as "Gin" and renaming a member changes the wire.
/// Input may also use the number: 2 reads as Gin, which ties the numbers to the wire too. None is
/// 0, hence the value of a field nobody set.
/// </summary>
public enum gameEnds { None = 0, Knock = 1, Gin = 2, Undercut = 3, Tie = 4 }

/// <summary>
/// GinRummy is 0, so it is also what an unset value of this type means; there is no separate member
/// for "not chosen".
/// </summary>
public enum gameType { GinRummy = 0, StraightGin = 1, OklahomaGin = 2 }

/// <summary>
/// Embedded in several other records, such as PlayerEndState, FriendChallange and SinglePlayer, so
/// a field added here appears in the JSON of those as well.
/// </summary>
public sealed class PlayerProfile
{
    public int level;
    public int xp;
    public int xpForNextLevel;
    public int peerId;
    public string avatarId = "";
    public string frameId = "";
    public string charmId = "";
    public string cardsId = "";
    public string cardFrontId = "";
    public string cardBackId = "";
    public string playerId = "";
    public string emoticonPackId = "";
    public string fbid = "";
    /// <summary>
    /// Starts with a real id rather than an empty text. The initializer runs before JSON is read
    /// into the object, so input without this key keeps "bg_1".
    /// </summary>
    public string bgId = "bg_1";
    public string displayName = "";
    public string imageUrl = "";
    public long gold;
    public bool appRate;
}

/// <summary>
/// Wraps the profile one level down, giving {"profile":{...}}. A null profile is still written, as
/// "profile":null, because the JSON options leave out no nulls.
/// </summary>
public sealed class PlayerProfileHelper { public PlayerProfile? profile; }

public sealed class Settings_
{
    public bool sounds;
    public bool animations;
    /// <summary>
    /// The switches set to true here stay on when the input lacks their key; those without an
    /// initializer fall back to false.
    /// </summary>
    public bool notifications = true;
    public bool emoticons = true;
    public bool friendRequest = true;
    public bool friendNotifications = true;
    public bool challengeRequests;
    public bool batterySaver;
    public bool vibration;
}

public sealed class PreferenceSaveLoadClass
{
    /// <summary>
    /// Null until set or read, so code can tell a part that was not sent from one sent with default
    /// values. Check both parts before use.
    /// </summary>
    public PlayerProfile? profile;
    public Settings_? settings;
}

public sealed class Statistics
{
    public int gamesPlayed;
    public int wins;
    public int loses;
    public int gins;
    public int jackpots;
    public int maxJackpot;
    public long goldEarned;
    public int currWinStreak;
    public int maxWinStreak;
}

public sealed class Status
{
    public bool isBanned;
    public bool isVip;
    public bool isInGame;
}

public sealed class PlayerInfoTime
{
    public long banDateMilis;
    public long banExpiresMilis;
    public long dailyBonusMilis;
    public int dailyBonusInARow;
}

public sealed class LevelUp
{
    public string playerId = "";
    public int level;
    public int oldLevel;
    public long bonus;
}

public sealed class Item
{
    public int type;
    public int group;
    public long price;
    public string itemId = "";
    public string name = "";
    public bool isAnimated;
    public bool isGift;
    public bool isLocked;
    public long expires;
    public int levelUnlock;
}

public sealed class Boost { public string name = ""; }

public sealed class RoomItem
{
    public bool isUnlocked;
    /// <summary>
    /// Minus one keeps an unfilled entry apart from room 0 and from a price of 0. An untouched
    /// RoomItem is written as {"isUnlocked":false,"roomId":-1,"unlockPrice":-1}.
    /// </summary>
    public int roomId = -1;
    public int unlockPrice = -1;
}

public sealed class Inventory
{
    /// <summary>
    /// The lists start empty, not null, so an inventory without entries is written with [] and code
    /// can add to them at once.
    /// </summary>
    public List<Item> items = new();
    public List<Boost> boosts = new();
    public List<RoomItem> rooms = new();
}

public sealed class Room
{
    public int roomId;
    public string roomName = "";
    /// <summary>
    /// The enumeration converter applies to list elements too: GinRummy and OklahomaGin go out as
    /// ["GinRummy","OklahomaGin"].
    /// </summary>
    public List<gameType> gameTypes = new();
    public List<int> scores = new();
    public long minBet;
    public long maxBet;
    public long unlockPrice;
    public int betStep;
    public int unlockLevel;
    public int jackpotPercent;
}

public sealed class Dialog
{
    public int dialogType;
    public List<string> dialogList = new();
    public List<int> botDialogIndexes = new();
    /// <summary>
    /// Only the outer list exists at the start; each inner list must be created and added. The
    /// lists {1,2} and {} become [[1,2],[]].
    /// </summary>
    public List<List<int>> botResponseIndexes = new();
    public List<string> dialogListFr = new();
}

public sealed class MetaDataInfo
{
    public List<Room> rooms = new();
    public List<Item> items = new();
    public List<Dialog> dialogs = new();
}

public sealed class InboxNotification
{
    public string name = "";
    public string store = "";
    public string product = "";
    public string promotedProduct = "";
    public string message = "";
    public string redirectLink = "";
    public string gameVersion = "";
    public string nid = "";
    public long promotedGold;
    public long gold;
    public long createDate;
    public int goldPercent;
    public int discount;
    /// <summary>
    /// An unset value is still written, as -2, and differs from the -1 that notifyProbability
    /// starts with. Keep the two defaults distinct when changing either.
    /// </summary>
    public int expireIn = -2;
    public int notifyProbability = -1;
    public bool inStore;
}

public sealed class PushNotification
{
    public string about = "";
    public string action = "";
    public string title = "";
    public string body = "";
    public string nid = "";
    public bool inbox;
    public bool notify;
    public bool debug;
    /// <summary>
    /// Stays null for a push without inbox content and is then written as "content":null, so the
    /// key is present either way.
    /// </summary>
    public InboxNotification? content;
}

public sealed class TransactionExtra
{
    public string senderName = "";
    public string senderFacebookId = "";
    public string senderImageUrl = "";
}

public sealed class TransactionInfo
{
    public string senderId = "";
    public string receiverId = "";
    public long senderGold;
    public long receiverGold;
    public long fee;
    public long date;
    public bool isRead;
    /// <summary>
    /// Created with the record, so the reader gets an object with three texts even when nothing
    /// about the sender was filled in.
    /// </summary>
    public TransactionExtra extra = new();
}

public sealed class Gifts
{
    public string senderId = "";
    public string senderName = "";
    public string senderImageUrl = "";
    public string senderFbId = "";
    public string receiverId = "";
    public string name = "";
    public int type;
    public long amount;
    public long date;
    public bool isCollected;
    public bool isTaken;
}

public sealed class FriendRequest
{
    public string senderId = "";
    public string senderName = "";
    public string senderFbId = "";
    public string senderImageUrl = "";
    public string targetId = "";
    public long date;
}

public sealed class FriendChallange
{
    public string ownerId = "";
    public long bet;
    public int score;
    public int expiresInSecond;
    public int roomId;
    public PlayerProfile ownerProfile = new();
}

public sealed class Inbox
{
    public List<FriendRequest> friends = new();
    public List<FriendChallange> matches = new();
    public List<Gifts> gifts = new();
    public List<PushNotification> notifications = new();
    public List<TransactionInfo> transactions = new();
}

public sealed class RewardedVideoClass
{
    public int remainingVideo;
    public int availableInMs;
}

public sealed class Friends
{
    public string playerId = "";
    public string displayName = "";
    public string facebookId = "";
    public string imageUrl = "";
    public string frameId = "";
    public string charmId = "";
    public string avatarId = "";
    public bool online;
    public long gold;
    public int level;
    public long remTime = -1;
}

public sealed class FriendsInfo
{
    public List<Friends> ingames = new();
    public List<Friends> pendings = new();
    public List<Friends> socials = new();
}

// ---- the offline game ----

public sealed class CardInfo
{
    /// <summary>
    /// An unset card is -1 in all three fields, which keeps it apart from a card whose id, rank or
    /// suit is 0.
    /// </summary>
    public int cardId = -1;
    public int rank = -1;
    public int suit = -1;
}

public sealed class CardInfoNoServer
{
    /// <summary>
    /// Unlike CardInfo, these start at 0, so a key missing from a request reads the same as a 0
    /// that was sent.
    /// </summary>
    public int cardId;
    public int rank;
    public int suit;
}

public sealed class Rounds
{
    public int winner;
    public int score;
    public gameEnds endResult;
}

public sealed class PlayerHand
{
    /// <summary>
    /// One inner list for each set, so the grouping of the cards survives in the JSON as an array
    /// of arrays.
    /// </summary>
    public List<List<CardInfo>> sets = new();
    public List<CardInfo> deadwoods = new();
}

public sealed class PlayerEndState
{
    public long jackpot;
    public long jackpotBonus;
    public int peerId;
    public int xpGains;
    public PlayerProfile profile = new();
    /// <summary>
    /// The two hands are separate objects. Giving both the same lists would make a later change to
    /// one show in the other.
    /// </summary>
    public PlayerHand handBeforeLayoff = new();
    public PlayerHand handAfterLayoff = new();
}

public sealed class PacketManager103
{
    /// <summary>
    /// Each of the four states starts as its own object and is written in full, profile and hands
    /// included, even if unset. One instance may be assigned to two of them; it is then written
    /// twice, not as a reference.
    /// </summary>
    public PlayerEndState knocker = new();
    public PlayerEndState other = new();
    public PlayerEndState me = new();
    public PlayerEndState opponent = new();
    public CardInfo discard = new();
    public int winner;
    public long autoPlayMillis;
    public bool gameCompleted;
    public gameEnds endResult;
    public List<Rounds> rounds = new();
    public int errorCode;
    public int jackpotWinner;
}

public sealed class NoServerPlayer
{
    public string playerId = "";
    public string displayName = "";
    public string imageUrl = "";
    public string avatarId = "";
    public string frameId = "";
    public string charmId = "";
    public string cardFrontId = "";
    public string cardBackId = "";
    public int peerId;
    public int level;
    public int cheatPercent;
    public long gold;
    public Statistics statistics = new();
}

public sealed class SinglePlayer
{
    /// <summary>
    /// A text here, while Room and ReqData carry roomId as a number. Kinds are strict on reading:
    /// "3" is accepted for this field and a bare 3 throws JsonException.
    /// </summary>
    public string roomId = "";
    public string owner = "";
    public string score = "";
    public int jackpotMultiplier;
    public int xpMultiplier;
    public int jackpot;
    public int initialJackpot;
    public long bet;
    public PlayerProfile player = new();
    public NoServerPlayer bot = new();
    public List<Rounds> rounds = new();
    public int gameCounter;
}

public sealed class SinglePlayerHelper { public SinglePlayer singlePlayerInfo = new(); }

public sealed class SinglePlayerInfo
{
    public PlayerProfile player = new();
    public NoServerPlayer bot = new();
    public List<Rounds> rounds = new();
    public int bet;
    public int jackpot;
    public int jackpotMultiplier;
    public int xpMultiplier;
    public int xp;
    public int xpForNextLevel;
    public int xpGains;
    public string score = "";
    public bool isJackpot;
    public long autoPlayMillis;
    public long jackpotBroken;
}

public sealed class PacketManagerNoServer
{
    public SinglePlayerInfo singlePlayerInfo = new();
    public PacketManager103 endState = new();
    /// <summary>
    /// Separate from the field of the same name inside endState. Nothing in these records keeps the
    /// two equal, so code that fills the packet sets each one.
    /// </summary>
    public bool gameCompleted;
    public int gameWinner;
}

// ---- request records the client sends ----

public sealed class ReqData
{
    /// <summary>
    /// Number kinds are strict, so a quoted "5" is rejected, while a missing key leaves 0.
    /// </summary>
    public int roomId;
    public long score;
    public long bet;
    public long jackpot;
}

public sealed class NoServerPlayer2
{
    public int peerId;
    /// <summary>
    /// Nullable because the client may leave it out or send null; both arrive as null and need a
    /// check before use.
    /// </summary>
    public string? playerId;
    public List<CardInfoNoServer>? handCards;
}

public sealed class NoServerRequestDataEndGame
{
    /// <summary>
    /// Null when the key is missing, which differs from an empty list; test for null before
    /// looping.
    /// </summary>
    public List<NoServerPlayer2>? players;
    public int knockerPeerId;
    public int gameCounter;
}

public sealed class NoServerRequestDataTieGame
{
    public List<NoServerPlayer2>? players;
    public int knockerPeerId;
    public CardInfoNoServer? discard;
}

// ---- pushed messages ----

public sealed class EventManager<T>
{
    public string about = "";
    public string action = "";
    /// <summary>
    /// T has no constraint, so the question mark gives null only for reference types. For a value
    /// type such as int, unset content is 0.
    /// </summary>
    public T? content;
    public TransactionExtra extra = new();
}

/// <summary>JSON settings of the wire: fields by name, enumerations by name (read by name or number),
/// strict number kinds, unknown keys ignored.</summary>
public static class WireJson
{
    /// <summary>
    /// Built once, when the type is first used, and shared by the methods here and by ReplyWriter,
    /// so replies and records follow the same settings.
    /// </summary>
    public static readonly JsonSerializerOptions Options = Create();

    static JsonSerializerOptions Create()
    {
        // IncludeFields is essential: the records have fields and no properties, and would
        // otherwise be written as {}. MaxDepth bounds nesting; the deepest path of
        // PacketManagerNoServer, down to a card within a set, uses 7 levels of the 32.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            MaxDepth = 32,
            WriteIndented = false,
        };
        // Must come before the options are locked below, since adding a converter afterwards
        // throws.
        o.Converters.Add(new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: true));
        // Locks the options so that threads can share them. Passing true fills in the default
        // reflection resolver; none is set above, and without one this call would throw.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// A null value gives the text null rather than an exception, whereas Deserialize refuses that
    /// same text with JsonException.
    /// </summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Yields the same JSON as Serialize but straight as UTF-8 bytes, without building a string
    /// first.
    /// </summary>
    public static byte[] SerializeUtf8<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value, Options);

    /// <summary>Reads a record; throws JsonException on malformed text or a value of the wrong kind.</summary>
    public static T Deserialize<T>(string json) where T : class
        => JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("null record");
}
