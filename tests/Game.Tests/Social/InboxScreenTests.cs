/*
 * Drives the inbox screen step by step and checks what it shows, what it sends and what stays in
 * the shared state. Open fills the state's inbox, friends and settings before the screen builds
 * its rows, so a test that needs other data replaces it in the callback. Rows then reads the built
 * rows back from a tab's content, skipping the templates that come first. Presses and RemoveNotif
 * only start an animation or a request, so a test has to run the fixture for some time before it
 * looks at the outcome. The fixture is handed to the caller, who disposes it.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

/// <summary>The inbox screen in the menu scene against the fake backend: badges, the rows of each kind, their
/// actions and removal, the bonus coins, the promotions' countdowns and the load on first use.</summary>
public class InboxScreenTests
{
    /// <summary>
    /// Builds one stored notification. The default content repeats the nid and has expireIn -1, but
    /// a content passed in is taken as it is: its own nid stays unset unless the caller fills it,
    /// as the promotion tests do.
    /// </summary>
    static PushNotification<InboxNotification> N(string about, string nid, bool inbox = true, string title = "", InboxNotification? content = null, string action = "")
        => new() { about = about, nid = nid, inbox = inbox, title = title, action = action, content = content ?? new InboxNotification { nid = nid, expireIn = -1 } };

    static Friends F(string id, string name) => new() { playerId = id, displayName = name, level = 4, frameId = "frame_2" };

    // A menu whose stored inbox holds one row of every general kind.
    static (MenuFixture m, MainMenuController menu, InboxController inbox) Open(Action<UltimateController>? fill = null)
    {
        var m = new MenuFixture();
        var menu = m.Open();
        var uc = m.State;
        // Pending friend requests get rows only while this setting is on, so it is switched on
        // before the data is filled in.
        uc.settingsClass.friendRequest = true;
        uc.friendsClass = new FriendsInfo { ingames = new() { F("f1", "Grace Hopper") }, pendings = new() { F("p1", "Ken Thompson") }, socials = new() };
        // Of these entries five reach the general tab: s1, b1, the match, the pending request and
        // the gift of 250. The notice s2 is left out by inbox: false, pr1 belongs to the
        // promotions tab, and the gift from f9 is already collected.
        uc.inboxClass = new Inbox
        {
            notifications = new()
            {
                N("SYSTEM", "s1", title: "House rules", content: new InboxNotification { message = "Be kind", expireIn = -1 }),
                N("SYSTEM", "s2", inbox: false),
                N("PROMOTION", "pr1"),
                N("BONUS", "b1", title: "Welcome", content: new InboxNotification { gold = 1000, expireIn = -1 }),
            },
            matches = new() { new FriendChallange { ownerId = "f2", roomId = 2, score = 150, bet = 5000, ownerProfile = new PlayerProfile { displayName = "Alan Turing", level = 7 } } },
            gifts = new() { new Gifts { senderId = "f1", senderName = "Grace Hopper", amount = 250 }, new Gifts { senderId = "f9", isCollected = true } },
            transactions = new(),
        };
        // Runs after the defaults are in place, so a test can replace a single part and keep the
        // rest, such as the pending request p1.
        fill?.Invoke(uc);
        // Marks the inbox as loaded, so that opening it shows the data above instead of asking the
        // backend for it.
        menu.isInboxCalled = true;
        return (m, menu, menu.inboxController!);
    }

    /// <summary>
    /// Collects the built rows in child order. The first children of the content are templates,
    /// which would otherwise be counted as rows, so the caller passes how many to skip.
    /// </summary>
    static List<InboxItem> Rows(RectTransform content, int templates)
    {
        var rows = new List<InboxItem>();
        for (int i = templates; i < content.childCount; i++)
            if (content.GetChild(i).GetComponent<InboxItem>() is { } item) rows.Add(item);
        return rows;
    }

    [Fact]
    public void The_badges_count_requests_messages_and_promotions()
    {
        var (m, _, inbox) = Open();
        using var _ = m;
        m.State.newFriendRequestCount = 2;
        m.State.newMessageCount = 3;
        m.State.newPromotionCount = 1;
        inbox.IncomingMessage();
        // The total is requests, messages and promotions, 2 + 3 + 1 = 6. The general tab leaves
        // the promotion out, 2 + 3 = 5, and the promotions tab counts just its 1.
        Assert.Equal(("6", "5", "1"), (inbox.messageCountText!.text, inbox.messageCountTextGeneral!.text, inbox.messageCountTextPromotions!.text));
        Assert.True(inbox.inboxLight!.activeSelf && inbox.inboxLightGeneral!.activeSelf && inbox.inboxLightPromotions!.activeSelf);
        Assert.False(inbox._isGenerealInfoCalled || inbox._isPromotionsCalled);

        m.State.newFriendRequestCount = m.State.newMessageCount = m.State.newPromotionCount = 0;
        inbox.IncomingMessage();
        Assert.False(inbox.inboxLight.activeSelf || inbox.inboxLightGeneral.activeSelf);
        // Only opening its tab puts the promotions light out.
        Assert.True(inbox.inboxLightPromotions.activeSelf);
        inbox.InsertPromotionsInfo();
        Assert.False(inbox.inboxLightPromotions.activeSelf);
    }

    [Fact]
    public void The_general_tab_lists_notices_bonuses_invites_requests_and_uncollected_gifts_in_that_order()
    {
        var (m, menu, inbox) = Open();
        using var _ = m;
        menu.OpenInbox();
        Assert.True(inbox.inbox!.activeSelf);
        var rows = Rows(inbox.inboxMessagesContentInside!, inbox.GeneralItemCount);
        Assert.Equal(5, rows.Count);
        Assert.Equal("House rules", rows[0].TitleSystem!.text);
        Assert.False(rows[0].ActionButton!.gameObject.activeSelf);
        // Without an action button the text starts at x 262 and is 1028 wide. A notice with a
        // button has its text at x 109 instead, as the link test below shows.
        Assert.Equal((262f, 1028f), (rows[0].InfoText!.rectTransform.localPosition.X, rows[0].InfoText!.rectTransform.sizeDelta.X));
        Assert.Equal("Welcome", rows[1].TitleBonus!.text);
        Assert.Equal("1,000<sprite=0>", rows[1].GoldBonus!.text);
        // Names are shortened to the first name and an initial, so "Alan Turing" becomes "Alan
        // T.".
        Assert.Equal("Alan T.", rows[2].Name!.GetComponent<Text>()!.text);
        Assert.Equal("Ken T.", rows[3].Name!.GetComponent<Text>()!.text);
        Assert.Equal("250", rows[4].Gold!.GetComponent<Text>()!.text);
        // 200 apart, the content one row more than its rows.
        float y0 = rows[0].transform.localPosition.Y;
        // Rows 0 and 4 are four steps apart, 4 * 200 = 800, and a later row has a smaller y.
        Assert.Equal(y0 - 800, rows[4].transform.localPosition.Y, 3);
        // One spare row plus five built ones gives a height of 1200. Removals subtract 200 per row
        // from this, so the tests below depend on it.
        Assert.Equal(200 + 5 * 200, inbox.inboxMessagesContentInside!.sizeDelta.Y);
        Assert.False(inbox.inboxEmptyText!.activeSelf);
        Assert.False(m.State.newMessageCount != 0 || inbox.inboxLight!.activeSelf);
    }

    [Fact]
    public void With_friend_requests_switched_off_pending_requests_get_no_row_but_hide_the_empty_text()
    {
        var (m, _, inbox) = Open(uc =>
        {
            // The pending request p1 from Open stays in the friends list, so the inbox is empty of
            // rows while there is still a request waiting.
            uc.settingsClass.friendRequest = false;
            uc.inboxClass = new Inbox();
        });
        using var _ = m;
        // Shown first on purpose: otherwise the check below would also pass if GetInboxInfo never
        // touched the text.
        inbox.inboxEmptyText!.SetActive(true);
        inbox.GetInboxInfo();
        Assert.Empty(Rows(inbox.inboxMessagesContentInside!, inbox.GeneralItemCount));
        Assert.False(inbox.inboxEmptyText.activeSelf);
    }

    [Fact]
    public void A_system_notice_with_a_link_gets_a_go_button_that_consumes_it_and_opens_only_a_web_address()
    {
        // Both notices carry a link, but only the first is an http address; the second points at a
        // local file.
        var (m, _, inbox) = Open(uc => uc.inboxClass.notifications = new()
        {
            N("SYSTEM", "s1", title: "News", content: new InboxNotification { message = "m", redirectLink = "https://example.org/news", expireIn = -1 }),
            N("SYSTEM", "s2", title: "Update", action: "UPDATE", content: new InboxNotification { message = "m", redirectLink = "file:///etc/passwd", expireIn = -1 }),
        });
        using var _ = m;
        inbox.ActivateInbox();
        var rows = Rows(inbox.inboxMessagesContentInside!, inbox.GeneralItemCount);
        Assert.Equal("Go", rows[0].ButtonText!.text);
        Assert.Equal(109, rows[0].InfoText!.rectTransform.localPosition.X);
        Assert.Equal("Update", rows[1].ButtonText!.text);
        // This is the platform's live list rather than a snapshot, so the same variable shows the
        // address that is opened further down.
        var opened = ((HeadlessPlatform)m.Fx.Host.Platform).OpenedUrls;
        // The file link is refused entirely: nothing is opened, and the single consume found below
        // belongs to s1, so this press sends none.
        rows[1].ActionButton!.onClick.Invoke();
        Assert.Empty(opened);
        rows[0].ActionButton!.onClick.Invoke();
        m.Run(0.3f);
        Assert.Equal(new[] { "https://example.org/news" }, opened);
        var consumed = m.Sent("CONSUME_NOTIFICATION").Single();
        // Following the link counts as dismissing the notice, so it also leaves the stored
        // notifications and would not be listed by a later build.
        Assert.Equal(("s1", "DISMISS"), (consumed.Text("notificationId"), consumed.Text("consumeAction")));
        Assert.DoesNotContain(m.State.inboxClass.notifications!, n => n.nid == "s1");
    }

    [Fact]
    public void Each_row_action_sends_its_request_once_and_slides_its_row_away()
    {
        var (m, _, inbox) = Open();
        using var _ = m;
        inbox.ActivateInbox();
        var content = inbox.inboxMessagesContentInside!;
        var rows = Rows(content, inbox.GeneralItemCount);
        float height = content.sizeDelta.Y;

        rows[2].AcceptButton!.onClick.Invoke();
        // A second press while the row is on its way out must not send again; Single on the lobby
        // request below fails if it does.
        rows[2].AcceptButton!.onClick.Invoke();
        rows[3].RejectButton!.onClick.Invoke();
        rows[4].AcceptButton!.onClick.Invoke();
        // Long enough for the requests to be answered and the three rows to slide out; the rows
        // are counted only after this.
        m.Run(1.2f);

        var lobby = m.Sent("LOBBY_REQUEST").Single();
        // Reads an attribute's text if it has one and its number otherwise, so ids and amounts can
        // be compared as strings in one go. First throws if a key is missing.
        Assert.Equal(new[] { "2", "150", "5000", "f2", "Accept" },
            new[] { "roomId", "score", "bet", "targetPlayerId", "lobbyAction" }.Select(k => lobby.Attributes.First(a => a.Key == k) is var a && a.Text != null ? a.Text : a.Number.ToString()));
        var friend = m.Sent("FRIEND_REQUEST").Single();
        Assert.Equal(("p1", "Decline"), (friend.Text("targetPlayerId"), friend.Text("requestAction")));
        Assert.Equal("f1", m.Sent("COLLECT_GIFT").Single().Text("senderId"));
        // The three rows are gone, the two above stayed, the content lost three rows.
        var left = Rows(content, inbox.GeneralItemCount);
        Assert.Equal(2, left.Count);
        // From 1200 down to 600: three rows of 200 each.
        Assert.Equal(height - 600, content.sizeDelta.Y);
    }

    /// <summary>
    /// Positions are child indexes in the content as it was built, templates included: 6 is rows[1]
    /// and 8 is rows[3]. They keep that meaning while earlier rows are leaving, which is what this
    /// test guards.
    /// </summary>
    [Fact]
    public void Removing_positions_6_then_8_animates_the_rows_built_there_and_closes_both_gaps()
    {
        var (m, _, inbox) = Open();
        using var _ = m;
        inbox.ActivateInbox();
        var content = inbox.inboxMessagesContentInside!;
        var rows = Rows(content, inbox.GeneralItemCount);
        float top = rows[0].transform.localPosition.Y;
        inbox.RemoveNotif(6);
        Assert.Equal(InboxAnimations.NotifGo, rows[1].GetComponent<Animator>()!.CurrentState);
        m.Run(0.1f);
        // Before the first row is gone: the row built at 8 is the one that goes.
        inbox.RemoveNotif(8);
        // The repeated call must be ignored. The log read below holds 8 just once, and the final
        // height loses two rows, not three.
        inbox.RemoveNotif(8);
        Assert.Equal(InboxAnimations.NotifGo, rows[3].GetComponent<Animator>()!.CurrentState);
        Assert.Equal(" 6 8", inbox.prevIndexesInbox.LogText());
        m.Run(1.5f);
        // The list still holds the references, but the engine's comparison treats a destroyed
        // object as null.
        Assert.True(rows[1] == null && rows[3] == null);
        // Row 2 started at top - 400 and moves up one gap. Row 4 started at top - 800 and moves up
        // two, to top - 400.
        Assert.Equal(top - 200, rows[2].transform.localPosition.Y, 2);
        Assert.Equal(top - 400, rows[4].transform.localPosition.Y, 2);
        Assert.Equal(200 + 3 * 200, content.sizeDelta.Y);
    }

    /// <summary>
    /// A rebuild makes rows from the stored inbox, so an answer has to be recorded there and not
    /// just in the row that is sliding away.
    /// </summary>
    [Fact]
    public void Answered_rows_do_not_come_back_when_a_consume_builds_the_tab_again()
    {
        var (m, menu, inbox) = Open();
        using var _ = m;
        inbox.ActivateInbox();
        var rows = Rows(inbox.inboxMessagesContentInside!, inbox.GeneralItemCount);
        rows[2].RejectButton!.onClick.Invoke();
        rows[4].AcceptButton!.onClick.Invoke();
        m.Run(0.2f);
        // A consume from elsewhere (the store, a pop-up) builds the open tab again.
        menu.NotifAction("s1", "DISMISS", true);
        var now = Rows(inbox.inboxMessagesContentInside!, inbox.GeneralItemCount);
        // Five rows less the rejected match, the claimed gift and the consumed notice s1 leaves
        // the bonus and the friend request.
        Assert.Equal(2, now.Count);
        Assert.Equal("Welcome", now[0].TitleBonus!.text);
        Assert.Equal("Ken T.", now[1].Name!.GetComponent<Text>()!.text);
        Assert.True(m.State.inboxClass.gifts![0].isCollected);
    }

    [Fact]
    public void A_bonus_of_1000_gold_with_10_coins_counts_up_by_100_per_coin_and_is_collected_two_seconds_later()
    {
        var (m, _, inbox) = Open();
        using var _ = m;
        // Answers the consume with a new balance and anything else with an empty object.
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "CONSUME_NOTIFICATION" ? """{"newGold":101000}""" : "{}");
        long gold = m.State.playerProfileClass.gold;
        inbox.ActivateInbox();
        var bonus = Rows(inbox.inboxMessagesContentInside!, inbox.GeneralItemCount)[1];
        var shown = new List<string>();
        bonus.CollectButton!.onClick.Invoke();
        // The second press has to do nothing, because a bonus collected twice would send a second
        // consume; the button is also disabled at once.
        bonus.CollectButton!.onClick.Invoke();
        Assert.False(bonus.CollectButton.interactable);
        for (int i = 0; i < 60; i++)
        {
            m.Fx.Step();
            string t = inbox.CollectBonusGoldText!.text;
            // Keeps a text only when it differs from the last one, so 60 steps shrink to the
            // distinct amounts shown.
            if (shown.Count == 0 || shown[^1] != t) shown.Add(t);
        }
        // The starting amount plus one step per coin: 1000 / 10 = 100 gold a coin, so ten steps
        // and eleven texts.
        Assert.Equal(11, shown.Count);
        Assert.Equal(Utilities.GoldText(gold + 1000, true) + "<sprite=0>", shown[^1]);
        // The count-up is local at this point. The backend hears of the bonus only after the
        // delay, which the next run covers.
        Assert.Empty(m.Sent("CONSUME_NOTIFICATION"));
        m.Run(2.2f);
        var consume = m.Sent("CONSUME_NOTIFICATION").Single();
        Assert.Equal(("b1", "COLLECT_BONUS"), (consume.Text("notificationId"), consume.Text("consumeAction")));
        // Equals the newGold in the reply to the consume.
        Assert.Equal(101_000, m.State.playerProfileClass.gold);
        Assert.True(bonus == null);
    }

    /// <summary>
    /// Only a positive lifetime gives a countdown. Both 0 and -1 show the dismiss button instead,
    /// and the layout shifts to suit: the purchase button sits at 615 with a timer and at 570
    /// without.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    [InlineData(7200, true)]
    public void A_promotion_shows_its_countdown_or_its_dismiss_button(int expireIn, bool timer)
    {
        var (m, _, inbox) = Open(uc => uc.inboxClass.notifications = new()
        {
            N("PROMOTION", "pr1", content: new InboxNotification { nid = "pr1", name = "Pouch", gold = 45000, promotedGold = 30000, promotedProduct = "com.varotech.cardtable.product.2", expireIn = expireIn, discount = 20 }),
        });
        using var _ = m;
        inbox.ActivateInbox();
        inbox.InsertPromotionsInfo();
        // Read straight after the build, with no time run in between: a promotion with expireIn 0
        // is consumed shortly afterwards, and a running countdown would drop below two hours.
        var row = Rows(inbox.inboxPromotionsContentInside!, inbox.PromoItemCount).Single();
        Assert.Equal(timer, row.TimerObj!.activeSelf);
        Assert.Equal(!timer, row.DismissButton!.gameObject.activeSelf);
        Assert.Equal(timer ? 615 : 570, row.PurchaseButton!.transform.localPosition.X);
        Assert.Equal(timer ? 77 : 155, row.PromotedGoldObj!.transform.localPosition.X);
        Assert.True(row.OldGoldObj!.activeSelf && row.OldPriceObj!.activeSelf);
        Assert.Equal(-23, row.NewGold!.transform.localPosition.Y);
        Assert.Equal(-18, row.NewPrice!.transform.localPosition.Y);
        // 7200 seconds are two full hours, shown as hours and minutes with two digits each.
        if (timer) Assert.Equal("02h : 00m", row.TimerText!.text);
        Assert.Same(Resources.Load<Sprite>("Shop/com.varotech.cardtable.product.2"), row.ItemImage!.sprite);
    }

    /// <summary>
    /// The consume must wait until the build is over, since it removes a row. Both rows are
    /// therefore present at first, and only after a run is pr1 gone.
    /// </summary>
    [Fact]
    public void A_promotion_without_a_lifetime_is_consumed_after_the_build_and_the_others_stay_listed()
    {
        var (m, _, inbox) = Open(uc => uc.inboxClass.notifications = new()
        {
            N("PROMOTION", "pr1", content: new InboxNotification { nid = "pr1", name = "A", gold = 1_500_000 }),
            N("PROMOTION", "pr2", content: new InboxNotification { nid = "pr2", name = "B", gold = 200_000, expireIn = -1 }),
        });
        using var _ = m;
        inbox.ActivateInbox();
        inbox.InsertPromotionsInfo();
        var rows = Rows(inbox.inboxPromotionsContentInside!, inbox.PromoItemCount);
        Assert.Equal(2, rows.Count);
        // Neither promotion names a product, so the picture does not come from the shop folder.
        // Assert.Same compares references and so relies on Resources.Load returning the same
        // sprite for the same path.
        Assert.Same(Resources.Load<Sprite>("1"), rows[0].ItemImage!.sprite);
        Assert.Same(Resources.Load<Sprite>("2"), rows[1].ItemImage!.sprite);
        m.Run(1.5f);
        Assert.Equal("pr1", m.Sent("CONSUME_NOTIFICATION").Single().Text("notificationId"));
        var left = Rows(inbox.inboxPromotionsContentInside!, inbox.PromoItemCount);
        Assert.Equal("B", left.Single().Title!.text);
        // The row that stays has moved up into the place of the one that left. The removed row's
        // position can still be read through the kept reference.
        Assert.Equal(rows[0].transform.localPosition.Y + 0, left[0].transform.localPosition.Y + 0, 2);
    }

    [Fact]
    public void The_first_opening_loads_the_inbox_and_opens_the_screen_and_a_failed_load_asks_again_next_time()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        // Puts the menu back to the state before the first load, so OpenInbox has to ask the
        // backend.
        menu.isInboxCalled = false;
        m.Backend.Responder = s => s.Key == "GET_PLAYER_INFO" ? FakeBackend.Error("""{"cause":"DOWN"}""") : FakeBackend.Ok("{}");
        menu.OpenInbox();
        m.Run(0.3f);
        // A failure leaves the flag false, and that is what makes the next opening try again. The
        // screen stays shut.
        Assert.False(menu.isInboxCalled);
        Assert.Equal(1, menu.requestLimit);
        Assert.False(menu.inboxController!.inbox!.activeSelf);

        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "GET_PLAYER_INFO"
            ? """{"inbox":{"gifts":[{"senderId":"f1","senderName":"Grace Hopper","amount":250}],"notifications":[],"matches":[],"friends":[],"transactions":[]}}"""
            : "{}");
        menu.OpenInbox();
        m.Run(0.5f);
        // Last, because the failed attempt sent the same event before this one.
        Assert.Equal("inbox", m.Sent("GET_PLAYER_INFO").Last().Text("infoKeys"));
        Assert.True(menu.isInboxCalled);
        Assert.True(menu.inboxController.inbox.activeSelf);
        // The loading indicator must be off again once the screen is open.
        Assert.False(menu.smallLoadingBool);
        // The 5 is the number of templates to skip; the single gift in the reply gives the single
        // row.
        Assert.Single(Rows(menu.inboxController.inboxMessagesContentInside!, 5));
    }
}
