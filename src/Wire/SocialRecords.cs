namespace CardTable.Wire;

// Inbox, notification, gift, transfer, friend and leaderboard records. Field names are the JSON keys.

/// <summary>A notification envelope; always used with T = InboxNotification.</summary>
public class PushNotification<T>
{
    public string? about = "";
    public string? action = "";
    public string? title = "";
    public string? body = "";
    public string? nid = "";
    public bool inbox;
    public bool notify;
    public bool debug;
    public T? content;
}

/// <summary>The content of a promotion, bonus or system notification; expireIn arrives in hours.</summary>
public class InboxNotification
{
    public string? name = "";
    public string? store = "";
    public string? product = "";
    public string? promotedProduct = "";
    public string? message = "";
    public string? redirectLink = "";
    public string? gameVersion = "";
    public string? nid = "";
    public long promotedGold;
    public long gold;
    public long createDate;
    public int goldPercent;
    public int discount;
    public int expireIn = -2;
    public int notifyProbability = -1;
    public bool inStore;
}

public class Inbox
{
    public List<FriendRequest>? friends;
    public List<FriendChallange>? matches;
    public List<Gifts>? gifts;
    public List<PushNotification<InboxNotification>>? notifications;
    public List<TransactionInfo>? transactions;
}

public class InboxHelper
{
    public Inbox? inbox;
}

public class NotifResponse
{
    public List<PushNotification<InboxNotification>>? notifications;
    public long newGold;
    public long oldGold;
}

public class Gifts
{
    public string? senderId;
    public string? senderName;
    public string? senderImageUrl;
    public string? senderFbId;
    public string? receiverId;
    public string? name;
    public int type;
    public long amount;
    public long date;
    public bool isCollected;
    public bool isTaken;
}

public class GiftHelper
{
    public Gifts? gift;
}

public class GiftReceive
{
    public long newGold;
}

/// <summary>A gold transfer: gold taken from the sender, given to the receiver, the fee, the date in milliseconds.</summary>
public class TransactionInfo
{
    public string? senderId;
    public string? receiverId;
    public long senderGold;
    public long receiverGold;
    public long fee;
    public long date;
    public bool isRead;
    public TransactionExtra? extra;
}

public class TransactionExtra
{
    public string? senderName;
    public string? senderFacebookId;
    public string? senderImageUrl;
}

public class GoldTransferHelper
{
    public TransactionInfo? transaction;
}

public class TransactionHelper
{
    public TransactionInfo? transaction;
}

public class FriendRequest
{
    public string? senderId;
    public string? senderName;
    public string? senderFbId;
    public string? senderImageUrl;
    public string? targetId;
    public long date;
}

public class FriendRequestHelper
{
    public FriendRequest? friendRequestData;
}

/// <summary>A friend's challenge (the content of "LOBBY_INVITE" and an inbox row); ginMode is the rule set the
/// owner chose, 1 gin with knocking or 2 straight gin.</summary>
public class FriendChallange
{
    public string? ownerId;
    public long bet;
    public int score;
    public int expiresInSecond;
    public int roomId;
    public PlayerProfile? ownerProfile;
    public int ginMode = 1;
}

/// <summary>The reply to LOBBY_REQUEST: seconds until the invitation expires or the game starts, -1 when not told.</summary>
public class Expires
{
    public int expiresInSecond = -1;
    public int startsInSecond = -1;
}

/// <summary>A chat report (REPORT_CHAT's reportData): the chat log of an online match with the reported opponent;
/// messageList holds each entry as "[date][playerId] message", oldest first.</summary>
public class ReportData
{
    public string? reporter;
    public string? reporterName;
    public string? reported;
    public string? reportedName;
    public string? category;
    public string? sessionId;
    public long reportDate;
    public List<string>? messageList;
}

public class PromoNotification
{
    public string? name = "";
    public string? store = "";
    public string? product = "";
    public string? promotedProduct = "";
    public string? nid = "";
    public long promotedGold;
    public long gold;
    public long createDate;
    public int goldPercent;
    public int discount;
    public int expireIn;
    public int notifyProbability = -1;
    public bool inStore;
}

public class BonusNotification
{
    public long gold;
    public string? message = "";
    public string? nid = "";
}

public class SystemNotification
{
    public string? message = "";
    public string? redirectLink = "";
    public string? gameVersion = "";
    public string? nid = "";
}

