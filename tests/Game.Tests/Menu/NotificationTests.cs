/*
 * Checks how inbox notifications are filtered, stored, counted and chosen for the pop-up, and how
 * the menu then shows and consumes them. The first tests call NotificationInbox.Process with a
 * fixed clock and a list that records consumed ids, so no backend traffic is involved. One test
 * goes through a pushed message that makes the dispatcher reload the inbox. The rest open the menu
 * and read the requests it sent: a choice waits in PushNotifId until the store is ready, then the
 * pop-up opens and its buttons or its countdown consume the notice.
 */
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

public class NotificationTests
{
    const long Now = 1_746_093_600_000; // the fixture's wall clock, 2025-05-01 10:00 UTC, in milliseconds

    /// <summary>
    /// The defaults make a notice that is listed, has no lifetime, and is no candidate for the
    /// pop-up. Tests switch on only what they examine. The id is repeated inside the content, and
    /// the title is derived from it so that a shown pop-up can be traced to its notice.
    /// </summary>
    static PushNotification<InboxNotification> N(string nid, string about, bool notify = false, bool inbox = true, int expireIn = -2,
        long createDate = 0, string gameVersion = "", int probability = -1, string action = "")
        => new()
        {
            nid = nid, about = about, notify = notify, inbox = inbox, action = action, title = "t-" + nid,
            content = new InboxNotification { nid = nid, expireIn = expireIn, createDate = createDate, gameVersion = gameVersion, notifyProbability = probability, gold = 1000 },
        };

    /// <summary>
    /// Works on the fixture's own state, so a second call within one test sees the pending choice
    /// and flags left by the first. The returned list holds the ids handed to Consume, in call
    /// order.
    /// </summary>
    static (UltimateController uc, List<string> consumed) Process(BackendFixture fx, Inbox inbox, bool versionTest = true, string? client = "1.0.0",
        bool promotionNeedsLifetime = false, FriendChallange? challenge = null)
    {
        var uc = fx.State;
        uc.clientUpdateClass = new ClientUpdate { gameVersion = client };
        var consumed = new List<string>();
        NotificationInbox.Process(uc, inbox, () => Now, new NotificationInbox.Rules
        {
            Consume = consumed.Add, VersionTest = versionTest, PromotionNeedsLifetime = promotionNeedsLifetime, Challenge = challenge,
        });
        return (uc, consumed);
    }

    /// <summary>
    /// One hour is 3,600,000 ms. A notice exactly that old is kept with 0 seconds left, and one
    /// millisecond more consumes it. Part seconds count in the player's favour: at an age of 1,999
    /// ms there are 3,598,001 ms left, stored as 3599.
    /// </summary>
    [Theory]
    [InlineData(3_600_000, true, 0)]
    [InlineData(3_600_001, false, 0)]
    [InlineData(1_000, true, 3599)]
    [InlineData(1_999, true, 3599)]
    public void A_lifetime_ends_at_its_creation_plus_its_hours_and_becomes_the_seconds_left(long ageMs, bool kept, int secondsLeft)
    {
        using var fx = new BackendFixture(2);
        var (uc, consumed) = Process(fx, new Inbox { notifications = new() { N("a", "PROMOTION", expireIn: 1, createDate: Now - ageMs) } });
        Assert.Equal(kept, uc.inboxClass.notifications!.Count == 1);
        Assert.Equal(kept ? Array.Empty<string>() : new[] { "a" }, consumed);
        if (kept) Assert.Equal(secondsLeft, uc.inboxClass.notifications[0].content!.expireIn);
    }

    /// <summary>
    /// With a creation date of 0 there is nothing to count from, so 24 hours simply become 24 *
    /// 3600 = 86,400 seconds. Lifetimes of 0 and below are stored unchanged and are not treated as
    /// expired, even with a creation date 10,000 seconds back.
    /// </summary>
    [Theory]
    [InlineData(24, 0, 86_400)]
    [InlineData(0, Now - 10_000_000, 0)]
    [InlineData(-1, Now - 10_000_000, -1)]
    [InlineData(-2, Now - 10_000_000, -2)]
    public void Hours_without_a_creation_date_only_become_seconds_and_other_lifetimes_stay(int expireIn, long createDate, int stored)
    {
        using var fx = new BackendFixture(2);
        var (uc, consumed) = Process(fx, new Inbox { notifications = new() { N("a", "BONUS", expireIn: expireIn, createDate: createDate) } });
        Assert.Empty(consumed);
        Assert.Equal(stored, Assert.Single(uc.inboxClass.notifications!).content!.expireIn);
    }

