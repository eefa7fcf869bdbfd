/*
 * Drives the emoji and phrase code of the online table through the TalkTable fixture, which holds
 * the controller, its state, a fake backend and a recording realtime connection. Incoming signals
 * are handed straight to ShowEmoji, and the player's own go through the button and select methods.
 * Simulated time is then advanced, and the tests read animator states, texts, picture paths, chat
 * lines and sent packets. Sender 1 is the player and sender 2 the opponent. Animations and hiding
 * run on that clock, so a check counts only at the moment it is made.
 */
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Game.Table;
using static CardTable.Game.Tests.TalkTable;

namespace CardTable.Game.Tests;

/// <summary>Emoji and phrases at the online table: what the player sends, and where the opponent's show.</summary>
public class EmojiTests
{
    // ---------------- the opponent's signal ----------------

    [Theory]
    // name, muted, emoticons on, end screen up, sender, phrase, pack, index, where it shows ("table", "end" or "none")
    [InlineData("a picture in play", false, true, false, 2, false, "emoticon_pack_3", 4, "table")]
    [InlineData("a picture on the end screen", false, true, true, 2, false, "emoticon_pack_1", 1, "end")]
    [InlineData("a phrase in play", false, true, false, 2, true, "", 2, "table")]
    [InlineData("a phrase on the end screen", false, true, true, 2, true, "", 2, "end")]
    [InlineData("from the computer (sender 0)", false, true, false, 0, true, "", 2, "table")]
    [InlineData("muted, a picture", true, true, false, 2, false, "emoticon_pack_1", 1, "none")]
    [InlineData("muted, a phrase", true, true, false, 2, true, "", 2, "none")]
    [InlineData("emoticons off, a picture", false, false, false, 2, false, "emoticon_pack_1", 1, "none")]
    [InlineData("emoticons off, a phrase", false, false, true, 2, true, "", 2, "none")]
    [InlineData("the echo of the own picture", false, true, false, 1, false, "emoticon_pack_2", 1, "none")]
    [InlineData("the echo of the own phrase", false, true, true, 1, true, "", 2, "none")]
    [InlineData("a phrase past the list", false, true, false, 2, true, "", 12, "none")]
    [InlineData("a negative phrase", false, true, false, 2, true, "", -1, "none")]
    [InlineData("a pack that does not exist", false, true, false, 2, false, "emoticon_pack_9", 1, "none")]
    [InlineData("a path out of the art", false, true, false, 2, false, "../../etc", 1, "none")]
    [InlineData("picture 0", false, true, false, 2, false, "emoticon_pack_1", 0, "none")]
    [InlineData("a picture past the pack", false, true, false, 2, false, "emoticon_pack_1", 9, "none")]
    [InlineData("a negative picture", false, true, true, 2, false, "emoticon_pack_1", -3, "none")]
    public void The_opponents_signal_shows_where_it_should_or_not_at_all(string name, bool muted, bool emoticons, bool endScreen, int sender,
        bool phrase, string pack, int index, string where)
    {
        using var t = new TalkTable();
        var c = t.C;
        c.isMuted = muted;
        t.State.settingsClass.emoticons = emoticons;
        if (endScreen) c.EndGameScreen!.SetActive(true);
        // ShowEmoji takes both kinds of signal: a picture in the first argument with the flag
        // false, or a phrase in the third with the flag true. The unused argument is null.
        if (phrase) c.ShowEmoji(null, true, new EmoticonManagerText { senderId = sender, dialogType = 1, dialogIndex = index });
        else c.ShowEmoji(new EmoticonManager { senderId = sender, emojiPackId = pack, emojiIndex = index }, false, null);
        t.Step(2);

        var table = phrase ? new[] { c.textEmojiEnemy } : new[] { c.emojiEnemy };
        // The end screen holds two copies of each sign, and both must change together, so each is
        // checked.
        var end = phrase ? new[] { c.textEmojiEnemyEndGame, c.textEmojiEnemyEndGame2 } : new[] { c.emojiEnemyEndGame, c.emojiEnemyEndGame2 };
        // The state name of a picture carries its pack, for example EmojiFade+_emoticon_pack_3,
        // while phrases share one state.
        string come = phrase ? "EmojiTextFadee" : "EmojiFade+_" + pack;
        // Comparing two booleans checks presence and absence at once. For a "table" row the sign
        // in play must be in the appearing state and both end screen copies must not be; for a
        // "none" row all three must not be.
        foreach (var o in table) Assert.True((where == "table") == (StateOf(o) == come), name + ": in play");
        foreach (var o in end) Assert.True((where == "end") == (StateOf(o) == come), name + ": on the end screen");
        if (where != "none")
        {
            var shown = where == "table" ? table[0] : end[0];
            // Each phrase row that shows uses index 2, which is "Well played!" in the fixture's
            // list, so the expected text can be fixed here.
            if (phrase) Assert.Equal("Well played!", TextOf(shown));
            else Assert.Equal(EmojiArtPath(pack, index), PictureOf(shown));
        }
        // A shown phrase goes into the chat as the opponent's line; nothing else does.
        int lines = phrase && where != "none" ? 1 : 0;
        Assert.Equal(lines, c._chatMessages.Count);
        // The computer's row (sender 0) expects p-2 as well: the chat line is credited to the
        // opponent's player id, not to an id built from the sender number.
        if (lines == 1) Assert.Equal(("p-2", "Well played!"), (c._chatMessages[0].playerId, c._chatMessages[0].message));
        Assert.Equal(lines, Bubbles(c.ChatScrollContent).Count);
    }

