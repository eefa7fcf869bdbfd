using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Table;
using MessagePack;

namespace CardTable.Game.State;

/// <summary>
/// The save file's one record. Times are UTC. The offline snapshot travels as JSON text in
/// <see cref="noServerDataString"/>; <see cref="noServerSaveData"/> is kept as a JSON text too.
/// </summary>
[MessagePackObject]
public class PlayerData
{
    [Key(0)] public DateTime time;
    [Key(1)] public DateTime bigTime;
    [Key(2)] public string? currentVersion = "1.0.0";
    [Key(3)] public string? noServerDataString;
    [Key(4)] public string? LevelUpClassJson;
    [Key(5)] public bool isFacebookLogBefore;
    [Key(6)] public bool isDeviceLogBefore;
    [Key(7)] public bool giftTaken;
    [Key(8)] public bool resumeGame;
    [Key(9)] public bool showLevelUp;
    [Key(10)] public bool matchMaking;
    [Key(11)] public bool isFirstSession;
    [Key(12)] public bool isPrivacyShowed;
    [Key(13)] public bool isFirstGame;
    [Key(14)] public bool showRateUs;
    [Key(15)] public bool isGameEnd;
    [Key(16)] [MessagePackFormatter(typeof(JsonTextFormatter<NoServerSaveData>))] public NoServerSaveData? noServerSaveData;
    [Key(17)] public string? transSaveData;
    [Key(18)] public long levelUpBonus;
    [Key(19)] public int levelUpNewLevel;
    [Key(20)] public int oldLevel;
    [Key(21)] public int sessionCount;
    [Key(22)] public List<NotifExpire>? NotifExpire;
}

[MessagePackObject]
public class NotifExpire
{
    [Key(0)] public string? nid = "";
    [Key(1)] public long expireIn = -1;
    [Key(2)] public DateTime startTime;
}

/// <summary>Snapshot of an unfinished offline game.</summary>
public class NoServerSaveData
{
    public string? enemyCardString;
    public string? cardArrayShuffleString;
    public string? myCardsString;
    public string? discardsString;
    public List<CardSaveInfo>? enemyCard;
    public List<CardSaveInfo>? CardArrayShuffle;
    public List<CardSaveInfo>? myCards;
    public List<CardSaveInfo>? discards;
    public SinglePlayer? singlePlayerClass;
    public int cardArrayIndex = 21;
    public int gameState = -1;
    public int cardLeftNumber = 31;
    public int cardSortingOrder;
    public int bet;
    public int ginMode = 1;
    /// <summary>Seconds between the save and the restore; set by the sign-in that restores it.</summary>
    public float resumeTimePassed;
    /// <summary>Seconds of the 20-s offline turn that had passed at the save.</summary>
    public float resumeWaitSec;
    public PacketManager103? packet103;
}

/// <summary>
/// One saved card. A deck entry that had no card is saved as a placeholder (cardId -1, no suit) so that
/// saved index k stays deck index k; see <see cref="IsPlaceholder"/>.
/// </summary>
public class CardSaveInfo
{
    public int value;
    public int cardId;
    public int sortValue;
    public int value2;
    public string? suit;

    public CardSaveInfo() { }

    public CardSaveInfo(int value, int cardId, int sortValue, int value2, string? suit)
    {
        this.value = value;
        this.cardId = cardId;
        this.sortValue = sortValue;
        this.value2 = value2;
        this.suit = suit;
    }

    /// <summary>The stand-in for a deck entry that had no card when it was saved.</summary>
    public static CardSaveInfo Placeholder() => new(0, -1, 0, 0, "");

    /// <summary>True for a saved deck entry that stands for a missing card: keep the live deck's entry there.</summary>
    public static bool IsPlaceholder(CardSaveInfo? card) => card is null || (card.cardId == -1 && string.IsNullOrEmpty(card.suit));
}

/// <summary>One received gold transfer kept for the bank screen.</summary>
public class TransactionSaveData
{
    public string? senderId = "";
    public long senderGold;
    public long date;
    public bool isRead;
}