    [Fact]
    public void The_lists_are_stored_newest_first_and_the_unread_counters_set()
    {
        using var fx = new BackendFixture(2);
        var inbox = new Inbox
        {
            gifts = new() { new Gifts { senderId = "g1", isCollected = true }, new Gifts { senderId = "g2" }, new Gifts { senderId = "g3" } },
            matches = new() { new FriendChallange { ownerId = "m1" }, new FriendChallange { ownerId = "m2" } },
            friends = new() { new FriendRequest { senderId = "f1" } },
            transactions = new() { new TransactionInfo { senderId = "t1" }, new TransactionInfo { senderId = "t2" } },
            notifications = new() { N("s", "SYSTEM"), N("b", "BONUS"), N("p1", "PROMOTION"), N("p2", "PROMOTION", inbox: false), N("b2", "BONUS", inbox: false) },
        };
        var (uc, _) = Process(fx, inbox);
        Assert.Equal(new[] { "g3", "g2", "g1" }, uc.inboxClass.gifts!.Select(g => g.senderId));
        Assert.Equal(new[] { "m2", "m1" }, uc.inboxClass.matches!.Select(g => g.ownerId));
        Assert.Equal(new[] { "t2", "t1" }, uc.inboxClass.transactions!.Select(g => g.senderId));
        // Notices with inbox set to false are still stored; they are only left out of the counters
        // below.
        Assert.Equal(new[] { "b2", "p2", "p1", "b", "s" }, uc.inboxClass.notifications!.Select(n => n.nid));
        // Two uncollected gifts, two matches, and the two listed notices s and b. The listed
        // promotion p1 is not among them, as it goes into its own counter.
        Assert.Equal(2 + 2 + 2, uc.newMessageCount);
        Assert.Equal(1, uc.newFriendRequestCount);
        Assert.Equal(2, uc.transactionsCount);
        Assert.Equal(1, uc.newPromotionCount);
    }

    [Fact]
    public void Absent_lists_become_empty_ones()
    {
        using var fx = new BackendFixture(2);
        // No list is set on this inbox, as when a reply lacks them all; later readers can then
        // walk the stored lists without a null test.
        var (uc, _) = Process(fx, new Inbox());
        Assert.NotNull(uc.inboxClass.gifts);
        Assert.NotNull(uc.inboxClass.matches);
        Assert.NotNull(uc.inboxClass.friends);
        Assert.NotNull(uc.inboxClass.transactions);
        Assert.Empty(uc.inboxClass.notifications!);
        Assert.Equal(0, uc.newMessageCount);
    }

    /// <summary>
    /// The result has three values: null means the versions cannot be compared. Parts are read from
    /// the left, and the first difference decides. "0.9" is older than "1.0.0" by its first part,
    /// so its missing third part does not matter, while "1.0" ties until the part it lacks and
    /// gives null. Comparing numbers rather than text puts 1.0.10 after 1.0.9.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", "1.0.0", false)]
    [InlineData("1.1.0", "1.0.0", false)]
    [InlineData("2.0.0", "1.0.0", false)]
    [InlineData("1.0.0", "1.0.0", true)]
    [InlineData("0.9.9", "1.0.0", true)]
    [InlineData("1.0.10", "1.0.9", false)]
    [InlineData("1.0.9", "1.0.10", true)]
    [InlineData("1.0", "1.0.0", null)]
    [InlineData("0.9", "1.0.0", true)]
    [InlineData("", "1.0.0", null)]
    [InlineData("1.x.0", "1.0.0", null)]
    [InlineData("1.0.0", null, null)]
    [InlineData("1.0.0", "", null)]
    public void Versions_compare_part_by_part_as_numbers_and_a_notice_is_outdated_at_most_at_the_clients(string notice, string? client, bool? outdated)
        => Assert.Equal(outdated, NotificationInbox.IsOutdated(notice, client));