    /// <summary>
    /// Builds the expected art path from pack and number: emoticon_pack_3 and 4 give
    /// Profile/Emojis/emoticon_pack_3/emoji_4.
    /// </summary>
    static string EmojiArtPath(string pack, int n) => "Profile/Emojis/" + pack + "/emoji_" + n;

    [Fact]
    public void A_phrase_is_looked_up_in_the_own_first_list_whatever_its_dialog_type_and_without_a_list_it_is_dropped()
    {
        using var t = new TalkTable();
        // Type 3 with index 2 gives the same text as type 1 with index 2 in the theory above, so
        // only the index selects an incoming phrase.
        t.C.ShowEmoji(null, true, new EmoticonManagerText { senderId = 2, dialogType = 3, dialogIndex = 2 });
        Assert.Equal("Well played!", TextOf(t.C.textEmojiEnemy));

        using var empty = new TalkTable(phrases: false);
        empty.C.ShowEmoji(null, true, new EmoticonManagerText { senderId = 2, dialogIndex = 0 });
        // Two ways of having no phrases are covered: the state left by the fixture without
        // phrases, and then a null list. Neither may throw or show anything.
        empty.State.dialogs = null!;
        empty.C.ShowEmoji(null, true, new EmoticonManagerText { senderId = 2, dialogIndex = 0 });
        empty.Step(2);
        // "New State" is where the animator rests until a sign is first shown, so finding it
        // proves that no fade was started.
        Assert.Equal("New State", StateOf(empty.C.textEmojiEnemy));
        Assert.Empty(empty.C._chatMessages);
        // No fetch is made for an incoming phrase.
        Assert.Empty(empty.Backend.Of(EventKeys.GetMetaData));
    }

    [Fact]
    public void The_opponents_picture_hides_after_two_and_a_half_seconds_with_its_own_packs_state()
    {
        using var t = new TalkTable();
        var c = t.C;
        c.ShowEmoji(new EmoticonManager { senderId = 2, emojiPackId = "emoticon_pack_4", emojiIndex = 2 }, false, null);
        // The two runs bracket the hiding time: at 2.4 s the picture is still up, and at 2.6 s it
        // is fading out.
        t.Run(2.4f);
        Assert.Equal("EmojiFade+_emoticon_pack_4", StateOf(c.emojiEnemy));
        // A phrase of the opponent and the echo of the player's own phrase in between change nothing of the picture.
        c.ShowEmoji(null, true, new EmoticonManagerText { senderId = 2, dialogIndex = 1 });
        c.ShowEmoji(null, true, new EmoticonManagerText { senderId = 1, dialogIndex = 1 });
        t.Run(0.2f);
        // The fade-out state must name pack 4, the pack that was shown. The player's own pack in
        // this fixture is pack 2, so a hide that used the profile's pack would end in another
        // state.
        Assert.Equal("EmojiFade-_emoticon_pack_4", StateOf(c.emojiEnemy));
    }

