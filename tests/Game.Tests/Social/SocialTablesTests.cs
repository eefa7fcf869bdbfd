/*
 * Checks the calculations behind the social screens with plain inputs: no server, scene or clock
 * is involved, and a test calls a static table or a small object and compares the result. The
 * cases sit on the boundaries where a result changes, such as the 700 gold at which the bank stays
 * shut or the fifth friend that opens a new line. The one-letter helpers build minimal records and
 * fill only the fields the tested code needs. The tests share no state, so they can run in any
 * order.
 */
using System.Globalization;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

/// <summary>The pure tables of the gift grid, the bank, the inbox's bookkeeping, the store and the profile.</summary>
public class SocialTablesTests
{
    static Friends F(string id, string name) => new() { playerId = id, displayName = name };

    // ---------------- gift grid ----------------

    [Fact]
    public void Friends_without_a_cooldown_come_first_then_the_shortest_waits_equal_waits_by_name()
    {
        // Anna and Aaron have no entry, so both get -1 and are ordered by name across the two
        // lists. Bert has two entries and the first one counts: 90,000,000 ms, which at 3,600,000
        // ms an hour is 25 hours.
        var friends = new FriendsInfo { ingames = new() { F("a", "Anna"), F("b", "Bert") }, socials = new() { F("c", "Aaron") } };
        var times = new[] { new RemainingTimesGift { friendId = "b", remainingTime = 90_000_000 }, new RemainingTimesGift { friendId = "b", remainingTime = 5 } };
        var order = GiftGrid.GiftOrder(friends, times, CultureInfo.InvariantCulture);
        Assert.Equal(new[] { "c", "a", "b" }, order.Select(f => f.playerId));
        Assert.Equal(new long[] { -1, -1, 90_000_000 }, order.Select(f => f.remTime));
        Assert.Equal("25 h 00 min", GiftGrid.CooldownText(order[2].remTime));
    }

    /// <summary>
    /// Despite its name, IsReady returns a number: the remaining milliseconds, or -1 when a gift
    /// may be sent. Callers must test for -1 and not for 0, because an entry with 0 left still
    /// blocks the gift. A null id, an unknown id and a null table all give -1.
    /// </summary>
    [Theory]
    [InlineData(null, -1L)]
    [InlineData("x", -1L)]
    [InlineData("a", 0L)]
    public void A_friend_without_an_entry_may_have_a_gift_and_a_wait_of_0_is_still_a_wait(string? id, long expected)
    {
        var times = new[] { new RemainingTimesGift { friendId = "a", remainingTime = 0 } };
        Assert.Equal(expected, GiftGrid.IsReady(times, id));
        Assert.Equal(-1, GiftGrid.IsReady(null, "a"));
    }

    /// <summary>
    /// The height is 110 plus 460 for each started line of four: 4 friends need 110 + 460 = 570,
    /// and the fifth starts a second line, 110 + 920 = 1030.
    /// </summary>
    [Theory]
    [InlineData(0, 110f)]
    [InlineData(1, 570f)]
    [InlineData(4, 570f)]
    [InlineData(5, 1030f)]
    [InlineData(8, 1030f)]
    [InlineData(9, 1490f)]
    public void The_grid_content_grows_by_a_line_of_four(int friends, float height) => Assert.Equal(height, GiftGrid.ContentHeight(friends));

    [Fact]
    public void Card_places_run_four_to_a_line()
    {
        Assert.Equal((0f, 0f), GiftGrid.Offset(0));
        Assert.Equal((1080f, 0f), GiftGrid.Offset(3));
        Assert.Equal((0f, -460f), GiftGrid.Offset(4));
        Assert.Equal((360f, -920f), GiftGrid.Offset(9));
    }

    /// <summary>
    /// Parts of a minute are cut off, not rounded: 86,399,999 ms is one millisecond short of 24
    /// hours and reads 23 hours 59 minutes. Both numbers are padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(5_400_000L, "Gift is already sent. Wait for 01 hours 30 minutes to send another gift")]
    [InlineData(0L, "Gift is already sent. Wait for 00 hours 00 minutes to send another gift")]
    [InlineData(86_399_999L, "Gift is already sent. Wait for 23 hours 59 minutes to send another gift")]
    public void The_cooldown_message_is_in_whole_hours_and_minutes(long ms, string text) => Assert.Equal(text, GiftGrid.CooldownMessage(ms));