    [Fact]
    public void Outdated_system_notices_are_consumed_and_still_stored_and_only_without_a_lifetime()
    {
        using var fx = new BackendFixture(2);
        var inbox = new Inbox
        {
            notifications = new()
            {
                N("old", "SYSTEM", gameVersion: "1.0.0"), N("new", "SYSTEM", gameVersion: "1.0.1"), N("timed", "SYSTEM", gameVersion: "0.1.0", expireIn: 5),
                N("bonus", "BONUS", gameVersion: "0.1.0"),
            },
        };
        var (uc, consumed) = Process(fx, inbox);
        // Only "old" qualifies: "new" is above the client, "timed" has a lifetime, and "bonus" is
        // not a system notice, however low their versions are.
        Assert.Equal(new[] { "old" }, consumed);
        // Consuming an outdated notice does not remove it from the stored list, unlike an expired
        // one.
        Assert.Equal(4, uc.inboxClass.notifications!.Count);

        // Without a client version the comparison gives null, which must not count as outdated.
        var (_, before) = Process(fx, new Inbox { notifications = new() { N("old", "SYSTEM", gameVersion: "1.0.0") } }, client: null);
        Assert.Empty(before);
    }

    [Fact]
    public void The_choice_stops_at_the_first_notice_that_may_be_shown_and_draws_the_promotion_among_all()
    {
        using var fx = new BackendFixture(2);
        // A fixed seed makes the 40 draws repeatable, so the check that both promotions turn up
        // cannot fail by chance.
        EngineRandom.Seed(3);
        var chosen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            // A pending id would be kept by the next load, so it is cleared to force a fresh
            // choice in each round.
            fx.State.PushNotifId = "";
            // Wire order: the newest last; stored reversed: p1, b, s, p2.
            var (uc, _) = Process(fx, new Inbox { notifications = new() { N("p2", "PROMOTION", notify: true), N("s", "SYSTEM", notify: true), N("b", "BONUS", notify: true), N("p1", "PROMOTION", notify: true) } });
            Assert.True(uc.IsPromoNotif);
            Assert.False(uc.IsBonusNotif);
            Assert.False(uc.IsSystemNotif);
            Assert.Equal(uc.PromoNotification!.nid, uc.PushNotifId);
            chosen.Add(uc.PushNotifId);
        }
        // The walk stops at p1, the newest, yet p2 behind the bonus and system notices is drawn
        // too: stopping at a promotion settles the kind, and the draw then covers the promotions
        // of the whole list.
        Assert.Equal(new[] { "p1", "p2" }, chosen.Order());

