/*
 * Drives the menu's side screens by calling the handlers of their buttons. A test opens the menu
 * through MenuFixture, calls handlers in the order a player would, runs frames so that replies and
 * slides can finish, and then reads the pop-ups, the state and the recorded requests. The unlock
 * tests start from Unlocking, which yields a menu with locked tables; the help tests measure
 * positions before and after a slide. Texts are looked up by child position, so these tests depend
 * on the order of children in the scene.
 */
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

/// <summary>The table unlock, the settings, help and feedback, the experience bar and the rating prompt, on the real menu scene.</summary>
public class MenuScreensTests
{
    /// <summary>
    /// Takes child 1 of the pop-up and then child k of that. Moving an element in the hierarchy
    /// changes which text is read.
    /// </summary>
    static string PanelText(GameObject popUp, int k) => MainMenuController.Child(popUp, 1, k)!.GetComponent<Text>()!.text;

    // ---------------- the table unlock ----------------

    [Theory]
    [InlineData(50_000, "Are you sure to unlock this table for 50 K gold?")]
    [InlineData(500, "Are you sure to unlock this table for 500 gold?")]
    [InlineData(1_250_000, "Are you sure to unlock this table for 1.25 M gold?")]
    public void The_confirmation_names_the_price_in_the_gold_format(long price, string text) => Assert.Equal(text, MainMenuController.UnlockQuestion(price));

    /// <summary>
    /// A reply that begins with "!" is sent as an error with that mark cut off, and anything else
    /// as a success. The caller must dispose the fixture returned.
    /// </summary>
    static MenuFixture Unlocking(out MainMenuController menu, string unlockReply = """{"rooms":[],"result":true}""")
    {
        var m = new MenuFixture();
        m.Backend.Responder = s => s.Key == "UNLOCK_ROOM" ? (unlockReply.StartsWith("!") ? FakeBackend.Error(unlockReply[1..]) : FakeBackend.Ok(unlockReply))
            : FakeBackend.Ok(s.Key == "GET_MAIN_MENU" ? m.Document : "{}");
        menu = m.Open();
        // The level is lowered only after Open, because the document sets it to 20. Filling the
        // cards again then locks rooms 2 to 5, whose unlock levels start at 3.
        m.State.playerProfileClass.level = 1;
        menu.FillTableCards();
        return m;
    }

    [Theory]
    [InlineData(1000, true)]
    [InlineData(999, false)]
    public void Gold_equal_to_the_price_offers_the_unlock_and_one_less_the_no_money_pop_up(long gold, bool offered)
    {
        using var m = Unlocking(out var menu);
        m.State.playerProfileClass.gold = gold;
        // The argument counts cards from 0, so 2 means room 3, and unlockTableId holds the room
        // id.
        menu.UnlockTableButtonPressed(2);
        Assert.Equal(3, menu.unlockTableId);
        Assert.Equal(offered, menu.unlockTablePopUp!.activeSelf);
        Assert.Equal(!offered, menu.noMoneyPopUp!.activeSelf);
        // This is a stage and not a room: 1 notes an unlock stopped for want of gold, 0 that none
        // is waiting.
        Assert.Equal(offered ? 0 : 1, menu.openUnlockRoomAfterPurchase);
        if (offered) Assert.Equal(MainMenuController.UnlockQuestion(1000), PanelText(menu.unlockTablePopUp, 2));
    }

    [Fact]
    public void Confirming_sends_the_room_takes_the_price_and_opens_the_table_and_nothing_goes_before_an_offer()
    {
        using var m = Unlocking(out var menu);
        // No table has been offered yet, so confirming must send nothing.
        menu.UnlockTableConfirm(0);
        m.Run(0.3f);
        Assert.Empty(m.Sent("UNLOCK_ROOM"));
        Assert.True(menu.table3!.IsLocked);

        menu.UnlockTableButtonPressed(2);
        menu.UnlockTableConfirm(0);
        // The second press comes before the reply to the first. Single shows that it is dropped,
        // and the button must be usable again at the end.
        menu.UnlockTableConfirm(0);
        m.Run(0.5f);
        var sent = Assert.Single(m.Sent("UNLOCK_ROOM"));
        // The room id travels as a number, with the text part of the attribute left null.
        Assert.Equal(3, sent.Attributes.Single().Number);
        Assert.Null(sent.Attributes.Single().Text);
        // The reply has no newGold, so the menu takes the price off itself: 100,000 - 1,000.
        Assert.Equal(99_000, m.State.playerProfileClass.gold);
        Assert.False(menu.table3.IsLocked);
        Assert.True(menu.table4!.IsLocked);
        Assert.True(menu.unlockTableConfirmButton!.interactable);
    }

