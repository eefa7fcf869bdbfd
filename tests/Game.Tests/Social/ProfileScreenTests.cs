/*
 * Tests the profile screen's item slots, purchases, statistics and previews. Open prepares a
 * player with gold, level 5, four frames and an inventory holding two of them, then opens the
 * profile menu. Pressing tab 2 fills the frame slots, and the tests click a slot's button and look
 * at the slots, the state and the requests sent. Putting an owned item in use changes only the
 * local state; it reaches the backend when the profile is closed or when a purchase is started.
 * The last test needs no menu and asks the art registry for pictures directly.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Menu;
using CardTable.Game.Social;
using CardTable.Game.State;

namespace CardTable.Game.Tests;

/// <summary>The profile screen in the menu scene against the fake backend: slot states, putting items in use,
/// buying one, the statistics and the preview.</summary>
public class ProfileScreenTests
{
    static Item Frame(int n, long price, int level) => new() { type = 1, itemId = "frame_" + n, price = price, levelUnlock = level };

    /// <summary>
    /// Returns the fixture undisposed, so each caller has to take it over with its own using
    /// declaration.
    /// </summary>
    static (MenuFixture m, MainMenuController menu, ProfileMenuController profile) Open(long gold = 1_000)
    {
        var m = new MenuFixture();
        var menu = m.Open();
        var uc = m.State;
        uc.playerProfileClass.gold = gold;
        uc.playerProfileClass.level = 5;
        uc.playerProfileClass.frameId = "frame_1";
        // With level 5 and the inventory below, the frames cover four slot states in order: in
        // use, owned, buyable at 500 gold, and locked until level 9.
        uc.allFrames = new() { Frame(1, 0, 1), Frame(2, 100, 1), Frame(3, 500, 3), Frame(4, 800, 9) };
        uc.allEmoticons = new() { new Item { type = 5, itemId = "emoticon_pack_1" } };
        uc.inventoryClass = new Inventory { items = new() { new Item { itemId = "frame_1" }, new Item { itemId = "frame_2" } } };
        // Marks the statistics as already fetched before the menu opens, so that opening it does
        // not ask for them; the statistics test sets the opposite.
        uc.isStatisticsCalled = true;
        menu.OpenProfileMenu();
        return (m, menu, menu.profileController!);
    }

    [Fact]
    public void A_tab_shows_each_slot_as_in_use_owned_locked_buyable_or_empty()
    {
        var (m, _, p) = Open();
        using var _ = m;
        p.ProfileMenuButtonPressed(2);
        Assert.True(p.profileMenuFrames!.activeSelf);
        Assert.False(p.profilMenuStats!.activeSelf);
        var s = p.Frames;
        Assert.Equal(("IN USE", false), (s[0].StatusText!.text, s[0].ButtonImage!.gameObject.activeSelf));
        Assert.Equal(("USE", true), (s[1].StatusText!.text, s[1].ButtonImage!.gameObject.activeSelf));
        Assert.Same(p.BlueButtonImage, s[1].ButtonImage!.sprite);
        // Level 5: frame 3 can be bought, frame 4 shows its price and its level lock and does nothing.
        Assert.True(s[2].Button!.interactable && s[2].Gold!.activeSelf && !s[2].LevelLock!.activeSelf);
        Assert.Equal("500", s[2].GoldText!.text);
        Assert.False(s[3].Button!.interactable);
        Assert.True(s[3].Gold!.activeSelf && s[3].LevelLock!.activeSelf);
        Assert.Equal("Unlocks at Level 9", s[3].LevelUnlockText!.text);
        // The locked slot has no click handler at all, so even invoking its button would do
        // nothing.
        Assert.Equal(0, s[3].Button!.onClick.ListenerCount);
        Assert.True(s[4].Lock!.activeSelf && !s[4].Button!.interactable);
        // Only four frames exist, so the slots from index 4 on have no item and show the lock.
        Assert.True(s.Skip(4).All(v => v.Lock!.activeSelf));
    }

    [Fact]
    public void An_owned_item_goes_in_use_with_one_action_however_often_the_tab_was_opened()
    {
        var (m, _, p) = Open();
        using var _ = m;
        p.ProfileMenuButtonPressed(2);
        p.ProfileMenuButtonPressed(2);
        p.ProfileMenuButtonPressed(2);
        // Each opening of the tab sets the slots up again. If the handlers piled up, three
        // openings would leave three of them and one click would act three times.
        Assert.Equal(1, p.Frames[1].Button!.onClick.ListenerCount);
        p.Frames[1].Button!.onClick.Invoke();
        Assert.Equal("frame_2", m.State.playerProfileClass.frameId);
        // The frame that was in use falls back to owned in the same click, so the old slot has to
        // be redrawn too.
        Assert.Equal(("USE", true), (p.Frames[0].StatusText!.text, p.Frames[0].ButtonImage!.gameObject.activeSelf));
        Assert.Equal(("IN USE", false), (p.Frames[1].StatusText!.text, p.Frames[1].ButtonImage!.gameObject.activeSelf));
        // Nothing goes to the backend until the profile is saved.
        Assert.Empty(m.Sent("USER_PREFERENCES"));
        // Leaving the screen is what sends the save, with the newly chosen frame among the
        // preferences.
        p.ProfileMenuBackButtonPressed();
        m.Run(0.3f);
        var save = m.Sent("USER_PREFERENCES").Single();
        Assert.Equal("Save", save.Text("action"));
        Assert.Contains("\"frameId\":\"frame_2\"", save.Text("preferences"));
        Assert.False(m.Menu.profileMenu!.activeSelf);
    }

    [Fact]
    public void Buying_asks_first_saves_then_buys_and_puts_the_item_in_use()
    {
        var (m, menu, p) = Open();
        using var _ = m;
        // The reply's gold of 500 is the 1000 from Open minus the price. Its profile still names
        // frame_1, so the bought frame comes into use only because the client sets it after the
        // reply.
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "BUY_ITEM"
            ? """{"result":"success","profile":{"playerId":"p-1","gold":500,"level":5,"frameId":"frame_1"},"inventory":{"items":[{"itemId":"frame_1"},{"itemId":"frame_2"},{"itemId":"frame_3"}]}}"""
            : "{}");
        p.ProfileMenuButtonPressed(2);
        p.Frames[2].Button!.onClick.Invoke();
        Assert.True(menu.unlockItemPopUp!.activeSelf);
        Assert.Equal("Do you want to buy this item to 500 gold", MainMenuController.Child(menu.unlockItemPopUp, 1, 2)!.GetComponent<Text>()!.text);
        Assert.Equal(("frame_3", 0, 2), (p.buyitemId, p.buytype, p.buyid));
        m.Run(0.3f);
        // The click on the slot has already saved the preferences, before the purchase is
        // confirmed.
        Assert.Single(m.Sent("USER_PREFERENCES"));

        menu.unlockItemYesButton!.onClick.Invoke();
        // A second press while the request is under way: the first one disables the button, and
        // Single below fails if two purchases were sent.
        menu.unlockItemYesButton.onClick.Invoke();
        Assert.False(menu.unlockItemYesButton.interactable);
        m.Run(0.3f);
        Assert.Equal("frame_3", m.Sent("BUY_ITEM").Single().Text("itemId"));
        Assert.True(menu.unlockItemYesButton.interactable);
        Assert.Equal(500, m.State.playerProfileClass.gold);
        Assert.Equal("frame_3", m.State.playerProfileClass.frameId);
        // The reply's profile has no peerId, so 7 must be carried over when the profile is
        // replaced.
        Assert.Equal(7, m.State.playerProfileClass.peerId);
        Assert.Equal(("IN USE", false, false), (p.Frames[2].StatusText!.text, p.Frames[2].Lock!.activeSelf, p.Frames[2].LevelLock!.activeSelf));
        Assert.Equal("USE", p.Frames[0].StatusText!.text);
        var resource = m.Fx.Analytics.Records.Single(r => r.Kind == "resource");
        Assert.Equal("Frame", resource["itemType"]);
    }

    [Theory]
    [InlineData(99L, false)]
    [InlineData(1_000L, true)]
    public void Too_little_gold_brings_the_no_money_pop_up_before_or_after_the_backend(long gold, bool asked)
    {
        var (m, menu, p) = Open(gold);
        using var _ = m;
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "BUY_ITEM" ? """{"result":"gold"}""" : "{}");
        p.ProfileMenuButtonPressed(2);
        p.Frames[2].Button!.onClick.Invoke();
        // With 99 gold the price of 500 is refused locally, without a question or a request. With
        // 1000 the question is asked and the backend itself answers "gold"; both ways end in the
        // same pop-up.
        if (gold < 500) Assert.False(menu.unlockItemPopUp!.activeSelf);
        if (asked) menu.unlockItemYesButton!.onClick.Invoke();
        m.Run(0.3f);
        Assert.True(menu.noMoneyPopUp!.activeSelf);
        Assert.Equal(asked ? 1 : 0, m.Sent("BUY_ITEM").Count());
        Assert.Equal("frame_1", m.State.playerProfileClass.frameId);
    }

    /// <summary>
    /// Two wins in three games are 66.67 percent and show as 66, cut rather than rounded; with no
    /// games the rate is 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0 %")]
    [InlineData(3, 1, "75 %")]
    [InlineData(2, 1, "66 %")]
    public void The_statistics_are_asked_once_and_the_win_rate_drops_the_fraction(int wins, int loses, string rate)
    {
        using var m = new MenuFixture();
        var menu = m.Open();
        m.State.isStatisticsCalled = false;
        // Three dollar signs make only triple braces insert a value, so the closing double braces
        // of the JSON stay literal.
        m.Backend.Responder = s => FakeBackend.Ok(s.Key == "GET_PLAYER_INFO" ? $$$"""{"statistics":{"wins":{{{wins}}},"loses":{{{loses}}},"gamesPlayed":1234}}""" : "{}");
        menu.OpenProfileMenu();
        m.Run(0.3f);
        Assert.Equal(rate, menu.profileSettingsWinsText!.text);
        Assert.Equal("1.234 K", menu.profileSettingsGamesPlayedText!.text);
        Assert.False(menu.smallLoadingBool);
        menu.OpenProfileMenu();
        m.Run(0.3f);
        // The second opening finds the statistics already fetched, so one request is all there is.
        Assert.Single(m.Sent("GET_PLAYER_INFO"), s => s.Text("infoKeys") == "statistics");
    }

    /// <summary>
    /// In these ids the tens digit picks the kind and the ones digit the pack: 12 is emoji pack 2,
    /// 23 is card front pack 3.
    /// </summary>
    [Theory]
    [InlineData(12, true, "Profile/Emojis/emoticon_pack_2/emoji_")]
    [InlineData(23, false, "Profile/CardFronts/Pack3/")]
    public void A_preview_shows_its_pack_and_other_ids_keep_the_last_pictures(int id, bool emoji, string prefix)
    {
        var (m, _, p) = Open();
        using var _ = m;
        p.PreviewButtonPressed(id);
        Assert.True(p.PreviewPopup!.activeSelf);
        Assert.Equal(emoji, p.PreviewPopup.transform.GetChild(1).gameObject.activeSelf);
        Assert.Equal(!emoji, p.PreviewPopup.transform.GetChild(2).gameObject.activeSelf);
        var first = emoji ? p.PreviewEmojiItem1! : p.PreviewCardItem1!;
        Assert.Same(Resources.Load<Sprite>(prefix + "1"), first.sprite);
        var before = first.sprite;
        // 31 and 5 belong to neither kind, so the pictures from the first preview stay and the
        // pop-up remains open.
        p.PreviewButtonPressed(31);
        p.PreviewButtonPressed(5);
        Assert.Same(before, first.sprite);
        Assert.True(p.PreviewPopup.activeSelf);
    }

    [Fact]
    public void Every_item_and_product_picture_is_drawn_and_a_crafted_id_resolves_to_nothing()
    {
        foreach (var path in new[] { "Profile/Emojis/emoticon_pack_4", "Profile/Emojis/emoticon_pack_1/emoji_4", "Profile/CardFronts/card_front_5",
                     "Profile/CardFronts/Pack5/4", "Shop/com.varotech.cardtable.product.6", "Shop/com.varotech.cardtable.promotion.2", "1", "2", "3",
                     ShopArt.Mail, ShopArt.Bank, ShopArt.Eye })
        {
            var sprite = ArtRegistry.Get(path);
            Assert.NotNull(sprite);
            // The path is passed as the message, so a failure names the picture concerned.
            Assert.True(sprite!.width > 0 && sprite.height > 0, path);
        }
        // A path containing ".." gives null; it is neither resolved to another picture nor
        // answered with an exception.
        Assert.Null(ArtRegistry.Get("Shop/../../etc/passwd"));
        Assert.Null(ArtRegistry.Get("Profile/Frames/../frame_1"));
    }
}
