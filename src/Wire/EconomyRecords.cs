namespace CardTable.Wire;

// Replies and request data of the menu's money requests, and the store's receipts. Field names are the JSON keys.

/// <summary>The reply of UNLOCK_ROOM: the player's rooms after it, whether the room was bought open, and the
/// player's gold after it.</summary>
public class RoomUnlock
{
    public List<RoomItem>? rooms;
    public bool result;
    public long newGold;
}

/// <summary>The request data of BONUS_REQUEST: "rewardedVideo" or "appRate".</summary>
public class ReqDataBonus
{
    public string? bonusType = "appRate";
}

/// <summary>The reply of SEND_USER_FEEDBACK: result "CANNOT_SEND_FREQUENTLY" refuses it, with the wait in milliseconds.</summary>
public class FeedBack
{
    public float sendInMillis;
    public string? result;
}

/// <summary>The error record of SEND_GIFT and LOBBY_REQUEST: a cause, and for a gift's cooldown the milliseconds left.</summary>
public class Error
{
    public string? cause;
    public long remainingTime;
}

// ----- purchases -----

/// <summary>The receipt sent to VERIFY_IN_APP_PURCHASE: the store's signed purchase data and its signature.</summary>
public class GooglePurchaseData
{
    public string? inAppPurchaseData;
    public string? inAppDataSignature;
}

/// <summary>The purchase client's receipt text, as far as the store component reads it.</summary>
public class GooglePurchaseReceipt
{
    public string? Payload;
}

/// <summary>The payload of a receipt: the purchase data (JSON text) and the store's signature over it.</summary>
public class GooglePurchasePayload
{
    public string? json;
    public string? signature;
}

/// <summary>The reply of VERIFY_IN_APP_PURCHASE.</summary>
public class ReceiptResponse
{
    public ReceiptResult? result;
    public ReceiptBody? responseBody;
}

/// <summary>A verdict on a purchase; a gold pack carries no boost.</summary>
public class ReceiptResult
{
    public string? store;
    public string? product;
    public int status;
    public bool isValid;
    public bool hasError;
    public long oldGold;
    public long newGold;
    public ReceiptBoost? boost;
}

public class ReceiptBoost
{
    public string? boostId;
    public int jackpotMultiplier;
    public int xpMultiplier;
    public int usage;
    public long price;
}

public class ReceiptBody
{
    public ReceiptError? error;
}

public class ReceiptError
{
    public string? message;
    public int code;
    public ReceiptError2[]? errors;
}

public class ReceiptError2
{
    public string? domain;
    public string? reason;
    public string? location;
    public string? locationType;
    public string? message;
}
