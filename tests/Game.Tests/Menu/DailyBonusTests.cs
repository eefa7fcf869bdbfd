/*
 * Exercises the daily bonus panel of the real menu scene. Menu seeds the state with a DailyBonus
 * before Open, because the menu reads it while opening and decides then whether to show the panel.
 * A test presses a button, lets the fixture run so that the reply can be handled, and compares the
 * gold, the giftTaken flag and the requests recorded by the fake backend. The pushed bonus and the
 * level-up bonus start from a plain MenuFixture instead and reach the panels by other ways.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

public class DailyBonusTests
{
    /// <summary>
    /// The default amounts make each sum tell which parts were paid: 100 + 50 = 150 for a guest,
    /// with 20 + 30 more 200 for a social login, and 400 once the video doubles that. The caller
    /// owns the fixture and must dispose it.
    /// </summary>
    static MenuFixture Menu(int dayCount, bool social = false, long day = 100, long level = 50, long friend = 20, long like = 30)
    {
        var m = new MenuFixture();
        m.State.giftTaken = false;
        m.State.isFacebookLoggedIn = social;
        m.State.dailyBonusClass = new DailyBonus { dayCount = dayCount, dayBonus = day, levelBonus = level, friendBonus = friend, likeBonus = like };
        return m;
    }

    /// <summary>
    /// Gives one letter per slot, asked in the order selected, completed, normal, so day 3 reads
    /// CCSNNNN. A slot with none of the three active reads '?' and fails the comparison.
    /// </summary>
    static string Slots(MainMenuController menu) => string.Concat(menu.dailyBonusDays.Select(d =>
        d!.Selected!.activeSelf ? 'S' : d.Completed!.activeSelf ? 'C' : d.Normal!.activeSelf ? 'N' : '?'));

    /// <summary>
    /// The first label is the larger of 1 and dayCount - 6: day 8 gives 2, so the slots run from
    /// Day 2 to Day 8 and today stays in the last one.
    /// </summary>
    [Theory]
    [InlineData(1, "SNNNNNN", 1)]
    [InlineData(3, "CCSNNNN", 1)]
    [InlineData(7, "CCCCCCS", 1)]
    [InlineData(8, "CCCCCCS", 2)]
    [InlineData(14, "CCCCCCS", 8)]
    public void The_day_slots_mark_the_days_collected_and_today_and_count_past_a_week(int dayCount, string slots, int firstLabel)
    {
        using var m = Menu(dayCount);
        var menu = m.Open();
        Assert.True(menu.dailyBonus!.activeSelf);
        Assert.Equal(slots, Slots(menu));
        for (int i = 0; i < 7; i++) Assert.Equal("Day " + (firstLabel + i), menu.dailyBonusDays[i]!.DayText!.text);
        Assert.False(m.State.giftTaken);
        // Opening writes the capped count back, 14 becoming 7, so after that only the labels still
        // tell the real day.
        Assert.Equal(Math.Min(dayCount, 7), m.State.dailyBonusClass.dayCount);
    }

    [Fact]
    public void A_day_count_of_0_shows_no_panel_and_marks_the_bonus_taken()
    {
        using var m = Menu(0);
        var menu = m.Open();
        Assert.False(menu.dailyBonus!.activeSelf);
        Assert.True(m.State.giftTaken);
    }

    /// <summary>
    /// Only one claim travels with a request: the video replaces ConnectSocial by Ads, and its gain
    /// is the whole 200 doubled, not the base alone.
    /// </summary>
    [Theory]
    [InlineData(false, false, null, 150L)]
    [InlineData(true, false, "ConnectSocial", 200L)]
    [InlineData(true, true, "Ads", 400L)]
    public void Collecting_adds_the_parts_the_name_claims(bool social, bool video, string? name, long gain)
    {
        using var m = Menu(2, social);
        var menu = m.Open();
        // The panel shows the sum before doubling, so the video case that pays 400 also reads 200
        // here.
        Assert.Equal(social ? "200" : "150", menu.dailBonusGoldText!.text);
        Assert.Equal(social, menu.dailBonusGoldShareText!.gameObject.activeSelf);
        long before = m.State.playerProfileClass.gold;
        if (video) menu.GiftCollect();
        else menu.CollectButtonPressed();
        m.Run(0.5f);
        var sent = Assert.Single(m.Sent("COLLECT_DAILY_BONUS"));
        Assert.Equal(name, sent.Text("extraBonusName"));
        // Without a claim the attribute is left out altogether instead of being sent empty.
        Assert.Equal(name == null ? 0 : 1, sent.Attributes.Length);
        // The fixture answers this request with {}, which has no newGold, so the gain is what the
        // menu adds by itself.
        Assert.Equal(before + gain, m.State.playerProfileClass.gold);
        Assert.True(m.State.giftTaken);
        Assert.False(menu.dailyBonus!.activeSelf);
    }

    [Fact]
    public void The_guest_layout_moves_the_day_and_level_parts_400_to_the_right_once()
    {
        using var m = Menu(2);
        var menu = m.Open();
        float x = menu.dailBonusBonuses[0]!.transform.localPosition.X;
        // Open has already laid the panel out for a guest, so x is the shifted position and a
        // second check must not add another 400. After the login the shift is taken back.
        menu.CheckDailyBonus();
        Assert.Equal(x, menu.dailBonusBonuses[0]!.transform.localPosition.X);
        m.State.isFacebookLoggedIn = true;
        menu.CheckDailyBonus();
        Assert.Equal(x - 400, menu.dailBonusBonuses[0]!.transform.localPosition.X);
        Assert.True(menu.dailBonusBonuses[6]!.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_guest_signs_in_from_the_panel_which_stays_open_to_collect_the_social_bonus(bool signedIn)
    {
        using var m = Menu(2);
        var social = new FakeSocial { SignInSucceeds = signedIn };
        GameServices.Social = social;
        var menu = m.Open();
        Assert.True(menu.dailyBonusAdButton!.interactable);
        menu.ShareButtonPressed();
        m.Run(0.5f);
        Assert.Equal(1, social.SignIns);
        Assert.Equal(signedIn, m.State.isFacebookLoggedIn);
        Assert.Equal(signedIn, m.State.isFacebookLogBefore);
        Assert.True(menu.dailyBonus!.activeSelf);
        Assert.False(menu.smallLoading!.activeSelf);
        menu.CollectButtonPressed();
        m.Run(0.5f);
        // The claim follows the login state at the moment of collecting, so a failed sign-in
        // leaves a plain guest collection.
        Assert.Equal(signedIn ? "ConnectSocial" : null, Assert.Single(m.Sent("COLLECT_DAILY_BONUS")).Text("extraBonusName"));
    }

    [Fact]
    public void The_backends_balance_in_the_reply_is_the_gold()
    {
        using var m = Menu(2, social: true);
        // Adding the parts would give 100,200, so 123,456 can only come from newGold in the reply.
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "GET_MAIN_MENU" ? m.Document : s.Key == "COLLECT_DAILY_BONUS" ? """{"newGold":123456}""" : "{}");
        var menu = m.Open();
        menu.CollectButtonPressed();
        m.Run(0.5f);
        Assert.Equal(123_456, m.State.playerProfileClass.gold);
    }

    [Fact]
    public void A_failed_collection_offers_the_bonus_again_but_a_refusal_with_a_cause_does_not()
    {
        using var m = Menu(2);
        // The responder captures this variable and reads it at each request, so assigning it
        // further down changes the next reply.
        string error = """{"error":"timeout"}""";
        m.Backend.Responder = s => s.Key == "COLLECT_DAILY_BONUS" ? FakeBackend.Error(error) : FakeBackend.Ok(s.Key == "GET_MAIN_MENU" ? m.Document : "{}");
        var menu = m.Open();
        long gold = m.State.playerProfileClass.gold;
        menu.CollectButtonPressed();
        // The flag goes up with the press, before a reply. An error without a cause takes it down
        // again, which offers the bonus anew.
        Assert.True(m.State.giftTaken);
        m.Run(2f);
        Assert.False(m.State.giftTaken);
        Assert.True(menu.dailyBonus!.activeSelf);
        Assert.Equal(gold, m.State.playerProfileClass.gold);

        // A cause makes the refusal final: the flag stays up and the panel closes, yet no gold is
        // added and the player stays in the menu.
        error = """{"cause":"ALREADY_COLLECTED"}""";
        menu.CollectButtonPressed();
        m.Run(1f);
        Assert.Equal(2, m.Scene);
        Assert.True(m.State.giftTaken);
        Assert.False(menu.dailyBonus!.activeSelf);
        Assert.Equal(gold, m.State.playerProfileClass.gold);
    }

    [Fact]
    public void While_the_backend_is_unavailable_the_same_collection_is_tried_every_half_second()
    {
        using var m = Menu(2, social: true);
        var menu = m.Open();
        m.Backend.IsAvailable = false;
        menu.GiftCollect();
        m.Run(1.2f);
        Assert.Empty(m.Sent("COLLECT_DAILY_BONUS"));
        // One second is enough for the next try after the backend returns. Single shows that the
        // waiting tries do not pile up, and the claim made at the press outlives the wait.
        m.Backend.IsAvailable = true;
        m.Run(1f);
        Assert.Equal("Ads", Assert.Single(m.Sent("COLLECT_DAILY_BONUS")).Text("extraBonusName"));
    }

    [Fact]
    public void A_pushed_bonus_in_the_menu_fills_and_shows_the_panel()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        Assert.False(menu.dailyBonus!.activeSelf);
        // The push carries no friend or like part, so the total is 300 + 20 = 320.
        m.Backend.Push("""{"about":"GAME","action":"DAILY_BONUS","content":{"dayCount":4,"dayBonus":300,"levelBonus":20}}""");
        m.Run(0.2f);
        Assert.True(menu.dailyBonus.activeSelf);
        Assert.Equal("CCCSNNN", Slots(menu));
        Assert.Equal("320", menu.dailBonusGoldText!.text);
    }

    [Fact]
    public void A_level_up_pending_from_the_table_stays_out_of_the_gold_until_it_is_collected()
    {
        using var m = new MenuFixture();
        m.State.showLevelUp = true;
        m.State.levelUpClass = new LevelUp { level = 8, oldLevel = 7, bonus = 1000 };
        var menu = m.Open();
        Assert.True(menu.levelUpPopUp!.activeSelf);
        // The 100,000 in the state already contains the bonus, so the menu shows 100,000 - 1,000
        // until it is collected. Collecting then only reveals the amount, and no request for it
        // may appear.
        Assert.Equal("99 K", menu.gold!.text);
        menu.CollectLevelUpBonus();
        m.Run(0.5f);
        Assert.False(m.State.showLevelUp);
        Assert.Equal(0, m.State.levelUpClass.bonus);
        Assert.Equal("100 K", menu.gold.text);
        Assert.False(menu.levelUpPopUp.activeSelf);
        Assert.DoesNotContain(m.Backend.Events, e => e.Key is not ("GET_MAIN_MENU" or "GET_PRODUCT_LIST"));
    }
}