    [Fact]
    public void The_end_screens_emoji_hide_uses_the_picture_shown_there()
    {
        using var t = new TalkTable();
        var c = t.C;
        c.EndGameScreen!.SetActive(true);
        c.ShowEmoji(new EmoticonManager { senderId = 2, emojiPackId = "emoticon_pack_3", emojiIndex = 1 }, false, null);
        t.Run(1f);
        // The echo arrives 1 s into the picture's display and must leave its timer alone. The
        // check comes at 1 + 1.7 = 2.7 s; had the echo restarted a 2.5 s wait, the picture would
        // stay until 3.5 s and the check would fail.
        c.ShowEmoji(null, true, new EmoticonManagerText { senderId = 1, dialogIndex = 0 });
        t.Run(1.7f);
        Assert.Equal("EmojiFade-_emoticon_pack_3", StateOf(c.emojiEnemyEndGame));
        Assert.Equal("EmojiFade-_emoticon_pack_3", StateOf(c.emojiEnemyEndGame2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_phrase_restarts_the_hiding_in_play_and_on_the_end_screen(bool endScreen)
    {
        using var t = new TalkTable();
        var c = t.C;
        if (endScreen) c.EndGameScreen!.SetActive(true);
        var balloon = endScreen ? c.textEmojiEnemyEndGame : c.textEmojiEnemy;
        c.ShowEmoji(null, true, new EmoticonManagerText { senderId = 2, dialogIndex = 0 });
        t.Run(1f);
        // The second phrase has to replace the text and also cancel the first one's pending hide,
        // which would otherwise close the balloon while the new text is being read.
        c.ShowEmoji(null, true, new EmoticonManagerText { senderId = 2, dialogIndex = 3 });
        t.Run(2f);
        // 3 s after the first phrase, 2 s after the second: the second is still up.
        Assert.Equal("EmojiTextFadee", StateOf(balloon));
        Assert.Equal("Nice move!", TextOf(balloon));
        // This reaches 2.6 s after the second phrase, so its own hide has to come between 2 and
        // 2.6 s after it was shown.
        t.Run(0.6f);
        Assert.Equal("EmojiTextFade-", StateOf(balloon));
    }

    // ---------------- the player's own signals ----------------

    [Fact]
    public void A_picture_shows_above_the_own_panel_goes_out_as_208_and_closes_the_panel_and_the_cover()
    {
        using var t = new TalkTable();
        var c = t.C;
        // The argument picks the panel: false is the one in play, true the one on the end screen.
        // The call toggles, so a second one closes the panel.
        c.EmojiButtonPressed(false);
        Assert.True(c.emojiOpen);
        Assert.True(c.emojiCardBlocker!.activeSelf);
        // The flag and the cover change at once, but the panel's window follows its animation, so
        // time must pass before it is checked. The same holds for closing below.
        t.Run(0.5f);
        Assert.True(c.emojiAnim!.transform.Find("Window")!.gameObject.activeSelf);

        c.EmojiSelect(3);
        Assert.False(c.emojiOpen);
        Assert.False(c.emojiCardBlocker.activeSelf);
        Assert.Equal("EmojiFade+_emoticon_pack_2", StateOf(c.emojiPlayer));
        Assert.Equal("Profile/Emojis/emoticon_pack_2/emoji_3", PictureOf(c.emojiPlayer));
        var sent = Assert.Single(t.Rt.Of(OpCodes.ToServer.Emoji));
        // Slot 1 of the packet carries the pack id and slot 2 the picture number. The pack comes
        // from the player's profile, since EmojiSelect is given only the number.
        Assert.Equal(("emoticon_pack_2", 3), (sent.Data.GetString(1), sent.Data.GetInt(2)));
        Assert.Equal(new[] { 1 }, sent.To);
        Assert.True(t.T.Logged("emoji sent"));
        t.Run(0.5f);
        Assert.False(c.emojiAnim.transform.Find("Window")!.gameObject.activeSelf);
        // Together with the half second above this is 3.1 s after the choice, by which time the
        // player's own picture must be fading out.
        t.Run(2.6f);
        Assert.Equal("EmojiFade-_emoticon_pack_2", StateOf(c.emojiPlayer));
    }

    /// <summary>
    /// Pictures are numbered from 1, unlike phrases, which start at 0. So 0 is refused here just
    /// like a negative number or one past the pack, and both the table's and the end screen's
    /// methods must refuse it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_picture_the_pack_does_not_have_is_not_sent(int num)
    {
        using var t = new TalkTable();
        t.C.EmojiSelect(num);
        t.C.EmojiSelectEndGame(num);
        Assert.Empty(t.Rt.Of(OpCodes.ToServer.Emoji));
        Assert.Equal("New State", StateOf(t.C.emojiPlayer));
    }

    [Fact]
    public void A_pack_the_art_does_not_have_is_sent_and_shown_as_the_first_pack()
    {
        using var t = new TalkTable();
        // An unknown pack in the player's own profile falls back to the first pack with the number
        // kept, and packet and picture must agree on it. An incoming signal with an unknown pack
        // is dropped instead, as the first theory shows.
        t.State.playerProfileClass.emoticonPackId = "emoticon_pack_77";
        t.C.EmojiSelectEndGame(2);
        Assert.Equal("emoticon_pack_1", Assert.Single(t.Rt.Of(OpCodes.ToServer.Emoji)).Data.GetString(1));
        Assert.Equal("Profile/Emojis/emoticon_pack_1/emoji_2", PictureOf(t.C.emojiPlayerEndGame));
        Assert.Equal("Profile/Emojis/emoticon_pack_1/emoji_2", PictureOf(t.C.emojiPlayerEndGame2));
    }

    [Fact]
    public void A_phrase_shows_goes_out_as_212_with_the_lists_type_joins_the_chat_and_leaves_the_panel_open()
    {
        using var t = new TalkTable();
        var c = t.C;
        c.EmojiButtonPressed(false);
        c.EmojiTextSelect(6);
        t.Step(2);
        // A phrase leaves the panel open, whereas choosing a picture closes it.
        Assert.True(c.emojiOpen);
        Assert.Equal("Hurry up, please.", TextOf(c.textEmojiPlayer));
        Assert.Equal("EmojiTextFade+", StateOf(c.textEmojiPlayer));
        var sent = Assert.Single(t.Rt.Of(OpCodes.ToServer.Phrase));
        // Slot 1 is the dialog type taken from the phrase list and slot 2 the index that was
        // chosen.
        Assert.Equal((1, 6), (sent.Data.GetInt(1), sent.Data.GetInt(2)));
        var line = Assert.Single(c._chatMessages);
        Assert.Equal(("p-1", "Hurry up, please."), (line.playerId, line.message));
        t.Run(3.1f);
        Assert.Equal("EmojiTextFade-", StateOf(c.textEmojiPlayer));
    }

    [Theory]
    [InlineData(12)]
    [InlineData(-1)]
    public void A_phrase_past_the_list_is_neither_shown_nor_sent(int num)
    {
        using var t = new TalkTable();
        // Index 12 lies past the end of the list and -1 before its start. The check has to come
        // before the balloon, the packet and the chat line, because none of the three may appear.
        t.C.EmojiTextSelect(num);
        t.C.EmojiTextSelectEndGame(num);
        t.Step(2);
        Assert.Empty(t.Rt.Of(OpCodes.ToServer.Phrase));
        Assert.Empty(t.C._chatMessages);
        Assert.Equal("New State", StateOf(t.C.textEmojiPlayer));
    }

    [Fact]
    public void Without_phrases_the_list_is_fetched_first_and_an_error_drops_the_phrase()
    {
        using var t = new TalkTable(phrases: false);
        var meta = FSerializer.ToJson(new MetaDataInfo { dialogs = new List<Dialog> { TalkTable.PhraseSet() } });
        // The responder below captures this variable, so setting it to false later turns the next
        // list request from an error into a success without replacing the responder.
        bool fail = true;
        t.Backend.Responder = s => s.Key == EventKeys.GetMetaData ? fail ? FakeBackend.Error("""{"cause":"DOWN"}""") : FakeBackend.Ok(meta) : FakeBackend.Ok("{}");
        t.C.EmojiTextSelectEndGame(9);
        t.Run(0.5f);
        Assert.Single(t.Backend.Of(EventKeys.GetMetaData));
        Assert.Equal(2L, t.Backend.Of(EventKeys.GetMetaData).First().Attributes.Single(a => a.Key == "gameVersion").Number);
        // The phrase is dropped on the error, not kept for later: after the second choice exactly
        // one packet has gone out, where a remembered phrase would have made two.
        Assert.Empty(t.Rt.Of(OpCodes.ToServer.Phrase));

        fail = false;
        t.C.EmojiTextSelectEndGame(9);
        t.Run(0.5f);
        // The fetched list is stored in the state, and the phrase that triggered the fetch is then
        // shown and sent without another press.
        Assert.Equal(TalkTable.Phrases.Length, t.State.dialogs[0].dialogList!.Count);
        Assert.Equal("Good game!", TextOf(t.C.textEmojiPlayerEndGame));
        Assert.Equal("Good game!", TextOf(t.C.textEmojiPlayerEndGame2));
        Assert.Equal(9, Assert.Single(t.Rt.Of(OpCodes.ToServer.Phrase)).Data.GetInt(2));
    }

    [Fact]
    public void The_end_screens_panel_opens_and_closes_without_the_cover_and_opening_a_panel_hides_both_unread_marks()
    {
        using var t = new TalkTable();
        var c = t.C;
        // Both marks are set although only the end screen's panel is opened, to show that opening
        // one panel clears the mark of the other too.
        c.ChatNotif!.SetActive(true);
        c.ChatNotifEnd!.SetActive(true);
        c.EmojiButtonPressed(true);
        Assert.True(c.emojiOpenEndGame);
        // Each panel keeps its own open flag, so toggling one must not touch the other. The card
        // cover belongs to the panel in play only.
        Assert.False(c.emojiOpen);
        Assert.False(c.emojiCardBlocker!.activeSelf);
        Assert.False(c.ChatNotif.activeSelf);
        Assert.False(c.ChatNotifEnd.activeSelf);
        Assert.Equal("EmojiOpen", c.emojiAnimEndGame!.CurrentState);
        c.EmojiButtonPressed(true);
        Assert.False(c.emojiOpenEndGame);
        Assert.Equal("EmojiClose", c.emojiAnimEndGame.CurrentState);
    }

    [Fact]
    public void While_the_panel_is_open_the_cover_takes_the_touch_off_the_cards()
    {
        using var t = new TalkTable();
        t.T.StartHand("2C 3C 4C 7H 7S 7D 9D 10D JD KS", "QH");
        var card = t.T.Card("KS");
        t.C.EmojiButtonPressed(false);
        t.Run(0.4f);
        // The position is read once and used for both attempts. If the blocked drag had moved the
        // card, the second press could miss it.
        var start = card.transform.position;
        t.T.Press(start);
        t.T.MoveTo(start + new Vector3(0, 2, 0), 4);
        Assert.NotEqual("Moving", card.tag);
        t.T.Release(start + new Vector3(0, 2, 0));
        t.C.EmojiButtonPressed(false);
        // The blocked press must leave no card marked as held before the drag is tried again.
        Assert.False(t.State.holdingCard);
        // The same gesture is repeated with the panel closed. It now tags the card "Moving", which
        // shows that the cover stopped the first attempt and not a badly aimed press.
        t.T.Press(start);
        t.T.MoveTo(start + new Vector3(0, 2, 0), 4);
        Assert.Equal("Moving", card.tag);
    }
}
