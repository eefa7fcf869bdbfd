/*
 * Holds the data records for players, their items and rooms, bonuses and the offline game, with no
 * behaviour of their own. Because field names are the JSON keys, renaming a field changes the wire
 * format, odd spellings included. The small wrapper classes with a single field add one level of
 * nesting, as in {"profile":{"level":3}}. Field initializers give the values a new record holds
 * until something assigns them, and reference fields without one start as null. Similar records do
 * not always agree on number types, so check both sides before copying values across.
 */
namespace CardTable.Wire;

// Player records as the backend sends them. Field names are the JSON keys; keep their order.

public class PlayerProfile
{
    public int level;
    public int xp;
    public int xpForNextLevel;
    public int peerId;
    public string? avatarId;
    public string? frameId;
    public string? charmId;
    public string? cardsId;
    public string? cardFrontId;
    public string? cardBackId;
    public string? playerId;
    public string? emoticonPackId;
    public string? fbid;
    /// <summary>
    /// The one appearance id here that does not start as null, so a new profile already names a
    /// background.
    /// </summary>
    public string? bgId = "bg_1";
    public string? displayName;
    public string? imageUrl;
    public long gold;
    public bool appRate;
}

public class PlayerProfileHelper
{
    public PlayerProfile? profile;
}

public class Settings_
{
    /// <summary>
    /// A new record has sounds and animations off but notifications on, so saving it unfilled would
    /// send that mixture as the player's choices.
    /// </summary>
    public bool sounds;
    public bool animations;
    public bool notifications = true;
    public bool emoticons = true;
    public bool friendRequest = true;
    public bool friendNotifications = true;
    public bool challengeRequests;
    public bool batterySaver;
    public bool vibration;
}

public class SettingsHelper
{
    public Settings_? settings;
}

/// <summary>The pair sent as the preferences of USER_PREFERENCES "Save".</summary>
public class PreferenceSaveLoadClass
{
    public PlayerProfile? profile;
    public Settings_? settings;
}

public class Statistics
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

public class StatisticsHelper
{
    public Statistics? statistics;
}

public class Status
{
    public bool isBanned;
    public bool isVip;
    public bool isInGame;
}

public class StatusHelper
{
    public Status? status;
}

/// <summary>Ban start and end and the daily-bonus time in milliseconds.</summary>
public class PlayerInfoTime
{
    /// <summary>
    /// Spelled with one l here and in the fields below, unlike sendInMillis in FeedBack; the
    /// spelling is part of the key.
    /// </summary>
    public long banDateMilis;
    public long banExpiresMilis;
    public long dailyBonusMilis;
    public int dailyBonusInARow;
}

public class TimeHelper
{
    public PlayerInfoTime? time;
}

public class LevelUp
{
    public string? playerId;
    public int level;
    public int oldLevel;
    public long bonus;
}

public class ClientUpdate
{
    public bool updateRequired;
    public string? gameVersion;
}

// ----- items and rooms -----

/// <summary>A cosmetic item; type 1 frame, 2 charm, 3 card front, 4 card back, 5 emoticon pack, 6 background.</summary>
public class Item
{
    public int type;
    public int group;
    public long price;
    public string? itemId;
    public string? name;
    public bool isAnimated;
    public bool isGift;
    public bool isLocked;
    public long expires;
    public int levelUnlock;
}

public class Boost
{
    public string? name;
}

public class RoomItem
{
    public bool isUnlocked;
    /// <summary>
    /// Starts at -1 rather than 0, so an entry that was never filled in is not mistaken for room 0.
    /// </summary>
    public int roomId = -1;
    /// <summary>
    /// An int, whereas Room.unlockPrice is a long; copying a price over needs a cast, and one above
    /// 2,147,483,647 does not fit.
    /// </summary>
    public int unlockPrice = -1;
}

public class Inventory
{
    public List<Item>? items;
    public List<Boost>? boosts;
    /// <summary>
    /// Starts as an empty list while items and boosts start as null, so a new inventory can be
    /// looped over for rooms only. The type still allows null here.
    /// </summary>
    public List<RoomItem>? rooms = new();
}

