/*
 * Drives the in-game chat from both ends: lines typed into the two input fields and packets
 * arriving from the server. A shown line becomes an entry in _chatMessages and a bubble in both
 * the in-play and the end-screen panel, placed by the running offset _nextChatOffsetPosition.
 * Packets and coroutines take effect as frames pass, so tests step the table before they look. The
 * report tests then check what ReportChatConfirm builds from that log and sends to the backend,
 * and the last ones play whole games to see when the log is kept or cleared.
 */
using System.Text.Json;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Game.Table;
using static CardTable.Game.Tests.TalkTable;

namespace CardTable.Game.Tests;

/// <summary>The chat: bubbles, unread marks, the two fields, the log across games, and the chat report.</summary>
public class ChatTests
{
    /// <summary>
    /// Field 1 is the sender's peer id and field 2 the text. Sender 1 is the player, so such a
    /// packet is the echo of an own line; sender 2 is the opponent.
    /// </summary>
    static void Chat(TalkTable t, int sender, string text) => t.Opponent(OpCodes.ToClient.Chat, new RTData().SetInt(1, sender).SetString(2, text));

    [Fact]
    public void A_line_goes_out_as_215_and_its_echo_shows_the_marks_without_a_second_bubble()
    {
        using var t = new TalkTable();
        var c = t.C;
        c.InputField!.text = "hello there";
        c.SendRealTimeChat();
        t.Step(2);
        Assert.Equal("", c.InputField.text);
        Assert.Equal("hello there", Assert.Single(t.Rt.Of(OpCodes.ToServer.Chat)).Data.GetString(1));
        Assert.True(t.T.Logged("rt chat sent"));
        // The player's own bubble is made on sending, before the server has answered.
        Assert.Single(Bubbles(c.ChatScrollContent));
        Assert.Single(Bubbles(c.ChatScrollContentEndGame));

        // The echo must light the marks in both places but add nothing to the log, since the line
        // was already added on sending. Handling it like an opponent's line would show it twice.
        Chat(t, 1, "hello there");
        t.Step(2);
        Assert.True(c.ChatNotif!.activeSelf);
        Assert.True(c.ChatNotifEnd!.activeSelf);
        Assert.Single(c._chatMessages);
        Assert.Single(Bubbles(c.ChatScrollContent));

        Chat(t, 2, "hi!");
        t.Step(2);
        Assert.Equal(2, c._chatMessages.Count);
        // The packet names the sender by peer id 2, while the log stores the player id.
        Assert.Equal(("p-2", "hi!"), (c._chatMessages[1].playerId, c._chatMessages[1].message));
        Assert.Equal(2, Bubbles(c.ChatScrollContentEndGame).Count);
    }

    [Fact]
    public void An_empty_field_sends_nothing_and_the_end_screens_field_works_the_same()
    {
        using var t = new TalkTable();
        // The field is empty here. Assert.Single below finds "gg" as the one chat packet, which
        // proves that this call sent none.
        t.C.SendRealTimeChat();
        t.C.InputFieldEndGame!.text = "gg";
        t.C.SendRealTimeChatEndGame();
        t.Step(2);
        Assert.Equal("gg", Assert.Single(t.Rt.Of(OpCodes.ToServer.Chat)).Data.GetString(1));
        Assert.Equal("", t.C.InputFieldEndGame.text);
        // The line sent on the end screen is in the in-play panel too.
        Assert.Equal("gg", Assert.Single(Bubbles(t.C.ChatScrollContent)).Message!.text);
    }

    [Fact]
    public void With_emoticons_off_incoming_chat_shows_the_marks_but_no_bubble_and_muting_does_not_block_chat()
    {
        using var t = new TalkTable();
        t.State.settingsClass.emoticons = false;
        Chat(t, 2, "can you see me?");
        t.Step(2);
        Assert.True(t.C.ChatNotif!.activeSelf);
        // The line is not kept for later either: after the setting is switched on again, the log
        // holds just the second message.
        Assert.Empty(t.C._chatMessages);

        t.State.settingsClass.emoticons = true;
        t.C.isMuted = true;
        Chat(t, 2, "now?");
        t.Step(2);
        Assert.Equal("now?", Assert.Single(t.C._chatMessages).message);
    }

