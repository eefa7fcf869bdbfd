/*
 * Drives the gift and bank screens of the menu through their controllers and compares what is
 * shown with what is sent to the fake backend. Menu opens the scene and then sets gold, sign-in
 * and friends, OpenBank goes on to the bank, and Cards, Rows and Message read the resulting views.
 * Time passes only through Run and Step, so a reply shows its effect after one of these. A
 * responder that returns null leaves a request open, which lets a test look at the screen while
 * the answer is pending.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

/// <summary>The send-gift grid and the gift requests and pop-ups, and the bank's grid, transfer screen and received
/// list, in the menu scene against the fake backend.</summary>
public class GiftBankScreenTests
{
    /// <summary>
    /// Friends differ only in id and name, so the order of the cards can depend on nothing else
    /// than the name and the waiting time.
    /// </summary>
    static Friends F(string id, string name) => new() { playerId = id, displayName = name, level = 3, frameId = "frame_2", charmId = "charm_1", imageUrl = "" };

    /// <summary>
    /// The state is set after Open, so it replaces whatever the opening put there. The names are
    /// deliberately not in order: f0 is Carl, f1 Anna, f2 Bert, which makes sorting visible. There
    /// are nine names, so friends may be 9 at most; more would run past the array. The caller has
    /// to dispose the returned fixture.
    /// </summary>
    static (MenuFixture m, MainMenuController menu) Menu(long gold = 100_000, int friends = 3, bool social = true)
    {
        var m = new MenuFixture();
        var menu = m.Open();
        var uc = m.State;
        uc.isFacebookLoggedIn = social;
        uc.playerProfileClass.gold = gold;
        var names = new[] { "Carl", "Anna", "Bert", "Dora", "Emil", "Fritz", "Gerd", "Hans", "Ilse" };
        uc.friendsClass = new FriendsInfo
        {
            ingames = Enumerable.Range(0, friends).Select(i => F("f" + i, names[i])).ToList(),
            socials = new(),
            pendings = new(),
        };
        return (m, menu);
    }

    /// <summary>
    /// Takes the direct children in their display order and skips inactive ones and those without
    /// an InboxFriendItem, so an index into the result is the position the player sees.
    /// </summary>
    static List<InboxFriendItem> Cards(RectTransform content)
    {
        var list = new List<InboxFriendItem>();
        for (int i = 0; i < content.childCount; i++)
            if (content.GetChild(i).gameObject.activeSelf && content.GetChild(i).GetComponent<InboxFriendItem>() is { } c) list.Add(c);
        return list;
    }

    /// <summary>
    /// The message text is found by position, not by name: changing the order of the children in a
    /// pop-up breaks the tests that read it.
    /// </summary>
    static string Message(GameObject popUp) => MainMenuController.Child(popUp, 1, 2)!.GetComponent<Text>()!.text;

    // ---------------- gifts ----------------

    [Fact]
    public void The_grid_puts_free_friends_first_and_locks_the_others_with_their_wait()
    {
        var (m, menu) = Menu();
        using var _ = m;
        // The remaining time is in milliseconds: 90,000,000 is 90,000 seconds, or 25 hours. Only
        // f2, Bert, has to wait, so he comes last although his name sorts before Carl.
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "GIFT_REMAINING_TIME" ? """{"remainingTimeList":[{"friendId":"f2","remainingTime":90000000}]}""" : "{}");
        var inbox = menu.inboxController!;
        inbox.InsertSendGiftInfo();
        m.Run(0.3f);
        var cards = Cards(inbox.inboxSendCoinsContentInside!);
        Assert.Equal(new[] { "Anna", "Carl", "Bert" }, cards.Select(c => c.Name!.GetComponent<Text>()!.text));
        Assert.True(cards[2].Lock!.activeSelf && cards[2].RemTimeObj!.activeSelf && !cards[2].SendGiftObj!.activeSelf);
        Assert.Equal("25 h 00 min", cards[2].RemTimeText!.text);
        Assert.True(cards[0].SendGiftObj!.activeSelf && !cards[0].RemTimeObj!.activeSelf);
        // Three cards fill one line. The heights here and in the bank's grid fit 110 plus 460 for
        // each line of four: 110 + 460 = 570.
        Assert.Equal(570, inbox.inboxSendCoinsContentInside!.sizeDelta.Y);
        Assert.False(inbox.loginScreen!.activeSelf || inbox.fbInviteScreen!.activeSelf);

        // Opened again without a mark, the grid of the last build stays.
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "GIFT_REMAINING_TIME" ? """{"remainingTimeList":[]}""" : "{}");
        inbox.InsertSendGiftInfo();
        m.Run(0.3f);
        Assert.Equal("25 h 00 min", Cards(inbox.inboxSendCoinsContentInside).Last().RemTimeText!.text);
    }

    [Theory]
    [InlineData(false, 3, true, false)]
    [InlineData(true, 0, false, true)]
    public void Without_a_social_sign_in_or_without_friends_the_tab_shows_a_screen_instead(bool social, int friends, bool login, bool invite)
    {
        var (m, menu) = Menu(friends: friends, social: social);
        using var _ = m;
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "GIFT_REMAINING_TIME" ? """{"remainingTimeList":[]}""" : "{}");
        var inbox = menu.inboxController!;
        inbox.InsertSendGiftInfo();
        m.Run(0.3f);
        Assert.Equal(login, inbox.loginScreen!.activeSelf);
        Assert.Equal(invite, inbox.fbInviteScreen!.activeSelf);
        // Without a sign-in the waiting times aren't even asked for; signed in without friends,
        // the request still goes out once.
        Assert.Equal(social ? 1 : 0, m.Sent("GIFT_REMAINING_TIME").Count());
    }

    /// <summary>
    /// A null error stands for success. The cooldown's 5,400,000 ms are 5,400 seconds, shown as 01
    /// hours 30 minutes, and a cause other than the cooldown gives the general failure text.
    /// </summary>
    [Theory]
    [InlineData(null, "Gift is successuly sent")]
    [InlineData("""{"cause":"GIFT_COOLDOWN","remainingTime":5400000,"error":"GIFT_COOLDOWN"}""", "Gift is already sent. Wait for 01 hours 30 minutes to send another gift")]
    [InlineData("""{"cause":"NOT_FRIENDS","error":"NOT_FRIENDS"}""", MainMenuController.GiftFailedText)]
    public void A_sent_gift_tells_its_result_and_only_the_cooldown_cause_shows_the_wait(string? error, string message)
    {
        var (m, menu) = Menu();
        using var _ = m;
        m.Backend.Responder = s => s.Key == "SEND_GIFT" && error != null ? FakeBackend.Error(error) : FakeBackend.Ok(s.Key == "GIFT_REMAINING_TIME" ? "{}" : "{}");
        var inbox = menu.inboxController!;
        // With no waiting times known and the grid marked for building, the helper builds it
        // directly, without asking the backend first. Nobody is locked, so the cards are sorted by
        // name alone and the first is Anna, f1.
        m.State.remainingTimesGift = null;
        inbox.sendGiftBool = true;
        inbox.InsertSendGiftInfoHelper();
        var card = Cards(inbox.inboxSendCoinsContentInside!)[0];
        // The second click comes before any answer. The button is already locked by the first, and
        // Single below fails if two gifts go out.
        card.Button!.onClick.Invoke();
        card.Button.onClick.Invoke();
        Assert.False(card.Button.interactable);
        m.Run(0.3f);
        var sent = m.Sent("SEND_GIFT").Single();
        Assert.Equal("f1", sent.Text("receiverId"));
        Assert.Equal(2, sent.Attributes.First(a => a.Key == "gameVersion").Number);
        Assert.True(menu.sendGiftPopUp!.activeSelf);
        Assert.Equal(message, Message(menu.sendGiftPopUp));
        // A success asks for the waiting times again, because the friend just served now has to
        // wait; after a refusal nothing has changed and no request follows.
        Assert.Equal(error == null ? 1 : 0, m.Sent("GIFT_REMAINING_TIME").Count());
        Assert.True(card == null || card.Button!.interactable);
    }

    [Fact]
    public void A_throttled_gift_shows_nothing()
    {
        var (m, menu) = Menu();
        using var _ = m;
        m.Backend.Responder = s => s.Key == "SEND_GIFT" ? FakeBackend.Error("""{"error":"Throttled"}""") : FakeBackend.Ok("{}");
        int before = m.Sent("SEND_GIFT").Count();
        menu.SendGift("f1");
        m.Run(0.3f);
        Assert.False(menu.sendGiftPopUp!.activeSelf);
        // The count is only required to have grown, so the test also holds if a throttled gift is
        // sent more than once.
        Assert.True(m.Sent("SEND_GIFT").Count() > before);
    }

    [Fact]
    public void Claiming_a_gift_collects_it_and_claiming_a_transfer_sends_nothing()
    {
        var (m, menu) = Menu();
        using var _ = m;
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "COLLECT_GIFT" ? """{"newGold":100250}""" : "{}");
        var uc = m.State;
        // Both gifts have the same sender and amount and differ only in date, with the newer one
        // first in the list. That way the flags checked at the end show which one was chosen.
        uc.inboxClass.gifts = new() { new Gifts { senderId = "f1", amount = 250, date = 2 }, new Gifts { senderId = "f1", amount = 250, date = 1 } };
        // While this flag is off, the pop-up stands for a transfer, whose gold needs no
        // collecting, so the claim must send nothing.
        uc.isGiftForPopUp = false;
        menu.GiftTransactionCameClaimButton();
        m.Run(0.3f);
        Assert.Empty(m.Sent("COLLECT_GIFT"));

        uc.isGiftForPopUp = true;
        uc.giftForPopUp = new Gifts { senderId = "f1", amount = 250 };
        // The pop-up is active for the first claim, and a second claim follows at once; only one
        // request may result.
        menu.giftTransactionCamePopUp!.SetActive(true);
        menu.GiftTransactionCameClaimButton();
        menu.GiftTransactionCameClaimButton();
        m.Run(0.3f);
        Assert.Equal("f1", m.Sent("COLLECT_GIFT").Single().Text("senderId"));
        // The balance is the newGold of the reply, 100,250.
        Assert.Equal(100_250, uc.playerProfileClass.gold);
        // The oldest waiting gift of that sender is the one collected.
        Assert.Equal(new[] { false, true }, uc.inboxClass.gifts.Select(g => g.isCollected));
    }

    // ---------------- bank ----------------

    static BankController OpenBank(MenuFixture m, MainMenuController menu)
    {
        // One step is run after opening so that the screen is ready before a test reads its cards
        // and controls.
        menu.OpenBank();
        m.Fx.Step();
        return menu.GetComponent<BankController>()!;
    }

    /// <summary>
    /// The maximum is 75 % of the gold in whole numbers: 701 gives 525. The slider starts midway
    /// between 500 and the whole gold, but not above the maximum: 10,000 gives 5250, while 701
    /// would give 600.5 and is held at 525. The friend's share is 70 %, so 525 shows 367. Sending
    /// cuts to tens, so 520 goes out. A float can't hold 1,500,000,250 exactly; the nearest is
    /// 1,500,000,256, which the cut brings back to 1,500,000,250.
    /// </summary>
    [Theory]
    [InlineData(701L, 525f, 525f, "525", "367", 520L)]
    [InlineData(10_000L, 7500f, 5250f, "5.25 K", "3.675 K", 5250L)]
    [InlineData(3_000_000_000L, 2_250_000_000f, 1_500_000_250f, "1.5 B", "1.05 B", 1_500_000_250L)]
    public void The_transfer_screen_sets_its_slider_from_the_gold_and_sends_whole_tens(long gold, float max, float value, string shown, string net, long sent)
    {
        var (m, menu) = Menu(gold);
        using var _ = m;
        var bank = OpenBank(m, menu);
        Assert.True(bank.bankMenu!.activeSelf);
        var cards = Cards(bank.sendGoldContent!);
        // The bank's cards are sorted by name, Anna, Bert, Carl, so index 1 is Bert, whose id is
        // f2.
        bank.BankTransactionButtonPressed(cards[1].gameObject, 1);
        Assert.True(bank.transaction);
        Assert.Equal((500f, max, value), (bank.Slider!.minValue, bank.Slider.maxValue, bank.Slider.value));
        Assert.Equal(("500", shown, net), (bank.SliderMinVal!.text, bank.SliderCurrVal!.text, bank.FinalAmount!.text));
        Assert.Equal("Bert", bank.OppoName!.GetComponent<Text>()!.text);

        // Null leaves the transfer unanswered, so the second click meets a pending request and the
        // send button can still be seen locked at the end.
        m.Backend.Responder = _ => null;
        bank.SendButton!.onClick.Invoke();
        bank.SendButton.onClick.Invoke();
        m.Run(0.3f);
        var transfer = m.Sent("TRANSFER_GOLD").Single();
        long amount = transfer.Attributes.First(a => a.Key == "amount").Number;
        Assert.Equal(sent, amount);
        // This repeats the rules for an amount independently of the expected figure: whole tens,
        // at least 500, and at most 75 % of the gold.
        Assert.True(amount % 10 == 0 && amount >= 500 && (decimal)amount * 100 <= (decimal)gold * 75);
        Assert.Equal("f2", transfer.Text("receiverId"));
        Assert.False(bank.SendButton.interactable);
    }

    [Fact]
    public void Moving_the_slider_shows_its_tens_and_the_friends_seventy_percent()
    {
        var (m, menu) = Menu(10_000);
        using var _ = m;
        var bank = OpenBank(m, menu);
        bank.BankTransactionButtonPressed(Cards(bank.sendGoldContent!)[0].gameObject, 0);
        // 5678 is cut to 5670 before it is shown. The friend's 70 % of that is 3969, which appears
        // as 3.96 K.
        bank.Slider!.value = 5678;
        Assert.Equal(("5.67 K", "3.96 K"), (bank.SliderCurrVal!.text, bank.FinalAmount!.text));
    }

    [Fact]
    public void With_700_gold_the_no_money_pop_up_comes_instead_of_the_transfer_screen()
    {
        // 700 is the highest balance that is still refused, although 75 % of it would be 525 and
        // so above the minimum of 500; the 701 of the theory above opens the screen.
        var (m, menu) = Menu(700);
        using var _ = m;
        var bank = OpenBank(m, menu);
        bank.BankTransactionButtonPressed(Cards(bank.sendGoldContent!)[0].gameObject, 0);
        Assert.False(bank.transaction);
        Assert.True(menu.noMoneyPopUp!.activeSelf);
    }

    [Fact]
    public void After_a_transfer_the_gold_follows_the_reply_and_the_backend_and_a_balance_at_the_floor_closes_the_screen()
    {
        var (m, menu) = Menu(1_400);
        using var _ = m;
        m.Backend.Responder = s => FakeBackend.Ok(s.Key switch
        {
            "TRANSFER_GOLD" => """{"senderId":"p-1","receiverId":"f0","senderGold":1000,"receiverGold":700,"fee":0,"date":5}""",
            "GET_PLAYER_INFO" => """{"profile":{"playerId":"p-1","gold":390}}""",
            _ => "{}",
        });
        var bank = OpenBank(m, menu);
        bank.BankTransactionButtonPressed(Cards(bank.sendGoldContent!)[0].gameObject, 0);
        // 75 % of 1,400 is 1,050, so the slider can take 1,000.
        bank.Slider!.value = 1000;
        // From here the transfer stays open, so that the test can hand in its answer itself after
        // the request has been seen.
        m.Backend.Responder = s => s.Key == "TRANSFER_GOLD" ? null : FakeBackend.Ok("{}");
        bank.SendButton!.onClick.Invoke();
        m.Run(0.3f);
        var pending = m.Sent("TRANSFER_GOLD").Single();
        // The reply puts the sender at 1,000, but the profile asked for afterwards says 390. The
        // responder is changed before the next Run, so that request finds the new profile, and its
        // figure is the one that stays.
        m.Backend.Answer(pending, FakeBackend.Ok("""{"senderId":"p-1","receiverId":"f0","senderGold":1000,"receiverGold":700,"fee":0,"date":5}"""));
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "GET_PLAYER_INFO" ? """{"profile":{"playerId":"p-1","gold":390}}""" : "{}");
        Assert.Equal(1000, m.Sent("TRANSFER_GOLD").Single().Attributes.First(a => a.Key == "amount").Number);
        m.Run(0.5f);
        Assert.True(menu.transactionSentPopUp!.activeSelf);
        Assert.False(bank.transaction);
        Assert.Equal("profile", m.Sent("GET_PLAYER_INFO").Last().Text("infoKeys"));
        Assert.Equal(390, m.State.playerProfileClass.gold);
        // The send button of the closed screen sends nothing more.
        bank.transaction = true;
        bank.BankTransactionButtonPressed(Cards(bank.sendGoldContent!)[0].gameObject, 0);
        Assert.Single(m.Sent("TRANSFER_GOLD"));
    }

    [Fact]
    public void A_refused_transfer_changes_nothing_but_the_request_limit_and_the_send_button_works_again()
    {
        var (m, menu) = Menu(10_000);
        using var _ = m;
        // The refusal must leave the player able to try again: the gold is unchanged, the screen
        // stays open, the send button is unlocked, and the failure is counted once in
        // requestLimit.
        m.Backend.Responder = s => s.Key == "TRANSFER_GOLD" ? FakeBackend.Error("""{"cause":"AMOUNT_TOO_HIGH"}""") : FakeBackend.Ok("{}");
        var bank = OpenBank(m, menu);
        bank.BankTransactionButtonPressed(Cards(bank.sendGoldContent!)[0].gameObject, 0);
        bank.SendButton!.onClick.Invoke();
        m.Run(0.3f);
        Assert.Equal(10_000, m.State.playerProfileClass.gold);
        Assert.Equal(1, menu.requestLimit);
        Assert.True(bank.SendButton.interactable && bank.transaction);
        Assert.False(menu.transactionSentPopUp!.activeSelf);
    }

    /// <summary>
    /// Eight friends fill two lines, 110 + 2 * 460 = 1030; the ninth starts a third line, which
    /// adds 460 and gives 1490.
    /// </summary>
    [Theory]
    [InlineData(8, 1030f)]
    [InlineData(9, 1490f)]
    public void The_bank_grid_is_sorted_by_name_four_to_a_line(int friends, float height)
    {
        var (m, menu) = Menu(friends: friends);
        using var _ = m;
        var bank = OpenBank(m, menu);
        Assert.Equal(height, bank.sendGoldContent!.sizeDelta.Y);
        var names = Cards(bank.sendGoldContent).Select(c => c.Name!.GetComponent<Text>()!.text).ToList();
        // The expected order uses the comparison of the current culture, so the test follows the
        // machine's language settings just as the grid has to.
        Assert.Equal(names.OrderBy(n => n, StringComparer.CurrentCulture), names);
        Assert.Equal(friends, names.Count);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void Without_friends_the_bank_shows_the_sign_in_or_the_invite_screen(bool social, bool login, bool invite)
    {
        var (m, menu) = Menu(friends: 0, social: social);
        using var _ = m;
        var bank = OpenBank(m, menu);
        Assert.Equal(login, bank.loginScreen!.activeSelf);
        Assert.Equal(invite, bank.fbInviteScreen!.activeSelf);
    }

    [Fact]
    public void The_received_tab_clears_the_badge_keeps_what_was_seen_and_lists_every_transfer_once()
    {
        var (m, menu) = Menu();
        using var _ = m;
        var uc = m.State;
        // The sender's name is set to the id to keep the data short. A transfer is recognised by
        // its sender together with its date.
        TransactionInfo T(string sender, long date) => new() { senderId = sender, date = date, senderGold = 1000, receiverGold = 700, extra = new TransactionExtra { senderName = sender } };
        uc.inboxClass.transactions = new() { T("a", 10), T("b", 20) };
        // The transfer from a is already recorded as seen, so only the one from b counts and the
        // badge shows 1.
        uc.transSaveData = new() { new TransactionSaveData { senderId = "a", date = 10 } };
        var bank = menu.GetComponent<BankController>()!;
        // The unseen transfers are counted first, and IncomingMessage then brings the count to the
        // badge.
        bank.CheckTransactionElem();
        bank.IncomingMessage();
        Assert.Equal(1, uc.transactionsCount);
        Assert.True(bank.bankLight!.activeSelf);
        Assert.Equal("1", bank.messageCountText!.text);

        OpenBank(m, menu);
        // Opening the received tab counts as seeing its transfers: the count falls to 0, the
        // lights go out and b joins a in the saved list.
        bank.BankButtonPressed(2);
        Assert.Equal(0, uc.transactionsCount);
        Assert.False(bank.bankLight.activeSelf || bank.sendGoldLight!.activeSelf);
        Assert.Equal(new[] { ("a", 10L), ("b", 20L) }, uc.transSaveData.Select(s => (s.senderId!, s.date)));
        Assert.Equal(2, Rows(bank));

        // A transfer that arrives meanwhile: the list is built again, not laid over the old rows.
        uc.inboxClass.transactions.Insert(0, T("c", 30));
        // The other tab is opened in between so that the received tab is entered anew, which is
        // when its list is built.
        bank.BankButtonPressed(1);
        bank.BankButtonPressed(2);
        Assert.Equal(3, Rows(bank));
        // The content is 200 high plus 200 for each transfer, so three make 800; rows left over
        // from the earlier build would show in the count above.
        Assert.Equal(200 + 3 * 200, bank.transactionsContent!.sizeDelta.Y);

        // What was seen survives a save and a load.
        uc.Save();
        // The list is emptied between saving and loading, so the three entries can only come from
        // what was stored.
        uc.transSaveData = new();
        uc.Load();
        Assert.Equal(3, uc.transSaveData.Count);
    }

    /// <summary>
    /// Counts only active direct children that have an InboxItem, so inactive children and other
    /// elements of the list don't add to the number.
    /// </summary>
    static int Rows(BankController bank)
    {
        int n = 0;
        var content = bank.transactionsContent!;
        for (int i = 0; i < content.childCount; i++)
            if (content.GetChild(i).gameObject.activeSelf && content.GetChild(i).GetComponent<InboxItem>() != null) n++;
        return n;
    }

    [Fact]
    public void A_pushed_transfer_lights_the_bank_badge()
    {
        var (m, menu) = Menu();
        using var _ = m;
        m.Fx.Listener.OneSecPassedHelper();
        m.State.popUpAvail = true;
        // The 700 in receiverGold is the amount that arrives, not a new balance: it is added to
        // the 100,000 the menu starts with. The name in the message comes from senderName, as the
        // sender x isn't among the friends.
        m.Backend.Push("""{"action":"GOLD_TRANSFER","content":{"transaction":{"senderId":"x","receiverGold":700,"date":9,"extra":{"senderName":"Xena"}}}}""");
        m.Fx.Step(2);
        var bank = menu.GetComponent<BankController>()!;
        Assert.True(bank.bankLight!.activeSelf);
        Assert.Equal(100_700, m.State.playerProfileClass.gold);
        Assert.Equal("Xena has sent you 700 gold from bank", Message(menu.giftTransactionCamePopUp!));
    }
}