public class InventoryHelper
{
    public Inventory? inventory;
}

public class ItemBuyInfo
{
    public string? result;
    public Inventory? inventory;
    public PlayerProfile? profile;
}

public class Room
{
    public int roomId;
    public string? roomName;
    public List<gameType>? gameTypes;
    public List<int>? scores;
    public long minBet;
    public long maxBet;
    public long unlockPrice;
    public int betStep;
    public int unlockLevel;
    public int jackpotPercent;
}

public class MetaDataInfo
{
    /// <summary>
    /// The same key as in Inventory but another shape: these entries are Room, with bets and
    /// scores, not the player's RoomItem.
    /// </summary>
    public List<Room>? rooms;
    public List<Item>? items;
    public List<Dialog>? dialogs;
}

// ----- bonuses and rewarded videos -----

public class BonusResponseF
{
    public long bonus;
    public long newGold;
    public string? bonusType;
    /// <summary>
    /// Starts as an empty string, not null, so a test for null alone would take a new reply for a
    /// failed one.
    /// </summary>
    public string? error = "";
    public int remainingVideo;
    public long availableInMs;
}

public class BonusResponse
{
    public BonusResponseF? result;
}

public class RewardedVideoClass
{
    public int remainingVideo;
    /// <summary>
    /// An int of milliseconds reaches at most 2,147,483,647, about 24.8 days; BonusResponseF keeps
    /// its availableInMs in a long.
    /// </summary>
    public int availableInMs;
}

public class RewardedVideoClassF
{
    public RewardedVideoClass? rewardedVideo;
}

// ----- the offline game as the backend opens it -----

public class SinglePlayer
{
    /// <summary>
    /// Text here but an int in ReqData, Room and RoomItem, so it must be converted before it is
    /// compared with their ids.
    /// </summary>
    public string? roomId = "";
    public string? owner = "";
    public string? score = "";
    public int jackpotMultiplier;
    public int xpMultiplier;
    public int jackpot;
    public int initialJackpot;
    /// <summary>
    /// A long, while SinglePlayerInfo, the state after a hand, has its bet as an int.
    /// </summary>
    public long bet;
    public PlayerProfile? player;
    public NoServerPlayer? bot;
    public List<Rounds>? rounds;
    public int gameCounter;
}

public class SinglePlayerHelper
{
    /// <summary>
    /// PacketManagerNoServer uses this key too, but for a SinglePlayerInfo; the reply being read
    /// decides which class fits.
    /// </summary>
    public SinglePlayer? singlePlayerInfo;
}

/// <summary>The computer opponent; cheatPercent is its chance of taking the best stock card.</summary>
public class NoServerPlayer
{
    public string? playerId;
    public string? displayName;
    public string? imageUrl;
    public string? avatarId;
    public string? frameId;
    public string? charmId;
    public string? cardFrontId;
    public string? cardBackId;
    public int peerId;
    public int level;
    public int cheatPercent;
    public long gold;
    public Statistics? statistics;
}

// ----- records of the backend's vocabulary that no operation reads -----

public class ShortProfile
{
    /// <summary>
    /// These fields repeat those of PlayerProfile with the same types but share no base class, so a
    /// change to one has to be made in the other by hand.
    /// </summary>
    public int level;
    public string? avatarId;
    public string? frameId;
    public string? charmId;
    public string? playerId;
    public string? fbid;
    public string? displayName;
    public string? imageUrl;
    public long gold;
}

public class ShortProfileHelper
{
    public List<ShortProfile>? shortProfileList;
}

public class LoginResponse
{
    public bool deviceAuth;
    public string? clientVersion;
    public LoginResponseExtra? extra;
}

public class LoginResponseExtra
{
    public long appRateBonus;
}

public class BoostInfo
{
    /// <summary>
    /// A float, whereas ReceiptBoost has its multipliers as int; casting 1.5 to that type would
    /// leave 1.
    /// </summary>
    public float jackpotMultiplier;
    public float xpMultiplier;
    public int usage;
    public long price;
}

public class RoomHelper
{
    public List<Room>? rooms;
}