    /// <summary>
    /// The offset starts at 10 and marks the top of the next bubble. A bubble is its text height
    /// plus 30, is anchored at its middle, and leaves a gap of 30 below. One that is 70 high would
    /// sit at 10 - 35 = -25 and move the offset to 10 - 100 = -90. The sign of 308 picks the side.
    /// </summary>
    [Fact]
    public void Bubbles_stack_down_from_offset_10_the_players_right_the_opponents_left_as_high_as_their_text()
    {
        using var t = new TalkTable();
        var c = t.C;
        c.StartCoroutine(c.AddChatItemAndObject("one", "p-1", true));
        t.Step(2);
        var first = (RectTransform)Bubbles(c.ChatScrollContent)[0].transform;
        float h1 = first.sizeDelta.Y;
        Assert.Equal(Bubbles(c.ChatScrollContent)[0].Message!.PreferredHeight() + 30, h1, 3);
        Assert.Equal(new Vector2(308, 10 - h1 / 2), first.anchoredPosition);
        Assert.Equal(10 - (h1 + 30), c._nextChatOffsetPosition, 3);

        // A line of 120 wide letters wraps, so the second bubble is taller and the test shows that
        // the stacking uses real heights, not a fixed step.
        c.StartCoroutine(c.AddChatItemAndObject(new string('w', 120), "p-2", false));
        t.Step(2);
        var second = (RectTransform)Bubbles(c.ChatScrollContent)[1].transform;
        float h2 = second.sizeDelta.Y;
        Assert.True(h2 > h1, "a long line makes a taller bubble");
        Assert.Equal(-308, second.anchoredPosition.X);
        Assert.Equal(10 - (h1 + 30) - h2 / 2, second.anchoredPosition.Y, 3);
        Assert.Equal(10 - (h1 + 30) - (h2 + 30), c._nextChatOffsetPosition, 3);
        // The offset runs downwards into negative values, so its negation is the height that the
        // scroll content needs.
        Assert.Equal(-c._nextChatOffsetPosition, c.ChatScrollContent!.sizeDelta.Y, 3);
        Assert.Equal(-c._nextChatOffsetPosition, c.ChatScrollContent_2!.sizeDelta.Y, 3);
        // The end screen's bubble sits at the same offset.
        Assert.Equal(second.anchoredPosition.Y, ((RectTransform)Bubbles(c.ChatScrollContentEndGame)[1].transform).anchoredPosition.Y, 3);
    }