    /// <summary>
    /// A result of false is an answer, so the menu stays silent; only a request that fails opens
    /// the error pop-up. In both cases the price is not taken and the table stays locked.
    /// </summary>
    [Theory]
    [InlineData("""{"rooms":[],"result":false}""", false)]
    [InlineData("""!{"error":"timeout"}""", true)]
    public void A_refused_or_failed_unlock_changes_nothing_and_a_failure_says_what_failed(string reply, bool errorShown)
    {
        using var m = Unlocking(out var menu, reply);
        menu.UnlockTableButtonPressed(2);
        menu.UnlockTableConfirm(0);
        m.Run(3f);
        Assert.Equal(100_000, m.State.playerProfileClass.gold);
        Assert.True(menu.table3!.IsLocked);
        Assert.Equal(errorShown, menu.errorPopUp!.activeSelf);
        if (errorShown) Assert.Equal(MainMenuController.UnlockErrorText, PanelText(menu.errorPopUp, 2));
    }

    [Fact]
    public void The_backends_balance_in_the_unlock_reply_is_the_gold()
    {
        // Taking off the price would give 99,000, so 97,000 shows that the balance in the reply is
        // preferred.
        using var m = Unlocking(out var menu, """{"rooms":[],"result":true,"newGold":97000}""");
        menu.UnlockTableButtonPressed(2);
        menu.UnlockTableConfirm(0);
        m.Run(0.5f);
        Assert.Equal(97_000, m.State.playerProfileClass.gold);
    }

    [Fact]
    public void After_okay_a_verified_purchase_and_the_stores_back_button_offer_the_stopped_unlock_again()
    {
        using var m = Unlocking(out var menu);
        m.State.playerProfileClass.gold = 10;
        menu.UnlockTableButtonPressed(1);
        menu.NoMoneyPopUpOkayButtonPressed();
        // Okay alone leaves the stage at 1, and coming back from the store then offers nothing.
        Assert.Equal(1, menu.openUnlockRoomAfterPurchase);
        menu.storeMenu = new GameObject("Store");
        menu.StoreMenuBackButtonPressed();
        Assert.False(menu.unlockTablePopUp!.activeSelf);

        m.State.playerProfileClass.gold = 5000;
        // Stage 2 stands for a verified purchase. With it the back button offers the table again
        // and sets the stage back to 0, so the offer is made once.
        menu.openUnlockRoomAfterPurchase = 2;
        menu.StoreMenuBackButtonPressed();
        Assert.False(menu.storeMenu.activeSelf);
        Assert.True(menu.unlockTablePopUp.activeSelf);
        // This 2 is the room id from the press on card 1 at the start, not the stage that was just
        // set.
        Assert.Equal(2, menu.unlockTableId);
        Assert.Equal(0, menu.openUnlockRoomAfterPurchase);
    }

    [Fact]
    public void The_unlock_button_on_a_side_card_scrolls_and_on_the_centred_one_offers()
    {
        using var m = Unlocking(out var menu);
        var scroll = menu.tableScroll!;
        // On a card that is not centred the press only starts the scroll. The same press offers
        // the unlock once the card has arrived.
        scroll.UnlockTableButtonPressed(2);
        Assert.False(menu.unlockTablePopUp!.activeSelf);
        m.Run(1.5f);
        // The scroll runs endlessly, so its screen number is folded into the range of the table
        // items before it is compared.
        Assert.Equal(2, UI_InfiniteScroll.Modulo(scroll.CurrentScreen(), scroll.TableItems.Length));
        scroll.UnlockTableButtonPressed(2);
        Assert.True(menu.unlockTablePopUp.activeSelf);
        // The scroll takes the room id itself, unlike the menu's method of the same name, which
        // turns card 2 into room 3.
        Assert.Equal(2, menu.unlockTableId);
    }

    // ---------------- settings ----------------