    // ---------------- bank slider ----------------

    [Theory]
    // gold, maximum, start, shown net at the start, amount sent from the start
    [InlineData(701L, 525L, 525L, 367L, 520L)]
    [InlineData(999L, 749L, 749L, 524L, 740L)]
    [InlineData(10_000L, 7_500L, 5_250L, 3_675L, 5_250L)]
    [InlineData(3_000_000_000L, 2_250_000_000L, 1_500_000_250L, 1_050_000_175L, 1_500_000_250L)]
    [InlineData(9_000_000_000_000_000_000L, 6_750_000_000_000_000_000L, 4_500_000_000_000_000_250L, 3_150_000_000_000_000_175L, 4_500_000_000_000_000_250L)]
    public void The_slider_is_set_up_in_64_bit_arithmetic(long gold, long max, long start, long net, long sent)
    {
        // The maximum is 75 % of the gold rounded down, the start is half the gold plus 250 but at
        // most the maximum, and the net is 70 %. For 701 gold: 525, then 600 cut to 525, then 367,
        // and 520 is sent, as amounts go down to tens. In the last row gold times 75 would
        // overflow a long, so the product cannot be formed directly.
        Assert.True(BankMath.CanOpen(gold));
        Assert.Equal(max, BankMath.Maximum(gold));
        Assert.Equal(start, BankMath.StartValue(gold));
        Assert.Equal(net, BankMath.Net(start));
        Assert.Equal(sent, BankMath.SendAmount(start, gold));
    }

    [Fact]
    public void A_float_slider_value_above_three_quarters_of_a_large_balance_is_clamped()
    {
        const long gold = 3_000_000_002L;
        // The maximum is 2,250,000,001, but floats of this size lie 256 apart, so the slider holds
        // 2,250,000,128.
        float slider = BankMath.Maximum(gold);      // rounded up by single precision
        Assert.True(BankMath.Whole(slider) > BankMath.Maximum(gold));
        // The clamp has to come before the rounding to tens. The other way round would send
        // 2,250,000,001, which is not a multiple of ten.
        long? amount = BankMath.SendAmount(BankMath.Whole(slider), gold);
        Assert.NotNull(amount);
        Assert.True(amount <= BankMath.Maximum(gold) && amount >= 500 && amount % 10 == 0);
        // Compared in decimal, which holds both products exactly, so the check does not depend on
        // the rounding it is meant to catch.
        Assert.True((decimal)amount!.Value * 100 <= (decimal)gold * 75);
        // Not a number becomes 0, and a value beyond the range of long stops at its maximum
        // instead of wrapping.
        Assert.Equal(0, BankMath.Whole(float.NaN));
        Assert.Equal(long.MaxValue, BankMath.Whole(float.MaxValue));
    }

    /// <summary>
    /// The limit is inclusive: 700 is refused and 701, in the slider test, is accepted. The value
    /// 600 would be a valid amount with more gold, so the null comes from the balance alone.
    /// </summary>
    [Theory]
    [InlineData(700L)]
    [InlineData(500L)]
    [InlineData(0L)]
    [InlineData(-10L)]
    public void At_700_gold_or_less_nothing_can_be_sent(long gold)
    {
        Assert.False(BankMath.CanOpen(gold));
        Assert.Null(BankMath.SendAmount(600, gold));
    }

    /// <summary>
    /// Both figures go down to tens: 5,678 shows 5,670, whose 70 % is 3,969 and shows as 3,960.
    /// Net, used for the start, does not cut to tens.
    /// </summary>
    [Theory]
    [InlineData(5_678L, 5_670L, 3_960L)]
    [InlineData(500L, 500L, 350L)]
    [InlineData(509L, 500L, 350L)]
    [InlineData(7_500L, 7_500L, 5_250L)]
    public void A_moved_slider_shows_its_tens_and_seventy_percent_of_them(long value, long shown, long net)
    {
        Assert.Equal(shown, BankMath.ShownAmount(value));
        Assert.Equal(net, BankMath.ShownNet(value));
    }

