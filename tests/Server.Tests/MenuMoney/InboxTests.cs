/*
 * Drives the player's inbox through a real test client: the notifications pushed at sign-in, their
 * collection or dismissal, gifts between friends, and user feedback. The small static helpers send
 * one event and hand back the raw reply, from which a test reads either the refusal with Cause or
 * the body with Data. Money tests take a LedgerAsync snapshot first and end in AssertMovedAsync,
 * which compares the balance, the ledger rows and the server's books. The tests share one server
 * and one clock, which they move only forward, so each signs in players of its own and measures
 * from its own starting point.
 */
using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using static CardTable.Server.Tests.MenuMoney.Econ;
using G = CardTable.Game.State;

namespace CardTable.Server.Tests.MenuMoney;

public sealed class InboxTests(EconomyFixture f) : IClassFixture<EconomyFixture>
{
    static Task<BackendReply> Consume(Player p, string nid, string action)
        => p.Client.Event("CONSUME_NOTIFICATION", Text("notificationId", nid), Text("consumeAction", action));

    /// <summary>
    /// Takes the first notification of that kind in inbox order and throws when there is none, so
    /// the player must not have consumed it yet.
    /// </summary>
    static async Task<string> NidOf(Player p, string about) => (await InboxAsync(p)).notifications!.First(n => n.about == about).nid!;

    [Fact]
    public async Task The_servers_notifications_are_pushed_once_and_kept_in_the_inbox_with_one_id()
    {
        using var p = await GuestAsync(f);
        var campaigns = f.Core.Content.Campaigns;
        var pushed = new List<JsonNode>();
        // PushedAsync filters the client's whole message list on each call, so the three kinds
        // must not overlap, or a message would be counted twice. The count below also requires
        // every campaign to be of one of these kinds.
        foreach (var about in new[] { "PROMOTION", "BONUS", "SYSTEM" }) pushed.AddRange(await PushedAsync(p, about, 0.1));
        Assert.Equal(campaigns.Count, pushed.Count);
        // Pushed as the notification itself, whose content carries the envelope's id.
        Assert.All(pushed, n => Assert.Equal(n["nid"]!.GetValue<string>(), n["content"]!["nid"]!.GetValue<string>()));

        var inbox = await InboxAsync(p);
        Assert.Equal(campaigns.Select(c => c.title), inbox.notifications!.Select(n => n.title));
        // The ids are compared sorted because the pushed ones were gathered kind by kind, while
        // the inbox follows the order of the campaigns.
        Assert.Equal(pushed.Select(n => n["nid"]!.GetValue<string>()).Order(), inbox.notifications!.Select(n => n.nid!).Order());
        // Exact equality holds because nothing moves the test clock between the sign-in and this
        // line.
        Assert.All(inbox.notifications!, n => Assert.Equal(f.Clock.GetUtcNow().ToUnixTimeMilliseconds(), n.content!.createDate));
        var doc = G.FSerializer.FromJson<InboxHelper>((await p.Client.EventOk("GET_MAIN_MENU", Number("gameVersion", 2))).ToJsonString())!.inbox!;
        Assert.Equal(inbox.notifications!.Select(n => n.nid), doc.notifications!.Select(n => n.nid));

        // PushedAsync looks at all messages received so far; without clearing them, the first
        // sign-in's pushes would be found again.
        p.Client.Messages.Clear();
        await SignInAgainAsync(f, p);
        foreach (var about in new[] { "PROMOTION", "BONUS", "SYSTEM" }) Assert.Empty(await PushedAsync(p, about, 0.1));
    }