        fx.State.PushNotifId = "";
        // Stored order is p, b, s. The promotion does not ask to be shown, so the walk passes it
        // and stops at the bonus.
        var (u2, _) = Process(fx, new Inbox { notifications = new() { N("s", "SYSTEM", notify: true), N("b", "BONUS", notify: true), N("p", "PROMOTION") } });
        Assert.Equal("b", u2.PushNotifId);
        Assert.True(u2.IsBonusNotif);
    }

    [Fact]
    public void A_pending_choice_is_only_marked_again_by_a_later_load()
    {
        using var fx = new BackendFixture(2);
        // A choice already waits here. The load must leave the id alone and only raise the flag
        // for the kind of the notice that carries it.
        fx.State.PushNotifId = "x";
        var (uc, _) = Process(fx, new Inbox { notifications = new() { N("b", "BONUS", notify: true), N("x", "SYSTEM", notify: true) } });
        Assert.Equal("x", uc.PushNotifId);
        Assert.True(uc.IsSystemNotif);
        Assert.False(uc.IsBonusNotif);
    }

    [Fact]
    public void The_dispatchers_rules_drop_expired_ones_quietly_without_the_menu_skip_the_version_test_and_put_the_invite_first()
    {
        using var fx = new BackendFixture(2);
        var inbox = new Inbox
        {
            matches = new() { new FriendChallange { ownerId = "m1" } },
            notifications = new()
            {
                N("b", "BONUS", notify: true), N("p", "PROMOTION", notify: true, expireIn: -1), N("gone", "BONUS", expireIn: 1, createDate: Now - 4_000_000),
                N("old", "SYSTEM", gameVersion: "0.1.0"),
            },
        };
        var (uc, consumed) = Process(fx, inbox, versionTest: false, promotionNeedsLifetime: true, challenge: new FriendChallange { ownerId = "invite" });
        // "gone" is 4,000,000 ms old against a lifetime of 3,600,000 ms. "old" would be consumed
        // as outdated too, but the version test is off.
        Assert.Equal(new[] { "gone" }, consumed);
        Assert.Equal(new[] { "old", "p", "b" }, uc.inboxClass.notifications!.Select(n => n.nid));
        // The invite is put in front of the reversed list, so it stands as the newest match.
        Assert.Equal(new[] { "invite", "m1" }, uc.inboxClass.matches!.Select(m => m.ownerId));
        // The promotion without a lifetime does not end the walk: the bonus behind it is chosen.
        Assert.Equal("b", uc.PushNotifId);
        // The sum is the stored match, the invite, and the two listed notices "old" and "b"; the
        // promotion is counted apart.
        Assert.Equal(1 + 1 + 2, uc.newMessageCount);
    }

    [Fact]
    public void The_dispatchers_reload_consumes_expired_ones_only_with_the_menu_and_raises_its_event()
    {
        using var m = new MenuFixture();
        m.Open();
        int raised = 0;
        Listener.newMessage += () => raised++;
        // Created one millisecond after the epoch with a lifetime of one hour, so it has expired
        // under the fixture's clock.
        string inbox = """{"inbox":{"notifications":[{"nid":"gone","about":"BONUS","inbox":true,"content":{"expireIn":1,"createDate":1}}]}}""";
        // Only the inbox request gets the prepared list; other requests receive an empty object.
        // It is set after the menu has opened, so the opening does not use it up.
        m.Backend.Responder = s => FakeBackend.Ok(s.Text("infoKeys") == "inbox" ? inbox : "{}");
        m.Backend.Push("""{"about":"BONUS","action":"","nid":"b1","inbox":true,"notify":false,"content":{"gold":10}}""");
        m.Run(0.6f);
        Assert.Equal(1, raised);
        Assert.True(m.Menu.isInboxCalled);
        Assert.Equal("gone", Assert.Single(m.Sent("CONSUME_NOTIFICATION")).Text("notificationId"));
        // The pushed notice b1 is not in the list either: the stored inbox comes from the reload's
        // reply, not from the push itself.
        Assert.Empty(m.State.inboxClass.notifications!);
    }

    // ---------------- the menu's pop-up ----------------

    static MenuFixture Menu(out MainMenuController menu)
    {
        var m = new MenuFixture();
        menu = m.Open();
        return m;
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(100, 40)]
    public void The_promotions_probability_decides_whether_its_pop_up_opens(int probability, int opened)
    {
        using var m = Menu(out var menu);
        // Needed first, because until the store is ready a choice stays pending and no pop-up
        // would open in any round.
        menu.IAPInitialized();
        EngineRandom.Seed(11);
        int count = 0;
        for (int i = 0; i < 40; i++)
        {
            // Closes the previous round's pop-up, so the count below sees only what this load
            // opened.
            menu.NotificationPopup!.ClosePopup();
            menu.InboxNotificationStuff(new Inbox { notifications = new() { N("p" + i, "PROMOTION", notify: true, probability: probability, expireIn: -1) } });
            // The pending id is used up whether the pop-up opened or not; otherwise a refused
            // promotion would block the choice in the next round.
            Assert.Equal("", m.State.PushNotifId);
            if (menu.NotificationPopup.gameObject.activeSelf) count++;
        }
        Assert.Equal(opened, count);
    }

    [Fact]
    public void A_choice_made_before_the_store_is_ready_opens_when_it_is_even_after_a_load_without_it()
    {
        using var m = Menu(out var menu);
        var p = menu.NotificationPopup!;
        menu.InboxNotificationStuff(new Inbox { notifications = new() { N("b1", "BONUS", notify: true) } });
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal("b1", m.State.PushNotifId);
        // This load no longer contains b1, yet the pending choice and its content survive, which
        // the title check after the store's start confirms.
        menu.InboxNotificationStuff(new Inbox { notifications = new() { N("s1", "SYSTEM", notify: true) } });
        Assert.Equal("b1", m.State.PushNotifId);
        menu.IAPInitialized();
        Assert.True(p.gameObject.activeSelf);
        Assert.True(p.Gold!.activeSelf);
        Assert.Equal("t-b1", p.Title!.text);
        Assert.Equal("", m.State.PushNotifId);

        p.BonusGoldButton!.onClick.Invoke();
        m.Run(0.5f);
        var sent = Assert.Single(m.Sent("CONSUME_NOTIFICATION"));
        Assert.Equal(("b1", "COLLECT_BONUS"), (sent.Text("notificationId"), sent.Text("consumeAction")));
        Assert.False(p.gameObject.activeSelf);
    }

    [Fact]
    public void Dismissing_all_sends_one_request_each_and_empties_the_list()
    {
        using var m = Menu(out var menu);
        menu.InboxNotificationStuff(new Inbox { notifications = new() { N("a", "BONUS"), N("b", "SYSTEM"), N("c", "PROMOTION") } });
        menu.DismissAllNotif();
        m.Run(0.5f);
        // Requests go out in stored order, newest first, which is the reverse of the order in the
        // inbox above.
        Assert.Equal(new[] { "c", "b", "a" }, m.Sent("CONSUME_NOTIFICATION").Select(s => s.Text("notificationId")));
        Assert.All(m.Sent("CONSUME_NOTIFICATION"), s => Assert.Equal("DISMISS", s.Text("consumeAction")));
        Assert.Empty(m.State.inboxClass.notifications!);
    }

    /// <summary>
    /// The reply holds a balance, not an amount to add: 777 replaces the fixture's 100,000. A
    /// balance of 0 or an unreadable reply leaves the gold as it was.
    /// </summary>
    [Theory]
    [InlineData("""{"newGold":777}""", 777L)]
    [InlineData("""{"newGold":0}""", 100_000L)]
    [InlineData("not json", 100_000L)]
    public void The_consume_reply_sets_the_gold_to_the_backends_balance(string reply, long gold)
    {
        using var m = Menu(out var menu);
        m.Backend.Responder = s => FakeBackend.Ok(reply);
        menu.NotifAction("x", "DISMISS", true);
        m.Run(0.5f);
        Assert.Equal(gold, m.State.playerProfileClass.gold);
    }

    /// <summary>
    /// The hours part appears only above 3600 seconds, so exactly one hour reads as 60 minutes and
    /// one second more as 01h. 3725 splits into 3600 + 2 * 60 + 5.
    /// </summary>
    [Theory]
    [InlineData(3725, "01h : 02m : 05s")]
    [InlineData(3601, "01h : 00m : 01s")]
    [InlineData(3600, "60m : 00s")]
    [InlineData(59, "00m : 59s")]
    [InlineData(0, "00m : 00s")]
    public void The_pop_up_countdown_text(int seconds, string text) => Assert.Equal(text, NotificationPopup.TimeLeft(seconds));

    /// <summary>
    /// Places the promotion directly in the state and opens the pop-up by number, 1 for a
    /// promotion. This skips Process, so the lifetime given here is already in seconds.
    /// </summary>
    static void Promote(MenuFixture m, MainMenuController menu, int expireIn)
    {
        m.State.PromoNotification = new PushNotification<InboxNotification>
        {
            about = "PROMOTION", nid = "pr", notify = true,
            content = new InboxNotification { nid = "pr", name = "Sale", product = "p1", gold = 50_000, goldPercent = 20, discount = 10, expireIn = expireIn },
        };
        menu.OpenNotifPopUp(1);
    }

    [Theory]
    [InlineData(-2)]
    [InlineData(-1)]
    public void A_promotion_without_a_lifetime_shows_no_time_and_is_not_consumed_as_it_opens(int expireIn)
    {
        using var m = Menu(out var menu);
        Promote(m, menu, expireIn);
        // Leaves time for a countdown to fire, had one been started by mistake for a negative
        // lifetime.
        m.Run(2f);
        var p = menu.NotificationPopup!;
        Assert.True(p.gameObject.activeSelf);
        Assert.False(p.LimitedTime!.activeSelf);
        Assert.False(p.TimeParent!.activeSelf);
        Assert.Empty(m.Sent("CONSUME_NOTIFICATION"));
        p.CloseButtonGold!.onClick.Invoke();
        m.Run(0.5f);
        Assert.Empty(m.Sent("CONSUME_NOTIFICATION"));
        Assert.Equal("50,000<sprite=0>", p.PromotedGoldText!.text);
        Assert.Equal(MainMenuController.BuyText, p.Price!.text);
    }

    [Fact]
    public void A_promotion_with_seconds_left_counts_down_and_is_dismissed_a_second_after_0()
    {
        using var m = Menu(out var menu);
        Promote(m, menu, 2);
        var p = menu.NotificationPopup!;
        Assert.Equal("00m : 02s", p.TimeText!.text);
        // Two ticks bring the text from 2 to 0 while the pop-up stays open; the extra 0.05 seconds
        // keeps the check clear of the tick itself. The dismissal comes with the third tick,
        // covered by the 1.1 seconds below.
        m.Run(2.05f);
        Assert.Equal("00m : 00s", p.TimeText.text);
        Assert.True(p.gameObject.activeSelf);
        m.Run(1.1f);
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal("pr", Assert.Single(m.Sent("CONSUME_NOTIFICATION")).Text("notificationId"));
    }

    [Fact]
    public void A_promotion_limited_without_a_timer_is_dismissed_when_closed_and_hiding_stops_a_countdown()
    {
        using var m = Menu(out var menu);
        // A lifetime of 0 is a case between the others: marked as limited but with no timer
        // running, and closing it consumes it, whereas closing one with a negative lifetime sends
        // nothing.
        Promote(m, menu, 0);
        var p = menu.NotificationPopup!;
        Assert.True(p.LimitedTime!.activeSelf);
        Assert.False(p.TimeParent!.activeSelf);
        p.CloseButtonGold!.onClick.Invoke();
        m.Run(0.3f);
        Assert.Single(m.Sent("CONSUME_NOTIFICATION"));

        Promote(m, menu, 1);
        p.ClosePopup();
        // The countdown from 1 would have dismissed the promotion after about two seconds. The one
        // request counted below is still that of the first promotion, so hiding neither consumed
        // the second nor left its timer running.
        m.Run(3f);
        Assert.Single(m.Sent("CONSUME_NOTIFICATION"));
    }

    /// <summary>
    /// The caption is "Update" for the update action, "Go" for another notice with a web link, and
    /// "Okay" when no web link is present. Closing consumes the notice except for an update that is
    /// also listed in the inbox, where it remains available.
    /// </summary>
    [Theory]
    [InlineData("UPDATE", true, "https://example.org/update", "Update", 0)]
    [InlineData("UPDATE", false, "https://example.org/update", "Update", 1)]
    [InlineData("", true, "https://example.org/news", "Go", 1)]
    [InlineData("", true, "", "Okay", 1)]
    [InlineData("", true, "file:///etc/passwd", "Okay", 1)]
    public void A_system_notice_offers_its_action_and_opens_only_web_links(string action, bool listed, string link, string caption, int consumedByClose)
    {
        using var m = Menu(out var menu);
        var p = menu.NotificationPopup!;
        m.State.SystemNotification = N("s1", "SYSTEM", notify: true, inbox: listed, action: action);
        m.State.SystemNotification.content!.redirectLink = link;
        menu.OpenNotifPopUp(3);
        Assert.True(p.System!.activeSelf);
        Assert.False(p.Gold!.activeSelf);
        Assert.Equal(caption, p.ActionButtonText!.text);
        p.CloseButton!.onClick.Invoke();
        m.Run(0.3f);
        Assert.Equal(consumedByClose, m.Sent("CONSUME_NOTIFICATION").Count());

        menu.OpenNotifPopUp(3);
        p.ActionButton!.onClick.Invoke();
        m.Run(0.3f);
        // The action button consumes the notice in each of the rows, including the listed update
        // that closing had spared, hence one more than before.
        Assert.Equal(consumedByClose + 1, m.Sent("CONSUME_NOTIFICATION").Count());
        var opened = ((HeadlessPlatform)m.Fx.Host.Platform).OpenedUrls;
        // The file link opens nothing, although its notice is consumed like the others; only an
        // address accepted as a web address reaches the platform.
        Assert.Equal(Application.IsWebAddress(link) ? new[] { link } : Array.Empty<string>(), opened);
    }
}