    /// <summary>
    /// Values below 500, negative ones included, are raised to 500. Values above 75 % of the gold
    /// come down to it: 99,999 of 10,000 gold sends 7,500.
    /// </summary>
    [Theory]
    [InlineData(495L, 10_000L, 500L)]
    [InlineData(-10L, 10_000L, 500L)]
    [InlineData(99_999L, 10_000L, 7_500L)]
    [InlineData(5_678L, 10_000L, 5_670L)]
    public void The_sent_amount_stays_within_the_floor_and_three_quarters(long value, long gold, long sent)
        => Assert.Equal(sent, BankMath.SendAmount(value, gold));

    // ---------------- seen transfers ----------------

    static TransactionInfo T(string sender, long date) => new() { senderId = sender, date = date, senderGold = 1000, receiverGold = 700 };
    /// <summary>
    /// Leaves the gold unset, so the tests built on it show that only sender and date decide
    /// whether a transfer was seen.
    /// </summary>
    static TransactionSaveData S(string sender, long date) => new() { senderId = sender, date = date };

    [Fact]
    public void A_transfer_is_seen_when_an_entry_has_its_sender_and_its_date()
    {
        // The entry for b has another date and c has no transfer at all, so neither hides the
        // transfer from b at 20, and one is left unseen. A null list of transfers counts as none.
        var seen = new List<TransactionSaveData> { S("a", 10), S("b", 99), S("c", 30) };
        Assert.Equal(1, BankMath.Unseen(seen, new[] { T("a", 10), T("b", 20) }));
        Assert.Equal(2, BankMath.Unseen(new List<TransactionSaveData>(), new[] { T("a", 10), T("b", 20) }));
        Assert.Equal(0, BankMath.Unseen(seen, null));
    }

    [Fact]
    public void Twice_the_same_seen_entry_never_makes_the_count_negative()
    {
        // The count is taken over the transfers that find no entry. Subtracting the lengths of the
        // lists would give 1 - 3 = -2 here.
        var seen = new List<TransactionSaveData> { S("a", 10), S("a", 10), S("a", 10) };
        Assert.Equal(0, BankMath.Unseen(seen, new[] { T("a", 10) }));
        Assert.Equal(1, BankMath.Unseen(seen, new[] { T("a", 10), T("a", 11) }));
    }

    [Fact]
    public void The_seen_list_takes_sender_gold_and_date_of_each_transfer()
    {
        // The stored gold is the 1000 the sender gave, not the 700 received. The last check closes
        // the circle: a list saved from the transfers leaves none of them unseen.
        var list = BankMath.SeenList(new[] { T("a", 10), T("b", 20) });
        Assert.Equal(new[] { "a", "b" }, list.Select(s => s.senderId));
        Assert.Equal(new long[] { 10, 20 }, list.Select(s => s.date));
        Assert.All(list, s => Assert.Equal(1000, s.senderGold));
        Assert.Equal(0, BankMath.Unseen(list, new[] { T("a", 10), T("b", 20) }));
    }

    // ---------------- inbox bookkeeping ----------------

    [Fact]
    public void Badges_sum_requests_messages_and_promotions()
    {
        // The menu badge is 2 + 3 + 1 = 6, the general tab leaves promotions out and shows 5. A
        // count of 0 gives null and not "0", and the tab's light follows the same rule.
        var b = InboxBook.Count(2, 3, 1);
        Assert.Equal(("6", "5", "1"), (b.Menu, b.General, b.Promotions));
        Assert.True(b.GeneralLight && b.PromotionsLight);
        var none = InboxBook.Count(0, 0, 0);
        Assert.Equal((null, null, null), (none.Menu, none.General, none.Promotions));
        Assert.False(none.GeneralLight || none.PromotionsLight);
        var promo = InboxBook.Count(0, 0, 4);
        Assert.Equal(("4", null, "4"), (promo.Menu, promo.General, promo.Promotions));
    }

    [Fact]
    public void Removing_positions_6_then_8_animates_children_6_then_7_and_a_second_tap_is_ignored()
    {
        // Remove takes the position a row had at first and returns its present child index, which
        // is the position less the number of lower positions already removed. After 6, 8 and 5 are
        // gone, 9 is child 9 - 3 = 6. A position removed before returns -1. The log lists
        // positions in ascending order, not in order of removal.
        var r = new RemovalIndexes();
        Assert.Equal(6, r.Remove(6));
        Assert.Equal(-1, r.Remove(6));
        Assert.Equal(7, r.Remove(8));
        Assert.Equal(5, r.Remove(5));
        Assert.Equal(" 5 6 8", r.LogText());
        Assert.Equal(6, r.Remove(9));
    }

