/*
 * Answers the event requests about rooms, bonuses, gifts, purchases, gold transfers, notices and
 * player feedback. EventRouter creates one instance of each handler and finds it by Key, so
 * handlers keep no fields and everything about a request travels in EventContext. HandleAsync
 * reads the attributes first, calls NoOthers once the expected ones are named, and only then lets
 * Shop, Gifting, Transfers, Verification or the core's services do the work. Refusals leave as
 * RequestRefused exceptions, while a returned string is the finished JSON reply. Feedback is the
 * exception to this thin pattern: its checks and its waiting interval are applied right here.
 */
using System.Globalization;
using System.Text;
using CardTable.Server.Economy;
using CardTable.Server.Purchases;
using CardTable.Server.Records;

namespace CardTable.Server.Events;

/// <summary>UNLOCK_ROOM {roomId}: <see cref="RoomUnlock"/>.</summary>
public sealed class UnlockRoomEvent : EventKeyHandler
{
    public override string Key => EventKeys.UnlockRoom;
    public override bool StoresReply => true;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        // Only an absent number is refused here; a roomId of 0 is a value and goes on to
        // Shop.UnlockRoomAsync.
        long roomId = attrs.OptionalNumber("roomId") ?? throw RequestRefused.Invalid("attribute 'roomId' is missing");
        attrs.NoOthers();
        return WireJson.Serialize(await Shop.UnlockRoomAsync(ctx, roomId).ConfigureAwait(false));
    }
}

/// <summary>COLLECT_DAILY_BONUS {extraBonusName?}: the pushed daily bonus, credited as the client adds it.</summary>
public sealed class CollectDailyBonusEvent : EventKeyHandler
{
    public override string Key => EventKeys.CollectDailyBonus;
    public override bool StoresReply => true;

    public override Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var extra = attrs.OptionalText("extraBonusName", 32) ?? "";
        attrs.NoOthers();
        // CollectAsync already yields the reply as JSON text, so it is returned as it is.
        // Serializing it again would turn the object into a quoted string.
        return ctx.Core.Bonuses.CollectAsync(ctx, extra);
    }
}

/// <summary>BONUS_REQUEST {requestData (ReqDataBonus), gameVersion}: <see cref="BonusResponse"/>.</summary>
public sealed class BonusRequestEvent : EventKeyHandler
{
    public override string Key => EventKeys.BonusRequest;
    public override bool StoresReply => true;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var json = attrs.Text("requestData", 256);
        // The value is thrown away; the read names gameVersion as an expected attribute before
        // NoOthers runs.
        attrs.OptionalNumber("gameVersion");
        attrs.NoOthers();
        ReqDataBonus data;
        try
        {
            data = WireJson.Deserialize<ReqDataBonus>(json);
        }
        catch (System.Text.Json.JsonException)
        {
            // Turns a parse failure into an INVALID_REQUEST reply. Only JsonException is
            // translated, so other exceptions pass through unchanged.
            throw RequestRefused.Invalid("requestData is not a bonus request");
        }
        // A request without bonusType reaches BonusAsync as an empty string rather than null.
        return WireJson.Serialize(await ctx.Core.Bonuses.BonusAsync(ctx, data.bonusType ?? "").ConfigureAwait(false));
    }
}

/// <summary>UPDATE_PLAYER_GOLD {gold}: a client cannot set its gold; refused, nothing changes.</summary>
public sealed class UpdatePlayerGoldEvent : EventKeyHandler
{
    /// <summary>
    /// StoresReply stays false: the handler changes nothing, so a repeated request simply runs into
    /// the same refusal.
    /// </summary>
    public override string Key => EventKeys.UpdatePlayerGold;

    public override Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        attrs.Raw("gold");
        attrs.NoOthers();
        // The client receives NOT_ALLOWED as both cause and error, while the second argument
        // becomes the exception message. The method is not async, so this leaves the call itself
        // and not an awaited task; a caller must make the call inside its try block.
        throw new RequestRefused(Errors.Cause("NOT_ALLOWED"), "a client tried to set its own gold");
    }
}

/// <summary>SEND_USER_FEEDBACK {message, title, uploadId, screenshotUrl, clientVersion}: kept as plain text, at most
/// one per player in the content's interval (the ordinary reply "CANNOT_SEND_FREQUENTLY" with the wait).</summary>
public sealed class SendFeedbackEvent : EventKeyHandler
{
    public override string Key => EventKeys.SendUserFeedback;
    public override bool StoresReply => true;