public class IncomingResults
{
    public int inboxCount;
    public int friendRequestCount;
    public int transactionsCount;
}

// ----- friends and leaderboards -----

/// <summary>A friend; remTime is the time until a gift may be sent again, -1 when it may be sent now.</summary>
public class Friends
{
    public string? playerId;
    public string? displayName;
    public string? facebookId;
    public string? imageUrl = "";
    public string? frameId;
    public string? charmId;
    public string? avatarId;
    public bool online;
    public long gold;
    public int level;
    public long remTime;
}

public class FriendsInfo
{
    public List<Friends>? ingames;
    public List<Friends>? pendings;
    public List<Friends>? socials;
}

public class FriendsInfo2
{
    public List<Friends>? friends_ingames;
    public List<Friends>? friends_pendings;
    public List<Friends>? friends_socials;
}

/// <summary>Milliseconds until a gift may be sent to that friend again.</summary>
public class RemainingTimesGift
{
    public string? friendId;
    public long remainingTime;
}

public class RemainingTimesGiftHelper
{
    public RemainingTimesGift[]? remainingTimeList;
}

public class LeaderboardData
{
    public string? playerId;
    public string? fbid;
    public string? displayName;
    public string? imageUrl;
    public string? avatarId;
    public string? frameId;
    public string? charmId;
    public string? city;
    public string? country;
    public long gold;
    public long wealth;
    public long goldEarned;
    public int level;
    public int rank;
    public bool online;
}

/// <summary>The reply of LB_GET_ENTRIES_MULTIPLE: twelve fields for each prefix "", "social_" and "global_".</summary>
public class LeaderboardDataHelper
{
    public List<LeaderboardData>? entries;
    public List<LeaderboardData>? entries_LB_WEEKLY_MOST_EARNING;
    public List<LeaderboardData>? entries_LB_ALLTIME_MOST_WEALTH;
    public List<LeaderboardData>? entries_LB_DAILY_MOST_EARNING;
    public LeaderboardData? me;
    public LeaderboardData? me_LB_WEEKLY_MOST_EARNING;
    public LeaderboardData? me_LB_ALLTIME_MOST_WEALTH;
    public LeaderboardData? me_LB_DAILY_MOST_EARNING;
    public LeaderboardData? guest;
    public LeaderboardData? guest_LB_WEEKLY_MOST_EARNING;
    public LeaderboardData? guest_LB_ALLTIME_MOST_WEALTH;
    public LeaderboardData? guest_LB_DAILY_MOST_EARNING;

    public List<LeaderboardData>? social_entries;
    public List<LeaderboardData>? social_entries_LB_WEEKLY_MOST_EARNING;
    public List<LeaderboardData>? social_entries_LB_ALLTIME_MOST_WEALTH;
    public List<LeaderboardData>? social_entries_LB_DAILY_MOST_EARNING;
    public LeaderboardData? social_me;
    public LeaderboardData? social_me_LB_WEEKLY_MOST_EARNING;
    public LeaderboardData? social_me_LB_ALLTIME_MOST_WEALTH;
    public LeaderboardData? social_me_LB_DAILY_MOST_EARNING;
    public LeaderboardData? social_guest;
    public LeaderboardData? social_guest_LB_WEEKLY_MOST_EARNING;
    public LeaderboardData? social_guest_LB_ALLTIME_MOST_WEALTH;
    public LeaderboardData? social_guest_LB_DAILY_MOST_EARNING;

    public List<LeaderboardData>? global_entries;
    public List<LeaderboardData>? global_entries_LB_WEEKLY_MOST_EARNING;
    public List<LeaderboardData>? global_entries_LB_ALLTIME_MOST_WEALTH;
    public List<LeaderboardData>? global_entries_LB_DAILY_MOST_EARNING;
    public LeaderboardData? global_me;
    public LeaderboardData? global_me_LB_WEEKLY_MOST_EARNING;
    public LeaderboardData? global_me_LB_ALLTIME_MOST_WEALTH;
    public LeaderboardData? global_me_LB_DAILY_MOST_EARNING;
    public LeaderboardData? global_guest;
    public LeaderboardData? global_guest_LB_WEEKLY_MOST_EARNING;
    public LeaderboardData? global_guest_LB_ALLTIME_MOST_WEALTH;
    public LeaderboardData? global_guest_LB_DAILY_MOST_EARNING;
}