    [Fact]
    public void Pending_requests_count_for_the_empty_text_even_without_rows_but_promotions_and_collected_gifts_do_not()
    {
        // Neither item counts towards the general tab: the gift is already collected and the
        // promotion belongs to its own tab. Pending friend requests come from the friends list and
        // not the inbox, so both are passed in, and the friends may be null.
        var promo = new PushNotification<InboxNotification> { about = "PROMOTION", inbox = true };
        var inbox = new Inbox { gifts = new() { new Gifts { isCollected = true } }, notifications = new() { promo } };
        Assert.False(InboxBook.HasGeneralItems(inbox, new FriendsInfo()));
        Assert.True(InboxBook.HasGeneralItems(inbox, new FriendsInfo { pendings = new() { F("p", "P") } }));
        Assert.True(InboxBook.HasGeneralItems(new Inbox { matches = new() { new FriendChallange() } }, null));
        Assert.True(InboxBook.IsPromotionRow(promo));
        Assert.False(InboxBook.IsGeneralRow(promo));
        Assert.False(InboxBook.IsGeneralRow(new PushNotification<InboxNotification> { about = "BONUS", inbox = false }));
    }

    /// <summary>
    /// Both limits are inclusive: 1,000,000 takes picture 1, 100,000 takes picture 2, and anything
    /// less takes picture 3.
    /// </summary>
    [Theory]
    [InlineData(1_000_000L, "1")]
    [InlineData(999_999L, "2")]
    [InlineData(100_000L, "2")]
    [InlineData(99_999L, "3")]
    public void A_promotion_without_a_promoted_product_shows_a_gold_pile_by_its_gold(long gold, string picture)
        => Assert.Equal(picture, InboxBook.GoldPicture(gold));

    // ---------------- store ----------------

    static Product2 P(string id, string type = "default", long gold = 100) => new() { product = id, productType = type, gold = gold, store = "android" };