    public const string TooFrequent = "CANNOT_SEND_FREQUENTLY";
    public const string Sent = "SENT";

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var rules = ctx.Core.Content.Economy.feedback;
        // This cap of 32,768 applies to the raw text; the content's own, configurable limit is
        // checked further down, after cleaning.
        var message = attrs.Text("message", 32 * 1024);
        var title = attrs.OptionalText("title", 1024) ?? "";
        // The client sends no picture: these two stay empty and are not read.
        attrs.OptionalText("uploadId", 1024);
        attrs.OptionalText("screenshotUrl", 1024);
        var version = attrs.OptionalText("clientVersion", 64) ?? "";
        attrs.NoOthers();

        // Cleaning comes before trimming because a dropped control character can expose a space at
        // the edge: U+0001 followed by " hi" becomes " hi" and then "hi". A message made only of
        // control characters ends up empty and is refused below.
        message = PlainText(message).Trim();
        title = PlainText(title).Trim();
        if (message.Length == 0) throw new RequestRefused(Errors.Cause("EMPTY_MESSAGE"), "feedback without a body");
        // Length counts UTF-16 units, so an emoji outside the basic plane counts as two. A text of
        // exactly the maximum length passes.
        if (message.Length > rules.maxMessageLength) throw new RequestRefused(Errors.Cause("MESSAGE_TOO_LONG"), "feedback above the length limit");
        if (title.Length > rules.maxTitleLength) throw new RequestRefused(Errors.Cause("TITLE_TOO_LONG"), "feedback title above the length limit");

        var store = ctx.Core.Store;
        // The long literal makes this a 64-bit product; 10 minutes give 600,000 ms.
        long interval = rules.intervalMinutes * 60_000L;
        // A null result means no earlier feedback and skips the wait. With an interval of 600,000
        // ms and the last feedback 200,000 ms ago, the reply says 400,000; at exactly 600,000 the
        // new one is accepted. This branch stores nothing, so asking too early does not lengthen
        // the wait.
        if (await store.GetLastFeedbackAsync(ctx.Session.PlayerId).ConfigureAwait(false) is long last && ctx.NowMs - last < interval)
            return WireJson.Serialize(new FeedBack { result = TooFrequent, sendInMillis = interval - (ctx.NowMs - last) });
        // CreatedMs takes the same NowMs the interval check used, so both rest on one clock
        // reading per request.
        await store.AddFeedbackAsync(new Storage.FeedbackRow
        {
            PlayerId = ctx.Session.PlayerId, Title = title, Message = message, ClientVersion = PlainText(version), CreatedMs = ctx.NowMs,
        }).ConfigureAwait(false);
        // Only the length and the user id are logged, which keeps the player's words out of the
        // log.
        ctx.Core.Log($"feedback {message.Length.ToString(CultureInfo.InvariantCulture)} letters long from {ctx.Session.UserId}");
        return WireJson.Serialize(new FeedBack { result = Sent });
    }

    /// <summary>The text with control characters other than line breaks and tabs dropped; markup stays as typed (it
    /// is text, never read as markup).</summary>
    public static string PlainText(string s)
    {
        // Text with nothing to drop is returned as the same string, without building a copy.
        if (!s.Any(ch => char.IsControl(ch) && ch is not ('\n' or '\t'))) return s;
        var sb = new StringBuilder(s.Length);
        // A carriage return is a control character and is dropped, so "a\r\nb" becomes "a\nb".
        foreach (var ch in s)
            if (!char.IsControl(ch) || ch is '\n' or '\t') sb.Append(ch);
        return sb.ToString();
    }
}

/// <summary>CONSUME_NOTIFICATION {notificationId, consumeAction}: <see cref="NotifResponse"/>.</summary>
public sealed class ConsumeNotificationEvent : EventKeyHandler
{
    public override string Key => EventKeys.ConsumeNotification;
    public override bool StoresReply => true;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var nid = attrs.Text("notificationId", 64, allowEmpty: false);
        // The action is not compared with any list here; ConsumeAsync receives the text as sent.
        var action = attrs.Text("consumeAction", 32);
        attrs.NoOthers();
        return WireJson.Serialize(await ctx.Core.Notices.ConsumeAsync(ctx, nid, action).ConfigureAwait(false));
    }
}

/// <summary>SEND_GIFT {receiverId, gameVersion}: errors carry the <see cref="Error"/> record.</summary>
public sealed class SendGiftEvent : EventKeyHandler
{
    public override string Key => EventKeys.SendGift;
    public override bool StoresReply => true;

