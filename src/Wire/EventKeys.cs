/*
 * Fixes the strings that name requests to the backend and label the messages pushed to clients, so
 * that sender and receiver spell them alike. A request is named by a single key, while a pushed
 * message is told apart by two words, its about and its action, carried in the EventManager
 * envelope. The strings are wire values, so changing one breaks the match with a peer that still
 * uses the old text. Being const, they are copied into each assembly that uses them, which must be
 * rebuilt after a change.
 */
namespace CardTable.Wire;

/// <summary>The keys of the backend's event requests.</summary>
public static class EventKeys
{
    public const string GetMetaData = "GET_META_DATA";
    public const string UpdateUserProgress = "UPDATE_USER_PROGRESS";
    public const string MatchRequest = "MATCH_REQUEST";
    public const string MatchCancel = "MATCH_CANCEL";
    public const string TableRequest = "TABLE_REQUEST";
    /// <summary>
    /// The key ends in _2 and the member name does not, so the key can't be worked out from the
    /// name.
    /// </summary>
    public const string SinglePlayerRequest = "SINGLE_PLAYER_REQUEST_2";
    public const string ReportChat = "REPORT_CHAT";
    public const string GetMainMenu = "GET_MAIN_MENU";
    public const string GetPlayerInfo = "GET_PLAYER_INFO";
    /// <summary>
    /// Its data is ReqDataBonus, whose bonusType starts as "appRate"; a request for a rewarded
    /// video has to set it.
    /// </summary>
    public const string BonusRequest = "BONUS_REQUEST";
    public const string CollectDailyBonus = "COLLECT_DAILY_BONUS";
    public const string ConsumeNotification = "CONSUME_NOTIFICATION";
    public const string UnlockRoom = "UNLOCK_ROOM";
    public const string UpdatePlayerGold = "UPDATE_PLAYER_GOLD";
    public const string SendUserFeedback = "SEND_USER_FEEDBACK";
    public const string UserPreferences = "USER_PREFERENCES";
    public const string LobbyRequest = "LOBBY_REQUEST";
    public const string FriendRequest = "FRIEND_REQUEST";
    public const string CollectGift = "COLLECT_GIFT";
    public const string GetFriends = "GET_FRIENDS";
    public const string GiftRemainingTime = "GIFT_REMAINING_TIME";
    public const string LeaderboardEntries = "LB_GET_ENTRIES_MULTIPLE";
    public const string BuyItem = "BUY_ITEM";
    public const string SendGift = "SEND_GIFT";
    public const string TransferGold = "TRANSFER_GOLD";
    public const string GetProductList = "GET_PRODUCT_LIST";
    public const string VerifyInAppPurchase = "VERIFY_IN_APP_PURCHASE";
}

/// <summary>The <c>about</c> and <c>action</c> words of pushed script messages (<see cref="EventManager{T}"/>).</summary>
public static class ScriptMessages
{
    /// <summary>The <c>about</c> of the game's own messages.</summary>
    public const string Game = "GAME";
    public const string Promotion = "PROMOTION";
    public const string Bonus = "BONUS";
    public const string System = "SYSTEM";

    /// <summary>
    /// The words from here on belong in action, not in about.
    /// </summary>
    public const string ClientUpdate = "CLIENT_UPDATE";
    public const string LevelUp = "LEVEL_UP";
    public const string DailyBonus = "DAILY_BONUS";
    public const string IncomingResults = "INCOMING_RESULTS";
    public const string GiftReceived = "GIFT_RECEIVED";
    /// <summary>
    /// The word order is the reverse of the request key TRANSFER_GOLD, so the two constants are not
    /// interchangeable.
    /// </summary>
    public const string GoldTransfer = "GOLD_TRANSFER";
    public const string FriendRequestInvite = "FRIEND_REQUEST_INVITE";
    public const string MatchFound = "MATCH_FOUND";
    public const string StartRtSession = "START_RT_SESSION";
    public const string ResumeGame = "RESUME_GAME";
    public const string MatchLeave = "MATCH_LEAVE";
    public const string SinglePlayerFound = "SINGLE_PLAYER_FOUND";
    public const string LobbyInvite = "LOBBY_INVITE";
    public const string LobbyAccept = "LOBBY_ACCEPT";
    public const string LobbyClosed = "LOBBY_CLOSED";
    public const string LobbyLeave = "LOBBY_LEAVE";
    public const string TableClosed = "TABLE_CLOSED";
}