    [Fact]
    public async Task A_bonus_notification_is_collected_once_by_its_owner_only()
    {
        using var p = await GuestAsync(f);
        using var other = await GuestAsync(f);
        string bonus = await NidOf(p, "BONUS"), promotion = await NidOf(p, "PROMOTION");
        // Read before collecting, since a consumed notification leaves the inbox and takes its
        // amount with it.
        long gold = (await InboxAsync(p)).notifications!.Single(n => n.nid == bonus).content!.gold;
        var (before, beforeOther) = (await LedgerAsync(f, p), await LedgerAsync(f, other));

        // Another player's id gets the same cause as one that does not exist. The refusals up to
        // the successful collection must leave the bonus unused, or that collection would answer
        // ALREADY_CONSUMED.
        Assert.Equal("UNKNOWN_NOTIFICATION", Cause(await Consume(other, bonus, "COLLECT_BONUS")));
        Assert.Equal("UNKNOWN_NOTIFICATION", Cause(await Consume(other, bonus, "DISMISS")));
        Assert.Equal("UNKNOWN_NOTIFICATION", Cause(await Consume(p, "n-not-there", "DISMISS")));
        Assert.Equal("NOT_A_BONUS", Cause(await Consume(p, promotion, "COLLECT_BONUS")));
        Assert.Equal("UNKNOWN_ACTION", Cause(await Consume(p, bonus, "TAKE_ALL")));

        var reply = G.FSerializer.FromJson<NotifResponse>(Data(await Consume(p, bonus, "COLLECT_BONUS")).ToJsonString())!;
        Assert.Equal((before.Balance, before.Balance + gold), (reply.oldGold, reply.newGold));
        Assert.DoesNotContain(reply.notifications!, n => n.nid == bonus);
        Assert.Equal("ALREADY_CONSUMED", Cause(await Consume(p, bonus, "COLLECT_BONUS")));
        // Dismissing counts as consuming too, so a collected bonus can't be dismissed afterwards.
        Assert.Equal("ALREADY_CONSUMED", Cause(await Consume(p, bonus, "DISMISS")));
        await AssertMovedAsync(f, (p, before, gold), (other, beforeOther, 0));

        // A dismissed notification leaves the inbox and gives nothing; the other player's own stay.
        var dismissed = G.FSerializer.FromJson<NotifResponse>(Data(await Consume(p, promotion, "DISMISS")).ToJsonString())!;
        Assert.Equal(dismissed.oldGold, dismissed.newGold);
        Assert.DoesNotContain((await InboxAsync(p)).notifications!, n => n.nid == promotion);
        Assert.Equal(f.Core.Content.Campaigns.Count, (await InboxAsync(other)).notifications!.Count);
        // Measured from the snapshot taken before the bonus was collected: the total is still one
        // bonus, so the dismissal added no gold.
        await AssertMovedAsync(f, (p, before, gold));
    }

    static Task<BackendReply> Gift(Player from, string to) => from.Client.Event("SEND_GIFT", Text("receiverId", to), Number("gameVersion", 2));
    /// <summary>
    /// A gift is addressed by its sender's user id, not by an id of its own.
    /// </summary>
    static Task<BackendReply> CollectGift(Player p, string from) => p.Client.Event("COLLECT_GIFT", Text("senderId", from));

    [Fact]
    public async Task A_gift_waits_a_cooldown_per_friend_and_is_collected_once_by_its_receiver()
    {
        using var a = await SocialAsync(f);
        using var b = await SocialAsync(f);
        using var stranger = await SocialAsync(f);
        using var guest = await GuestAsync(f);
        await BefriendAsync(f, a, b);
        // The guest is made a friend of b so that its refusal below is due to being a guest and
        // not to a missing friendship.
        await BefriendAsync(f, guest, b);
        // The content gives the cooldown in hours; the long factor keeps the product out of int
        // range limits. For example, 8 hours become 28,800,000 ms.
        long amount = f.Core.Content.Economy.gift.amount, cooldown = f.Core.Content.Economy.gift.cooldownHours * 3_600_000L;
        var (beforeA, beforeB, beforeS) = (await LedgerAsync(f, a), await LedgerAsync(f, b), await LedgerAsync(f, stranger));

        Assert.Equal("NOT_FRIENDS", Cause(await Gift(a, stranger.UserId)));
        Assert.Equal("NOT_FRIENDS", Cause(await Gift(a, a.UserId)));
        Assert.Equal("SOCIAL_ONLY", Cause(await Gift(guest, b.UserId)));
        Data(await Gift(a, b.UserId));
        var pushed = Assert.Single(await PushedAsync(b, "GIFT_RECEIVED"));
        Assert.Equal((a.UserId, amount), (pushed["content"]!["gift"]!["senderId"]!.GetValue<string>(), pushed["content"]!["gift"]!["amount"]!.GetValue<long>()));

        // Within the cooldown: the cause and the time left, and nothing sent.
        f.Clock.Advance(TimeSpan.FromHours(1));
        var cooled = await Gift(a, b.UserId);
        var error = G.FSerializer.FromJson<Error>(cooled.ErrorsJson!)!;
        // One hour has passed on the test clock, so the time left is exact: an 8 hour cooldown
        // would leave 28,800,000 - 3,600,000 = 25,200,000 ms.
        Assert.Equal(("GIFT_COOLDOWN", cooldown - 3_600_000), (error.cause, error.remainingTime));
        var times = G.FSerializer.FromJson<RemainingTimesGiftHelper>(Data(await a.Client.Event("GIFT_REMAINING_TIME")).ToJsonString())!;
        Assert.Equal(cooldown - 3_600_000, Assert.Single(times.remainingTimeList!, t => t.friendId == b.UserId).remainingTime);
        Assert.Single((await InboxAsync(b)).gifts!);

        // Collected once, by the receiver only.
        Assert.Equal("NO_GIFT", Cause(await CollectGift(a, b.UserId)));
        Assert.Equal("NO_GIFT", Cause(await CollectGift(stranger, a.UserId)));
        var got = G.FSerializer.FromJson<GiftReceive>(Data(await CollectGift(b, a.UserId)).ToJsonString())!;
        Assert.Equal(beforeB.Balance + amount, got.newGold);
        Assert.Equal("NO_GIFT", Cause(await CollectGift(b, a.UserId)));
        Assert.Empty((await InboxAsync(b)).gifts!);

        // After the cooldown the friend may have another; the sender paid for none.
        f.Clock.Advance(TimeSpan.FromMilliseconds(cooldown - 3_600_000));
        Assert.DoesNotContain(G.FSerializer.FromJson<RemainingTimesGiftHelper>(Data(await a.Client.Event("GIFT_REMAINING_TIME")).ToJsonString())!.remainingTimeList!,
            t => t.friendId == b.UserId);
        Data(await Gift(a, b.UserId));
        // Two gifts were sent but b collected one, so b gains a single amount; a gift moves gold
        // when it is collected, not when it is sent.
        await AssertMovedAsync(f, (a, beforeA, 0), (b, beforeB, amount), (stranger, beforeS, 0));
    }

