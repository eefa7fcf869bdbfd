/*
 * Takes table talk from end to end: the game and a scripted opponent share an in-process server,
 * and what one side sends is checked at the other. One long test goes through emoji, phrases and
 * chat in that order, because the chat list and the report at the end are checked against the
 * lines gathered on the way. Until waits for what crosses the network, while Run lets simulated
 * time pass between taps.
 */
using System.Text.Json.Nodes;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>Table talk between the game (headless) and a scripted opponent through the in-process server: emoji,
/// phrases and chat both ways, and a chat report stored by the server.</summary>
[Collection("online")]
public class OnlineTalkTests(OnlineServer server) : IClassFixture<OnlineServer>
{
    [Fact]
    public async Task Emoji_a_phrase_and_chat_lines_go_both_ways_and_a_report_lands_in_the_servers_store()
    {
        using var g = new OnlineGame(server);
        var opponent = OnlineGameTests.Match(g);
        // The opponent makes no moves of its own, but the explicit Send calls below still go out.
        opponent.Idle = true;
        var c = g.Table!;
        g.Run(0.5f);
        int me = g.State.playerProfileClass.peerId;

        // The game's picture and phrase reach the opponent with the game's peer id.
        g.Click("EmojiButton");
        g.Run(0.4f);
        g.Click("Emoji3");
        g.Until(() => opponent.Of(OpCodes.ToClient.Emoji).Count == 1, "the opponent gets the emoji");
        var emoji = opponent.Of(OpCodes.ToClient.Emoji)[0].Data;
        // The relayed packet has the sender's peer at key 1, so pack and number sit one key higher
        // than in the packet a client sends.
        Assert.Equal((me, InGameController.OwnEmojiPack(g.State), 3), (emoji.GetInt(1)!.Value, emoji.GetString(2), emoji.GetInt(3)!.Value));
        g.Click("EmojiButton");
        g.Run(0.4f);
        g.Click("Phrase1");
        g.Until(() => opponent.Of(OpCodes.ToClient.Phrase).Count == 1, "the opponent gets the phrase");
        var phrase = opponent.Of(OpCodes.ToClient.Phrase)[0].Data;
        // Index 1 of the first dialog; it shows up as "Good luck!" in the chat list checked
        // further down.
        Assert.Equal((me, g.State.dialogs[0].dialogType, 1), (phrase.GetInt(1)!.Value, phrase.GetInt(2)!.Value, phrase.GetInt(3)!.Value));

        // The opponent's picture and phrase show above its panel.
        opponent.Send(OpCodes.ToServer.Emoji, new RTData().SetString(1, "emoticon_pack_4").SetInt(2, 2));
        // Only numbers travel, type 1 and phrase 5, so the game has to find the text in its own
        // dialog list.
        opponent.Send(OpCodes.ToServer.Phrase, new RTData().SetInt(1, 1).SetInt(2, 5));
        g.Until(() => TalkTable.StateOf(c.emojiEnemy) == "EmojiFade+_emoticon_pack_4", "the opponent's emoji shows");
        Assert.Equal("Profile/Emojis/emoticon_pack_4/emoji_2", TalkTable.PictureOf(c.emojiEnemy));
        g.Until(() => TalkTable.StateOf(c.textEmojiEnemy) == "EmojiTextFadee", "the opponent's phrase shows");
        Assert.Equal(g.State.dialogs[0].dialogList![5], TalkTable.TextOf(c.textEmojiEnemy));

        // Chat: the game's line reaches both (its own echo adds no bubble), the opponent's comes back.
        c.InputField!.text = "good luck <b>Bob</b>";
        g.Click("SendButton");
        g.Until(() => opponent.Of(OpCodes.ToClient.Chat).Count == 1, "the opponent gets the line");
        Assert.Equal((me, "good luck <b>Bob</b>"), (opponent.Of(OpCodes.ToClient.Chat)[0].Data.GetInt(1)!.Value, opponent.Of(OpCodes.ToClient.Chat)[0].Data.GetString(2)));
        // The line ends in a control character, U+0007, which must be gone by the time it shows.
        opponent.Send(OpCodes.ToServer.Chat, new RTData().SetString(1, "thanks, you too\u0007"));
        g.Until(() => c._chatMessages.Any(m => m.message == "thanks, you too"), "the opponent's line in the chat");
        g.Run(0.3f);
        Assert.True(c.ChatNotif!.activeSelf);
        // Phrases count as chat lines and emoji don't: two phrases and two typed lines, in the
        // order sent, make four.
        Assert.Equal(new[] { "Good luck!", g.State.dialogs[0].dialogList![5], "good luck <b>Bob</b>", "thanks, you too" },
            c._chatMessages.Select(m => m.message));
        Assert.Equal(4, TalkTable.Bubbles(c.ChatScrollContent).Count);

        // The report: its reporter is the game's player, the reported the opponent, with what the server relayed.
        g.Click("ReportButton");
        g.Run(0.4f);
        g.Click("Category2");
        g.Click("ReportConfirmButton");
        g.Until(() => g.Table!.notifPopUp!.transform.GetChild(1).gameObject.GetComponent<Text>()!.text == InGameController.ReportSentText,
            "the report is answered");
        var store = g.Server.Server.Core.Store;
        var reporter = (await store.GetPlayerByUserIdAsync(g.State.userId!))!;
        var reported = (await store.GetPlayerByUserIdAsync(opponent.UserId))!;
        // The report is found by the store's own player id, so both players are first looked up by
        // user id.
        var row = Assert.Single(await store.GetChatReportsAsync(reported.Id, 10));
        Assert.Equal((reporter.Id, g.State.lobbyClass.matchId, "Nudity and pornography"), (row.ReporterId, row.MatchId, row.Category));
        // The client's copy has a prefix ending in "] " before the text, so only the end of the
        // line is compared.
        var sent = JsonNode.Parse(row.ClientMessagesJson)!.AsArray().Select(n => n!.GetValue<string>()).ToList();
        Assert.Equal(4, sent.Count);
        Assert.EndsWith("] thanks, you too", sent[3]);
        // The server's record holds the bare text, and Contains allows for other lines beside
        // these two.
        var relayed = JsonNode.Parse(row.ServerLinesJson)!.AsArray().Select(l => l!["text"]!.GetValue<string>()).ToList();
        Assert.Contains("good luck <b>Bob</b>", relayed);
        Assert.Contains("thanks, you too", relayed);
    }
}