    [Fact]
    public void The_newest_bubble_is_in_view_once_the_log_is_taller_than_its_window()
    {
        using var t = new TalkTable();
        var c = t.C;
        for (int i = 0; i < 12; i++) c.StartCoroutine(c.AddChatItemAndObject("line " + i, i % 2 == 0 ? "p-1" : "p-2", i % 2 == 0));
        t.Step(3);
        var content = c.ChatScrollContent!;
        var view = content.parent as RectTransform;
        // This guards the next check: unless the log is taller than its window, there is nothing
        // to scroll. The expected position is the part that does not fit, which puts the bottom of
        // the content at the bottom of the window.
        Assert.True(content.rect.height > view!.rect.height);
        Assert.Equal(content.rect.height - view.rect.height, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Resetting_the_chat_keeps_the_two_templates_of_each_panel()
    {
        using var t = new TalkTable();
        var c = t.C;
        for (int i = 0; i < 3; i++) c.StartCoroutine(c.AddChatItemAndObject("line " + i, "p-1", true));
        t.Step(2);
        // The first two children of each panel are the templates for the player's and the
        // opponent's bubbles, and a reset may remove only what comes after them. It also returns
        // the offset to 10 and the content sizes to zero, so that the next line starts at the top.
        c.ResetChatPanel();
        t.Step();
        Assert.Empty(c._chatMessages);
        Assert.Equal(10, c._nextChatOffsetPosition);
        Assert.Equal(2, c.ChatScrollContent!.childCount);
        Assert.Equal(2, c.ChatScrollContentEndGame!.childCount);
        Assert.Same(c.ChatItemMe, c.ChatScrollContent.GetChild(0).gameObject);
        Assert.Same(c.ChatItemOppo, c.ChatScrollContent.GetChild(1).gameObject);
        Assert.Equal(Vector2.Zero, c.ChatScrollContent.sizeDelta);
        Assert.Equal(Vector2.Zero, c.ChatScrollContentEndGame_2!.sizeDelta);
    }

    /// <summary>
    /// Control characters are removed, not replaced by spaces, so the words around a tab or line
    /// break run together. Markup stays in the text but is not interpreted, as richText is off on
    /// the bubbles. The same cleaning applies to incoming lines, to own bubbles and to the packet
    /// sent out.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> <size=90>big</size> <color=#ff0000>red</color>", "<b>bold</b> <size=90>big</size> <color=#ff0000>red</color>")]
    [InlineData("tab\there\nnew line\u0007bell", "tabherenew linebell")]
    [InlineData("emoji 😀 and Türkçe ş", "emoji 😀 and Türkçe ş")]
    public void Chat_text_is_shown_as_typed_without_control_characters(string sent, string shown)
    {
        using var t = new TalkTable();
        Chat(t, 2, sent);
        t.C.InputField!.text = sent;
        t.C.SendRealTimeChat();
        t.Step(2);
        Assert.Equal(shown, t.C._chatMessages[0].message);
        var bubbles = Bubbles(t.C.ChatScrollContent);
        Assert.All(bubbles, b => Assert.Equal(shown, b.Message!.text));
        Assert.All(bubbles, b => Assert.False(b.Message!.richText));
        Assert.Equal(shown, t.Rt.Of(OpCodes.ToServer.Chat)[0].Data.GetString(1));
    }

    /// <summary>
    /// The limit of 200 holds on three separate ways in: an arriving packet, text put into the
    /// field, and a direct call to AddChatItemAndObject. The three log entries below come from
    /// these, each cut to the same start.
    /// </summary>
    [Fact]
    public void A_line_of_10000_characters_shows_and_goes_out_as_its_first_200()
    {
        using var t = new TalkTable();
        string huge = string.Concat(Enumerable.Repeat("0123456789", 1000));
        Chat(t, 2, huge);
        t.C.InputField!.text = huge;
        Assert.Equal(200, t.C.InputField.text.Length);
        t.C.StartCoroutine(t.C.AddChatItemAndObject(huge, "p-2", false));
        t.C.SendRealTimeChat();
        t.Step(2);
        Assert.All(t.C._chatMessages, m => Assert.Equal(huge[..200], m.message));
        Assert.Equal(3, t.C._chatMessages.Count);
        Assert.Equal(200, t.Rt.Of(OpCodes.ToServer.Chat)[0].Data.GetString(1)!.Length);
    }

    /// <summary>
    /// The emoji takes two UTF-16 units, here at indexes 199 and 200. A plain cut after 200 units
    /// would keep just its first half, so the whole character is dropped and 199 letters remain.
    /// Null, or text made up of control characters alone, gives an empty string.
    /// </summary>
    [Fact]
    public void A_surrogate_pair_at_the_200th_character_is_never_cut_in_half()
    {
        string text = new string('a', 199) + "😀tail";
        Assert.Equal(new string('a', 199), ChatText.Plain(text));
        using var t = new TalkTable();
        t.C.InputField!.text = text;
        Assert.Equal(new string('a', 199), t.C.InputField.text);
        Assert.Equal("", ChatText.Plain("\u0001\u0002"));
        Assert.Equal("", ChatText.Plain(null));
    }

    // ---------------- against the computer ----------------

    [Fact]
    public void Offline_a_line_shows_as_the_players_bubble_in_both_panels_and_nothing_is_sent()
    {
        using var o = new OfflineTable();
        var c = o.Table;
        c.InputField!.text = "just me";
        c.SendRealTimeChat();
        o.Step();
        o.Step();
        // No packet of any kind may go out, not just no chat packet. The bubble therefore rests on
        // the local send alone, with no echo to wait for.
        Assert.Empty(o.T.Rt.Packets);
        Assert.Equal(("p-1", "just me"), (c._chatMessages[0].playerId, c._chatMessages[0].message));
        Assert.Equal(308, ((RectTransform)Bubbles(c.ChatScrollContent)[0].transform).anchoredPosition.X);
        Assert.Single(Bubbles(c.ChatScrollContentEndGame));
    }

    [Fact]
    public void Offline_the_reports_confirm_only_closes_the_pop_up()
    {
        using var o = new OfflineTable();
        var c = o.Table;
        c.ReportChat();
        Assert.Equal("Open", c.ChatCategorySelectionAnim!.CurrentState);
        c.ReportChatConfirm();
        o.Run(0.5f);
        Assert.Equal("Close", c.ChatCategorySelectionAnim.CurrentState);
        // The confirm call closes the pop-up as it does online, but no report event may reach the
        // backend.
        Assert.Empty(o.Backend.Of(EventKeys.ReportChat));
    }

    // ---------------- the report ----------------

    [Fact]
    public void A_report_carries_the_whole_log_the_category_and_the_match_and_says_it_was_sent()
    {
        using var t = new TalkTable();
        var c = t.C;
        t.State.playerProfileClass.displayName = "Alice Smith";
        Chat(t, 2, "you are terrible");
        c.InputField!.text = "please stop";
        c.SendRealTimeChat();
        t.Step(2);
        c.ReportChat();
        c.ChatSelectCategory3();
        // Choosing the third category also switches the first toggle off; exactly one choice is
        // meant to look selected.
        Assert.False(c.Toggle1!.enabled);
        Assert.True(c.Toggle3!.enabled);
        c.ReportChatConfirm();
        t.Run(0.5f);
        var sent = Assert.Single(t.Backend.Of(EventKeys.ReportChat));
        var json = sent.Text("reportData")!;
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        // Comparing arrays checks the order of the fields as well as their names, so adding or
        // moving a report field means changing this list.
        Assert.Equal(new[] { "reporter", "reporterName", "reported", "reportedName", "category", "sessionId", "reportDate", "messageList" },
            r.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal("p-1", r.GetProperty("reporter").GetString());
        Assert.Equal("Alice Smith", r.GetProperty("reporterName").GetString());
        Assert.Equal("p-2", r.GetProperty("reported").GetString());
        Assert.Equal("Bob Jones", r.GetProperty("reportedName").GetString());
        Assert.Equal("Spam and system abuse", r.GetProperty("category").GetString());
        Assert.Equal("m-1", r.GetProperty("sessionId").GetString());
        // The date depends on the clock, so just its form is checked: a multiple of 1000, with no
        // finer remainder.
        Assert.Equal(0, r.GetProperty("reportDate").GetInt64() % 1000);
        var lines = r.GetProperty("messageList").EnumerateArray().Select(e => e.GetString()!).ToList();
        Assert.Equal(2, lines.Count);
        // Each entry is a time in brackets, the sender's player id in brackets, then the text, in
        // the order in which the lines were added. The time is left open.
        Assert.Matches(@"^\[.+\]\[p-2\] you are terrible$", lines[0]);
        Assert.Matches(@"^\[.+\]\[p-1\] please stop$", lines[1]);
        Assert.Equal(InGameController.ReportSentText, t.T.NoticeText);
        Assert.True(t.T.Logged("ReportChat sent data: " + json));

        // The log stays; a second report sends it again with the new lines.
        Chat(t, 2, "sorry");
        t.Step(2);
        c.ReportChat();
        // Opening the pop-up again puts the category back to the first one, although the third was
        // chosen for the last report.
        Assert.Equal("Abusive behavior and violent threats", c._chatcategory);
        Assert.True(c.Toggle1.enabled);
        Assert.False(c.Toggle3.enabled);
        c.ReportChatConfirm();
        t.Run(0.5f);
        var again = JsonDocument.Parse(t.Backend.Of(EventKeys.ReportChat).Last().Text("reportData")!).RootElement;
        Assert.Equal(3, again.GetProperty("messageList").GetArrayLength());
        Assert.Equal(3, c._chatMessages.Count);
    }

    /// <summary>
    /// The cause in the backend's error picks the notice shown: two causes have their own text, and
    /// INVALID gets the general failure text. The raw error is logged as well.
    /// </summary>
    [Theory]
    [InlineData("""{"cause":"TOO_MANY_REPORTS","error":"TOO_MANY_REPORTS"}""", InGameController.ReportTooManyText)]
    [InlineData("""{"cause":"MATCH_NOT_FOUND","error":"MATCH_NOT_FOUND"}""", InGameController.ReportGoneText)]
    [InlineData("""{"cause":"INVALID","error":"INVALID"}""", InGameController.ReportFailedText)]
    public void A_refused_report_says_so(string error, string notice)
    {
        using var t = new TalkTable();
        // Other events still get an empty success, so the report is the one request that fails.
        t.Backend.Responder = s => s.Key == EventKeys.ReportChat ? FakeBackend.Error(error) : FakeBackend.Ok("{}");
        t.C.ReportChatConfirm();
        t.Run(0.5f);
        Assert.Equal(notice, t.T.NoticeText);
        Assert.True(t.T.Logged("REPORT_CHAT err: " + error));
    }

    [Fact]
    public void A_log_too_long_for_the_backend_is_reported_by_its_newest_lines()
    {
        using var t = new TalkTable();
        var c = t.C;
        // The entries go straight into the log, past the bubbles. The x characters alone come to
        // 1200 × 190 = 228,000, so the report has to leave lines out.
        for (int i = 0; i < 1200; i++) c._chatMessages.Add(new ChatMessage(i % 2 == 0 ? "p-1" : "p-2", i + " " + new string('x', 190), DateTime.UtcNow));
        c.ReportChatConfirm();
        t.Run(0.3f);
        string json = t.Backend.Of(EventKeys.ReportChat).Single().Text("reportData")!;
        // The lower bound makes sure that trimming keeps a good part of the log and does not
        // simply send an almost empty report.
        Assert.InRange(json.Length, 30_000, InGameController.MaxReportLength);
        var lines = JsonDocument.Parse(json).RootElement.GetProperty("messageList").EnumerateArray().Select(e => e.GetString()!).ToList();
        Assert.Contains("[p-2] 1199 ", lines[^1]);
        Assert.Equal(1200, c._chatMessages.Count);
    }

    [Fact]
    public void Without_a_match_the_report_only_closes()
    {
        using var t = new TalkTable();
        // An empty lobby holds no match to name in the report, so nothing is sent.
        t.State.lobbyClass = new LobbyInfos();
        t.C.ReportChatConfirm();
        t.Run(0.3f);
        Assert.Empty(t.Backend.Of(EventKeys.ReportChat));
    }

    // ---------------- the log across games ----------------

    static void StartGame(TalkTable t, string opponentId)
    {
        // The opponent's player id travels inside this profile, in field 4 of the start packet. It
        // is the value the chat compares to tell a rematch from a new opponent.
        var profile = FSerializer.ToJson(new RealTimePlayerInfo { displayName = "Opp " + opponentId, playerId = opponentId, peerId = 2, level = 3 });
        t.T.Deliver(OpCodes.ToClient.GameStart, new RTData().SetInt(1, 1).SetString(2, TableFixture.Json("2C 3C 4C 7H 7S 7D 9D 10D JD KS"))
            .SetString(3, TableFixture.CardJson("QH")).SetString(4, profile).SetInt(5, 20_000)
            .SetString(6, FSerializer.ToJson(new MyStartInfo { peerId = 1, jackpot = 10, playerId = "p-1" })).SetInt(7, 1).SetInt(8, 0));
        t.T.Deliver(OpCodes.ToClient.HandStart, new RTData());
        t.Run(1.8f);
    }

    // The hand-end packet of a game the player won.
    static void GameOver(TalkTable t)
    {
        var end2 = new EndGame2
        {
            knocker = new PlayerEndState { peerId = 1, handBeforeLayoff = new PlayerHand(), handAfterLayoff = new PlayerHand() },
            other = new PlayerEndState { peerId = 2, handBeforeLayoff = new PlayerHand(), handAfterLayoff = new PlayerHand() },
            winner = 1, autoPlayMillis = 15000, endResult = gameEnds.Gin,
        };
        // isCompleted in field 4 makes this the end of the whole game and not just of one hand;
        // the rematch test reads it back as gameCompleted.
        t.T.Deliver(OpCodes.ToClient.HandEnd, new RTData().SetInt(1, 1).SetString(2, FSerializer.ToJson(end2))
            .SetString(3, FSerializer.ToJson(new List<Rounds> { new() { winner = 1, score = 60, endResult = gameEnds.Gin } }))
            .SetString(4, FSerializer.ToJson(new EndGame4 { gameWinner = 1, isCompleted = true })));
        // One second is far less than the 15000 in autoPlayMillis, so a StartGame that follows
        // arrives while the end screen is still waiting.
        t.Run(1f);
    }

    [Fact]
    public void A_rematch_against_the_same_opponent_keeps_the_chat_and_a_new_opponent_clears_it()
    {
        using var t = new TalkTable();
        var c = t.C;
        StartGame(t, "p-2");
        Chat(t, 2, "rematch?");
        t.Step(2);
        GameOver(t);
        Assert.True(t.State.isGameEnd);
        Assert.True(t.State.packet103.gameCompleted);

        // The server starts the next game before the screen has run out.
        StartGame(t, "p-2");
        Assert.Equal("p-2", c._oldOpponentPlayerId);
        Assert.Equal("rematch?", Assert.Single(c._chatMessages).message);
        Assert.Single(Bubbles(c.ChatScrollContent));

        // This time the id changes from p-2 to p-9, and the log and its bubbles must go. Chat from
        // one opponent would otherwise end up in a report about the next.
        GameOver(t);
        StartGame(t, "p-9");
        Assert.Empty(c._chatMessages);
        Assert.Empty(Bubbles(c.ChatScrollContent));
    }

    [Fact]
    public void A_resumed_game_starts_with_an_empty_chat()
    {
        using var t = new TalkTable();
        var c = t.C;
        c.StartCoroutine(c.AddChatItemAndObject("before", "p-2", false));
        t.Step(2);
        // The log is already empty when the call returns; no step is needed in between.
        c.InitializeAfterResume(5, false);
        Assert.Empty(c._chatMessages);
    }
}