    public override Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var receiver = attrs.Text("receiverId", 64, allowEmpty: false);
        attrs.OptionalNumber("gameVersion");
        attrs.NoOthers();
        // SendAsync builds the whole reply text itself, so nothing is serialized here.
        return Gifting.SendAsync(ctx, receiver);
    }
}

/// <summary>GIFT_REMAINING_TIME: <see cref="RemainingTimesGiftHelper"/>.</summary>
public sealed class GiftRemainingTimeEvent : EventKeyHandler
{
    /// <summary>
    /// StoresReply stays false, so a repeat is computed afresh; a replayed reply would show an
    /// outdated wait.
    /// </summary>
    public override string Key => EventKeys.GiftRemainingTime;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        attrs.NoOthers();
        return WireJson.Serialize(await Gifting.RemainingAsync(ctx).ConfigureAwait(false));
    }
}

/// <summary>COLLECT_GIFT {senderId}: <see cref="GiftReceive"/>.</summary>
public sealed class CollectGiftEvent : EventKeyHandler
{
    public override string Key => EventKeys.CollectGift;
    public override bool StoresReply => true;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var sender = attrs.Text("senderId", 64, allowEmpty: false);
        attrs.NoOthers();
        return WireJson.Serialize(await Gifting.CollectAsync(ctx, sender).ConfigureAwait(false));
    }
}

/// <summary>BUY_ITEM {itemId}: <see cref="ItemBuyInfo"/>.</summary>
public sealed class BuyItemEvent : EventKeyHandler
{
    public override string Key => EventKeys.BuyItem;
    public override bool StoresReply => true;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        // The request carries an item id and no price, so what the item costs cannot come from the
        // client.
        var item = attrs.Text("itemId", 128, allowEmpty: false);
        attrs.NoOthers();
        return WireJson.Serialize(await Shop.BuyItemAsync(ctx, item).ConfigureAwait(false));
    }
}

/// <summary>GET_PRODUCT_LIST {store "android"}: <see cref="Products"/>.</summary>
public sealed class ProductListEvent : EventKeyHandler
{
    public override string Key => EventKeys.GetProductList;

    public override Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var store = attrs.Text("store", 16);
        attrs.NoOthers();
        // The comparison is case-sensitive, so "Android" is refused where "android" is expected.
        if (store != Verification.Android) throw new RequestRefused(Errors.Cause("UNKNOWN_STORE"), "product list of another store");
        // The list is built synchronously; Task.FromResult only fits it to the asynchronous
        // signature.
        return Task.FromResult(WireJson.Serialize(Verification.ProductList(ctx.Core)));
    }
}

/// <summary>VERIFY_IN_APP_PURCHASE {receipt, sandbox, store, product, promotionId}: <see cref="ReceiptResponse"/>.
/// <c>sandbox</c> is the client's word and decides nothing.</summary>
public sealed class VerifyPurchaseEvent : EventKeyHandler
{
    public override string Key => EventKeys.VerifyInAppPurchase;
    public override bool StoresReply => true;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var receipt = attrs.Text("receipt", 16 * 1024);
        attrs.OptionalNumber("sandbox");
        var store = attrs.Text("store", 16);
        var product = attrs.Text("product", 128);
        var promotion = attrs.OptionalText("promotionId", 64) ?? "";
        attrs.NoOthers();
        // Receipt, store and product are passed on unexamined, and a missing promotion arrives as
        // an empty string. The verdict is entirely VerifyAsync's.
        return WireJson.Serialize(await Verification.VerifyAsync(ctx, receipt, store, product, promotion).ConfigureAwait(false));
    }
}

/// <summary>TRANSFER_GOLD {receiverId, amount, gameVersion}: the <see cref="TransactionInfo"/> at the top level.</summary>
public sealed class TransferGoldEvent : EventKeyHandler
{
    public override string Key => EventKeys.TransferGold;
    public override bool StoresReply => true;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var receiver = attrs.Text("receiverId", 64, allowEmpty: false);
        // Only absence is refused at this point; zero and negative amounts reach
        // Transfers.SendAsync as sent.
        long amount = attrs.OptionalNumber("amount") ?? throw RequestRefused.Invalid("attribute 'amount' is missing");
        attrs.OptionalNumber("gameVersion");
        attrs.NoOthers();
        return WireJson.Serialize(await Transfers.SendAsync(ctx, receiver, amount).ConfigureAwait(false));
    }
}