    [Fact]
    public void Only_promoted_products_leave_the_regular_packs_empty()
    {
        // Both "promotion" and "boost" count as promoted, and they keep the order of the reply.
        // The regular list comes back empty and not null.
        var split = StoreCatalog.Split(new[] { P("p2", "promotion"), P("p1", "boost") });
        Assert.Empty(split.products!);
        Assert.Equal(new[] { "p2", "p1" }, split.promoteds!.Select(p => p.product));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_product_registers_whatever_their_number(int regular)
    {
        // The packs are handed in backwards to show that Split orders the regular ones, while
        // Registration lists all regular ids first and the promoted ones after them. With 8 packs
        // that makes 10 ids. Ids are compared with regard to case.
        var reply = Enumerable.Range(1, regular).Reverse().Select(i => P("pack." + i)).Append(P("promo.1", "promotion")).Append(P("promo.2", "promotion")).ToList();
        var split = StoreCatalog.Split(reply);
        Assert.Equal(Enumerable.Range(1, regular).Select(i => "pack." + i), split.products!.Select(p => p.product));
        var ids = StoreCatalog.Registration(split);
        Assert.Equal(regular + 2, ids.Count);
        Assert.Equal(split.products!.Select(p => p.product).Append("promo.1").Append("promo.2"), ids);
        Assert.True(StoreCatalog.IsListed(split, "promo.2"));
        Assert.False(StoreCatalog.IsListed(split, "Promo.2"));
    }

    /// <summary>
    /// The fraction of a cent is cut off, so 19.999 gives 1999. Prices such as 0.29 fail in double
    /// arithmetic, where 0.29 * 100 is just under 29 and would be cut to 28; decimal keeps them
    /// exact. They are passed as strings because an attribute cannot hold a decimal.
    /// </summary>
    [Theory]
    [InlineData("4.99", 499)]
    [InlineData("0.29", 29)]
    [InlineData("1.13", 113)]
    [InlineData("0.57", 57)]
    [InlineData("99.99", 9999)]
    [InlineData("19.999", 1999)]
    public void The_business_amount_is_the_price_in_hundredths(string price, int cents)
        => Assert.Equal(cents, StoreCatalog.BusinessAmount(decimal.Parse(price, CultureInfo.InvariantCulture)));

    [Fact]
    public void A_card_takes_the_first_in_store_promotion_of_its_product()
    {
        PushNotification<InboxNotification> N(string nid, bool inStore, string promoted, string about = "PROMOTION")
            => new() { nid = nid, about = about, content = new InboxNotification { nid = nid, inStore = inStore, promotedProduct = promoted } };
        // Each of the first three misses one condition for product a: 1 is not in the store, 2
        // promotes another product, 3 is no promotion. Both 4 and 5 fit, and the earlier one wins.
        var list = new[] { N("1", false, "a"), N("2", true, "b"), N("3", true, "a", "BONUS"), N("4", true, "a"), N("5", true, "a") };
        Assert.Equal("4", StoreCatalog.CardPromotion(list, "a")!.nid);
        Assert.Null(StoreCatalog.CardPromotion(list, "c"));
        Assert.Equal("  <color=#DEE063>30%</color>\nOFF", StoreCatalog.DiscountTag(30));
        Assert.Equal("  <color=#DEE063>50%</color>\n<size=1>\n  </size><size=20>MORE\nGOLD</size>", StoreCatalog.GoldTag(50));
    }

    // ---------------- profile ----------------

    [Fact]
    public void Slot_states_follow_ownership_use_and_level()
    {
        var inventory = new Inventory { items = new() { new Item { itemId = "frame_1" }, new Item { itemId = "frame_2" } } };
        // The arguments after the item are the inventory, the id in use and the player's level.
        // Ownership is decided before level, so frame_2 is owned at level 3 although it unlocks at
        // 9. A level equal to the unlock level is enough to buy, and a null inventory owns
        // nothing.
        Item I(string id, int level) => new() { itemId = id, levelUnlock = level, price = 500 };
        Assert.Equal(SlotState.InUse, ProfileCatalog.State(I("frame_1", 1), inventory, "frame_1", 3));
        Assert.Equal(SlotState.Owned, ProfileCatalog.State(I("frame_2", 9), inventory, "frame_1", 3));
        Assert.Equal(SlotState.LevelLocked, ProfileCatalog.State(I("frame_3", 4), inventory, "frame_1", 3));
        Assert.Equal(SlotState.Buyable, ProfileCatalog.State(I("frame_3", 3), inventory, "frame_1", 3));
        Assert.Equal(SlotState.Empty, ProfileCatalog.State(null, inventory, "frame_1", 3));
        Assert.Equal(SlotState.Buyable, ProfileCatalog.State(I("frame_3", 3), null, "frame_1", 3));
    }

    [Fact]
    public void The_six_kinds_have_their_tabs_categories_types_and_words()
    {
        // The lists run in parallel, one position per kind: the emoticon has tab 4, category 2 and
        // item type 5. The three numbers must not be used for one another, and card fronts and
        // backs share tab 5, so a tab does not identify a kind.
        Assert.Equal(new[] { 2, 3, 4, 5, 5, 6 }, ProfileCatalog.Kinds.Select(k => k.Tab));
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 6 }, ProfileCatalog.Kinds.Select(k => k.Category));
        Assert.Equal(new[] { 1, 2, 5, 3, 4, 6 }, ProfileCatalog.Kinds.Select(k => k.ItemType));
        Assert.Equal(new[] { "Frame", "Charm", "Emoticon", "CardFront", "CardBack", "Bg" }, ProfileCatalog.Kinds.Select(k => k.AnalyticsWord));
        // Categories skip 5, so a lookup can return null and callers have to allow for it.
        Assert.Null(ProfileCatalog.ByCategory(5));
        var p = new PlayerProfile();
        ProfileCatalog.ByCategory(6)!.Use(p, "bg_3");
        Assert.Equal("bg_3", p.bgId);
        Assert.Equal("Backgrounds/bg_3", ProfileCatalog.Background.Picture("bg_3"));
    }

    /// <summary>
    /// Prices below 1,000 are written out, larger ones are shortened to K or M, with a decimal only
    /// when there is one: 1,500 reads 1.5 K, 2,000,000 reads 2 M.
    /// </summary>
    [Theory]
    [InlineData(999L, "Do you want to buy this item to 999 gold")]
    [InlineData(1_500L, "Do you want to buy this item to 1.5 K gold")]
    [InlineData(2_000_000L, "Do you want to buy this item to 2 M gold")]
    public void The_purchase_question_names_the_price(long price, string text) => Assert.Equal(text, ProfileCatalog.BuyQuestion(price));
}