    [Fact]
    public void The_switches_flip_their_settings_the_battery_saver_sets_the_frame_rate_and_closing_sends_the_preferences()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        var s = m.State.settingsClass;
        // Turned on first, so that a press on switch 2 that flipped it would be noticed below.
        s.animations = true;
        menu.OpenSettingsMenu();
        Assert.True(menu.settingsMenu!.activeSelf);
        Assert.True(menu.settingsMenuFacebookAccount!.activeSelf);
        Assert.False(menu.settingsMenuGuestAccount!.activeSelf);
        // Each switch must show its setting, apart from switch 2, which is expected closed
        // whatever its setting says.
        for (int id = 0; id < 9; id++)
            Assert.Equal(id != 2 && MainMenuController.Setting(s, id), menu.allSettings[id].GetComponent<SettingSwitch>()!.isOpen);

        menu.SettingsMenuOpenClose(1);
        Assert.True(s.batterySaver);
        // The battery saver lowers the target to 40 frames per second, and switching it off brings
        // back 60.
        Assert.Equal(40, Application.targetFrameRate);
        Assert.True(menu.allSettings[1].GetComponent<SettingSwitch>()!.isOpen);
        menu.SettingsMenuOpenClose(1);
        Assert.Equal(60, Application.targetFrameRate);
        menu.SettingsMenuOpenClose(8);
        Assert.True(s.vibration);
        menu.SettingsMenuOpenClose(2);
        Assert.True(s.animations);
        // The switches change only the state; the preferences wait until the menu is closed.
        Assert.Empty(m.Sent("USER_PREFERENCES"));