    static Task<BackendReply> Feedback(Player p, string message, string title = "Bug")
        => p.Client.Event("SEND_USER_FEEDBACK", Text("message", message), Text("title", title), Text("uploadId", ""),
            Text("screenshotUrl", ""), Text("clientVersion", "1.0.0"));

    [Fact]
    public async Task Feedback_is_kept_as_typed_at_most_once_in_its_interval_and_refused_blank_or_too_long()
    {
        using var p = await GuestAsync(f);
        var rules = f.Core.Content.Economy.feedback;
        Assert.Equal("EMPTY_MESSAGE", Cause(await Feedback(p, " \n\t ")));
        // One character over the limit in both length cases. The refusals don't start the
        // interval: the valid message below is accepted with the clock unmoved.
        Assert.Equal("MESSAGE_TOO_LONG", Cause(await Feedback(p, new string('x', rules.maxMessageLength + 1))));
        Assert.Equal("TITLE_TOO_LONG", Cause(await Feedback(p, "ok", new string('t', rules.maxTitleLength + 1))));

        const string markup = "<b>bold</b> <script>alert(1)</script> <color=#FF0000>red</color>\n'; DROP TABLE feedback; --";
        // The blanks and the control character around the text are dropped, while the tags, the
        // quote and the inner line break must come back unchanged from the store.
        var sent = G.FSerializer.FromJson<FeedBack>(Data(await Feedback(p, "  " + markup + "\u0007 ", "<i>Title</i>")).ToJsonString())!;
        Assert.Equal("SENT", sent.result);
        var kept = Assert.Single(await f.Core.Store.GetFeedbackAsync(p.Id, 10));
        Assert.Equal((markup, "<i>Title</i>", "1.0.0"), (kept.Message, kept.Title, kept.ClientVersion));

        f.Clock.Advance(TimeSpan.FromMinutes(1));
        var refused = G.FSerializer.FromJson<FeedBack>(Data(await Feedback(p, "again")).ToJsonString())!;
        // One minute of the interval has passed: with an interval of 10 minutes, 9 * 60,000 =
        // 540,000 ms would remain.
        Assert.Equal(("CANNOT_SEND_FREQUENTLY", (rules.intervalMinutes - 1) * 60_000f), (refused.result, refused.sendInMillis));
        // Completes the interval counted from the first message; the refused attempt in between
        // must not have restarted it.
        f.Clock.Advance(TimeSpan.FromMinutes(rules.intervalMinutes - 1));
        Assert.Equal("SENT", G.FSerializer.FromJson<FeedBack>(Data(await Feedback(p, "again")).ToJsonString())!.result);
        Assert.Equal(2, (await f.Core.Store.GetFeedbackAsync(p.Id, 10)).Count);
    }

    [Fact]
    public async Task Feedback_of_a_megabyte_closes_the_socket_and_keeps_nothing()
    {
        await using var s = await RawSocket.ConnectAsync(f);
        var device = RawSocket.NewDevice();
        await s.SignInAsync(device);
        // 1 << 20 is 1,048,576 characters, and the JSON around them takes the message past that
        // size.
        var big = new string('x', 1 << 20);
        await s.SendAsync("{\"t\":\"event\",\"id\":1,\"key\":\"SEND_USER_FEEDBACK\",\"attrs\":[{\"k\":\"message\",\"s\":\"" + big + "\"}]}");
        // Reads until null, the end of the connection, because the close status is checked right
        // after.
        while (await s.ReceiveAsync() != null) { }
        Assert.Equal(System.Net.WebSockets.WebSocketCloseStatus.MessageTooBig, s.CloseStatus);
        // Finds the player by the hash of the device token. The factory throws, so the test fails
        // if the sign-in had not already created the player.
        var (player, _) = await f.Core.Store.GetOrCreateDevicePlayerAsync(Tokens.Hash(device), () => throw new InvalidOperationException("signed in before"));
        Assert.Empty(await f.Core.Store.GetFeedbackAsync(player.Id, 10));
    }
}