        // With the account page open the first back press leaves the settings open and sends
        // nothing. Only the second one closes them and sends.
        menu.SettingsMenuAccountSettingsPressed();
        menu.SettingsMenuBackButtonPressed();
        m.Run(0.5f);
        Assert.True(menu.settingsMenu.activeSelf);
        Assert.Empty(m.Sent("USER_PREFERENCES"));
        menu.SettingsMenuBackButtonPressed();
        m.Run(0.5f);
        Assert.False(menu.settingsMenu.activeSelf);
        var sent = Assert.Single(m.Sent("USER_PREFERENCES"));
        Assert.Equal("Save", sent.Text("action"));
        Assert.Contains("\"vibration\":true", sent.Text("preferences"));
        Assert.Contains("\"animations\":true", sent.Text("preferences"));
    }

    [Fact]
    public void Closing_the_settings_without_a_change_still_sends_them()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        menu.OpenSettingsMenu();
        menu.SettingsMenuBackButtonPressed();
        m.Run(0.5f);
        // Closing does not compare the settings with what was there on opening, so the request
        // goes out either way.
        Assert.Single(m.Sent("USER_PREFERENCES"));
    }

    [Fact]
    public void Signing_out_clears_the_social_flags_and_opens_the_login_scene()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        // Set before the settings open, because opening picks the account block by the login
        // state. The block named for the guest account is the one shown during a social login.
        m.State.isFacebookLoggedIn = m.State.isFacebookLogBefore = true;
        menu.OpenSettingsMenu();
        Assert.True(menu.settingsMenuGuestAccount!.activeSelf);
        menu.SettingMenuLogoutButtonPressed();
        m.Run(0.1f);
        Assert.False(m.State.isFacebookLoggedIn);
        Assert.False(m.State.isFacebookLogBefore);
        Assert.Equal(1, m.Scene);
    }

    // ---------------- help and feedback ----------------

    [Theory]
    [InlineData(60_000f, "You cannot send feedback this frequent.\n Try in 01 minutes")]
    [InlineData(60_001f, "You cannot send feedback this frequent.\n Try in 02 minutes")]
    [InlineData(600_000f, "You cannot send feedback this frequent.\n Try in 10 minutes")]
    [InlineData(1f, "You cannot send feedback this frequent.\n Try in 01 minutes")]
    public void The_feedback_wait_is_rounded_up_to_whole_minutes(float ms, string text) => Assert.Equal(text, MainMenuController.FeedbackWaitText(ms));

    /// <summary>
    /// The text is trimmed before it is judged, so blanks and line breaks alone count as empty.
    /// Tags inside it are sent as typed.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("   \n\t ", null)]
    [InlineData("  The cards froze <b>twice</b>  ", "The cards froze <b>twice</b>")]
    public void A_report_without_text_is_refused_and_one_with_text_goes_out_trimmed_without_the_picture(string body, string? sent)
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        menu.OpenHelp();
        menu.dropdown!.Choose(2);
        menu.bugBodyText!.text = body;
        menu.HelpConfirmButtonPressed();
        m.Run(0.5f);
        var requests = m.Sent("SEND_USER_FEEDBACK").ToList();
        if (sent == null)
        {
            Assert.Empty(requests);
            Assert.Equal(MainMenuController.EmptyFeedbackText, PanelText(menu.feedBackPopUp!, 2));
            return;
        }
        var r = Assert.Single(requests);
        // The sequence is compared, so both the set of attributes and their order are fixed.
        Assert.Equal(new[] { "message", "title", "uploadId", "screenshotUrl", "clientVersion" }, r.Attributes.Select(a => a.Key));
        Assert.Equal(sent, r.Text("message"));
        Assert.Equal(MenuScene.ReportCategories[2], r.Text("title"));
        // Without a picture its two attributes are sent empty rather than left out.
        Assert.Equal("", r.Text("uploadId"));
        Assert.Equal("", r.Text("screenshotUrl"));
        Assert.Equal("1.0.0", r.Text("clientVersion"));
        // With rich text off, tags in a report show as plain characters in the field instead of
        // styling it.
        Assert.False(menu.bugBodyText.richText);
    }

    /// <summary>
    /// Being too frequent comes as a successful reply whose wait decides the text: 90,000 ms are
    /// 1.5 minutes and read 02. Only an error reply gives the general error text.
    /// </summary>
    [Theory]
    [InlineData("""{"result":"OK","sendInMillis":0}""", false, MainMenuController.FeedbackSentText)]
    [InlineData("""{"result":"CANNOT_SEND_FREQUENTLY","sendInMillis":90000}""", false, "You cannot send feedback this frequent.\n Try in 02 minutes")]
    [InlineData("""{"cause":"TOO_LONG"}""", true, MainMenuController.FeedbackErrorText)]
    public void The_feedback_reply_is_shown_and_ends_the_spinner(string reply, bool error, string text)
    {
        using var m = new MenuFixture();
        m.Backend.Responder = s => s.Key == "SEND_USER_FEEDBACK" ? (error ? FakeBackend.Error(reply) : FakeBackend.Ok(reply)) : FakeBackend.Ok(s.Key == "GET_MAIN_MENU" ? m.Document : "{}");
        var menu = m.Open();
        menu.OpenHelp();
        menu.bugBodyText!.text = "hello";
        menu.HelpConfirmButtonPressed();
        Assert.False(menu.helpSendButton!.interactable);
        // The button is already disabled, but the handler is called directly, so it must also
        // refuse a second report by itself while one is under way.
        menu.HelpConfirmButtonPressed();
        m.Run(0.5f);
        Assert.Single(m.Sent("SEND_USER_FEEDBACK"));
        Assert.Equal(text, PanelText(menu.feedBackPopUp!, 2));
        Assert.False(menu.smallLoadingBool);
        Assert.False(menu.smallLoading!.activeSelf);
        Assert.True(menu.helpSendButton.interactable);
    }

    [Fact]
    public void Opening_help_sets_the_title_and_shows_the_screen_a_frame_after_taking_the_picture()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        menu.dropdown!.Choose(3);
        menu.OpenHelp();
        Assert.Equal(MainMenuController.BugReportTitle, menu.bugTitleText!.text);
        // The help screen is still hidden when OpenHelp returns and appears one frame later, which
        // keeps it out of the picture of the menu.
        Assert.False(menu.helpMenu!.activeSelf);
        m.Fx.Step();
        Assert.True(menu.helpMenu.activeSelf);
        menu.HelpMenuButtonPressed(2);
        Assert.True(menu.helpMenuFAQContent!.activeSelf);
        Assert.False(menu.helpMenuBugReportContent!.activeSelf);
        // Page 3 leaves the FAQ content showing.
        menu.HelpMenuButtonPressed(3);
        Assert.True(menu.helpMenuFAQContent.activeSelf);
    }

    static float Y(GameObject go) => go.transform.localPosition.Y;

    [Fact]
    public void A_question_opens_by_sliding_the_ones_below_236_down_in_ten_frames_and_closes_back()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        var faqs = menu.helpFAQs;
        var container = (RectTransform)menu.helpMenuFAQContentInside!.transform;
        float height = container.sizeDelta.Y;
        var before = faqs.Select(Y).ToArray();
        // The answer lies two levels below its question, so it has a slide of its own on top of
        // the question's position.
        var answer = faqs[1].transform.GetChild(0).GetChild(0).gameObject;
        float answerY = Y(answer);

        menu.HelpFAQPressed(1);
        Assert.True(menu.helpFAQBools[1]);
        // Children 1 and 2 of a question swap at the press, one shown while it is closed and the
        // other while it is open.
        Assert.False(faqs[1].transform.GetChild(1).gameObject.activeSelf);
        Assert.True(faqs[1].transform.GetChild(2).gameObject.activeSelf);
        // The container grows at once, while the positions need the ten frames that follow.
        Assert.Equal(height + 236, container.sizeDelta.Y);
        m.Fx.Step(10);
        Assert.Equal(before[0], Y(faqs[0]));
        Assert.Equal(before[1], Y(faqs[1]));
        // Only the questions below the opened one move. Down is a smaller Y, and three decimals
        // allow for rounding over the ten steps.
        for (int i = 2; i < faqs.Count; i++) Assert.Equal(before[i] - 236, Y(faqs[i]), 3);
        Assert.Equal(answerY - 236, Y(answer), 3);

        menu.HelpFAQPressed(1);
        m.Fx.Step(10);
        Assert.Equal(height, container.sizeDelta.Y);
        for (int i = 0; i < faqs.Count; i++) Assert.Equal(before[i], Y(faqs[i]), 3);
        Assert.Equal(answerY, Y(answer), 3);
    }

    [Fact]
    public void A_second_press_while_a_question_slides_ends_where_the_layout_belongs()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        var faqs = menu.helpFAQs;
        var before = faqs.Select(Y).ToArray();
        menu.HelpFAQPressed(0);
        m.Fx.Step(4);
        // The slide is reversed after four of its ten frames. The end must be the starting layout,
        // without the part already travelled being left over.
        menu.HelpFAQPressed(0);
        m.Fx.Step(30);
        for (int i = 0; i < faqs.Count; i++) Assert.Equal(before[i], Y(faqs[i]), 3);
        menu.HelpFAQPressed(0);
        m.Fx.Step(3);
        // Question 2 opens while the slide of question 0 is still running. Questions 1 and 2 lie
        // below question 0 alone and end 236 lower; question 3 lies below both open ones and ends
        // 2 * 236 = 472 lower.
        menu.HelpFAQPressed(2);
        m.Fx.Step(30);
        Assert.Equal(before[1] - 236, Y(faqs[1]), 3);
        Assert.Equal(before[2] - 236, Y(faqs[2]), 3);
        Assert.Equal(before[3] - 472, Y(faqs[3]), 3);
    }

    // ---------------- the experience bar and the rating ----------------

    [Fact]
    public void The_bar_grows_by_a_sixtieth_of_its_target_per_physics_step_and_stops_nearer_than_0_01()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        var bar = menu.xpFill!;
        bar.fillAmount = 0;
        // The target is 300 / (300 + 700) = 0.3, so a step is 0.3 / 60 = 0.005. The bar halts at
        // 0.295, where the gap of 0.005 is below 0.01, and is not set to the exact target.
        m.State.playerProfileClass.xp = 300;
        m.State.playerProfileClass.xpForNextLevel = 700;
        menu.StartXpAnim();
        m.Run(1.5f);
        Assert.Equal(0.295f, bar.fillAmount, 4);
    }

    [Fact]
    public void From_empty_to_0_3_the_bar_takes_59_physics_steps_of_0_005()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        var bar = menu.xpFill!;
        bar.fillAmount = 0;
        var routine = menu.FillGradually(bar, MainMenuController.XpTarget(300, 700));
        int steps = 0;
        // Stepping the routine by hand counts its waits exactly, whatever the frame timing. 59
        // steps of 0.005 make 0.295.
        while (routine.MoveNext())
        {
            Assert.IsType<WaitForFixedUpdate>(routine.Current);
            steps++;
        }
        Assert.Equal(59, steps);
        Assert.Equal(0.295f, bar.fillAmount, 4);
    }

    /// <summary>
    /// The fill may have to fall, as from 0.9 to 100 / 1000 = 0.1. With a target of 0 a sixtieth of
    /// it is 0 too, so steps of that size alone would not bring the bar down; 0 of 0 experience
    /// counts as empty instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 100, 900, 0.1f)]
    [InlineData(0.5f, 0, 0, 0f)]
    [InlineData(0.5f, 0, 100, 0f)]
    public void The_bar_also_moves_down_and_ends_and_a_level_without_experience_reads_empty(float from, int xp, int next, float target)
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        var bar = menu.xpFill!;
        bar.fillAmount = from;
        m.State.playerProfileClass.xp = xp;
        m.State.playerProfileClass.xpForNextLevel = next;
        menu.StartXpAnim();
        // A second start while the first is running must not leave two routines pulling at the
        // bar. The fill has to settle and then stay exactly the same.
        menu.StartXpAnim();
        m.Run(3f);
        Assert.True(Math.Abs(bar.fillAmount - target) < 0.01f, "fill " + bar.fillAmount);
        float end = bar.fillAmount;
        m.Run(0.5f);
        Assert.Equal(end, bar.fillAmount);
    }

    /// <summary>
    /// Yes and No both count as answered and hide the button, while Later keeps it. Only Yes opens
    /// the store page and asks for the bonus.
    /// </summary>
    [Theory]
    [InlineData(1, true, "Rate:Yes", 1)]
    [InlineData(2, true, "Rate:No", 0)]
    [InlineData(3, false, "Rate:Later", 0)]
    public void The_rating_answers(int id, bool answered, string evt, int bonusRequests)
    {
        using var m = new MenuFixture();
        m.Backend.Responder = s => FakeBackend.Ok(s.Key switch
        {
            "GET_MAIN_MENU" => m.Document,
            "BONUS_REQUEST" => """{"result":{"bonus":500,"newGold":100500,"bonusType":"appRate","error":""}}""",
            _ => "{}",
        });
        var menu = m.Open();
        GameServices.StoreLink = "https://example.org/store";
        menu.RateUsOpen();
        Assert.Equal(MainMenuController.RateQuestion, PanelText(menu.rateUsPopUp!, 5));
        menu.RateUs(id);
        m.Run(0.5f);
        // The flag holds whether the player has answered, so true here goes with a hidden button.
        Assert.Equal(answered, m.State.showRateUs);
        Assert.Equal(!answered, menu.rateUsButton!.activeSelf);
        Assert.Contains(m.Fx.Analytics.Records, r => r.Kind == "design" && (string?)r["eventId"] == evt);
        Assert.Equal(bonusRequests, m.Sent("BONUS_REQUEST").Count());
        var opened = ((HeadlessPlatform)m.Fx.Host.Platform).OpenedUrls;
        Assert.Equal(id == 1 ? 1 : 0, opened.Count);
        Assert.Equal(id == 1 ? 100_500 : 100_000, m.State.playerProfileClass.gold);
    }

    [Fact]
    public void A_refused_rating_reward_leaves_the_gold()
    {
        using var m = new MenuFixture();
        m.Backend.Responder = s => FakeBackend.Ok(s.Key switch
        {
            "GET_MAIN_MENU" => m.Document,
            "BONUS_REQUEST" => """{"result":{"bonus":0,"newGold":0,"bonusType":"appRate","error":"ALREADY_RATED"}}""",
            _ => "{}",
        });
        var menu = m.Open();
        menu.SendBonusRequest();
        m.Run(0.5f);
        Assert.Equal(100_000, m.State.playerProfileClass.gold);
    }

    [Fact]
    public void Watch_and_earn_hint_and_the_tutorial_close_and_the_cross_promotion_opens_the_sibling_games_page()
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        GameServices.SiblingGameLink = "https://example.org/games";
        Assert.True(menu.tutor!.activeSelf);
        // Press and release fall in separate frames, so the menu sees a full tap, which closes the
        // tutorial.
        m.Fx.Host.Input.PointerDown(new Vector2(10, 10));
        m.Fx.Step();
        m.Fx.Host.Input.PointerUp(new Vector2(10, 10));
        m.Fx.Step();
        Assert.False(menu.tutor.activeSelf);
        menu.GinAdPopUp!.SetActive(true);
        menu.GinAdPressed();
        Assert.Single(((HeadlessPlatform)m.Fx.Host.Platform).OpenedUrls);
    }
}
