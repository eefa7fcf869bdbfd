/*
 * Plays one match between two connected players and follows what they say to each other, from the
 * relayed packets to the stored chat reports. The single test runs in stages that build on each
 * other: talk at the table, a report during the match, refused reports, a report after the match
 * has ended, and one after the kept talk has expired. Report builds the JSON a client would send
 * and SendReport posts it as an event. The answers are read through Cause, and accepted reports
 * are checked in the store.
 */
using System.Text.Json.Nodes;
using CardTable.Game.Platform;
using CardTable.Server.Tests.Realtime;
using static CardTable.Server.Tests.Social.SocialCalls;

namespace CardTable.Server.Tests.Social;

/// <summary>
/// The fixture is created once for the class, so the time advanced at the end of the test stays
/// advanced for a test added here.
/// </summary>
public sealed class TableTalkTests(RealtimeFixture f) : IClassFixture<RealtimeFixture>
{
    /// <summary>
    /// The reporter fields are deliberately untrue, so a stored report that names B shows that the
    /// server took the reporter from the session. The client's "hi there" also differs from the
    /// relayed "hi &lt;b&gt;there&lt;/b&gt;", which lets the test tell the two stored transcripts
    /// apart.
    /// </summary>
    static string Report(string reported, string matchId, string category = "Spam and system abuse", string reporter = "someone else")
        => new JsonObject
        {
            ["reporter"] = reporter,
            ["reporterName"] = "Forged Name",
            ["reported"] = reported,
            ["reportedName"] = "Them",
            ["category"] = category,
            ["sessionId"] = matchId,
            ["reportDate"] = 1_772_366_400_000L,
            ["messageList"] = new JsonArray("[01/03/2026 12:00:00][" + reported + "] hi there", "[01/03/2026 12:00:01][x] Good luck!"),
        }.ToJsonString();

    static Task<BackendReply> SendReport(RtPlayer p, string reportData)
        => p.Backend.Event("REPORT_CHAT", BackendAttribute.OfText("reportData", reportData));

    [Fact]
    public async Task Emoji_a_phrase_and_a_chat_line_go_between_the_players_and_a_chat_report_lands_in_the_database()
    {
        await using var d = await Duel.MatchAsync(f);
        var (a, b) = (d.A, d.B);
        await d.StartAsync();
        var matchId = a.Lobby!["matchId"]!.GetValue<string>();

        // The sender is the connection's player, whatever the packet says.
        a.Send(208, new RTData().SetString(1, "emoticon_pack_2").SetInt(2, 3).SetInt(3, 2));
        // A's packet ends with 2, yet B receives 1 as the sender, followed by the pack and the
        // number 3.
        var emoji = await d.Next(b, 111);
        Assert.Equal((1, "emoticon_pack_2", 3), (emoji.Data.GetInt(1), emoji.Data.GetString(2), emoji.Data.GetInt(3)));
        a.Send(212, new RTData().SetInt(1, 1).SetInt(2, 1));
        var phrase = await d.Next(b, 114);
        Assert.Equal((1, 1, 1), (phrase.Data.GetInt(1), phrase.Data.GetInt(2), phrase.Data.GetInt(3)));
        // Chat is plain text: tags stay as typed, control characters are dropped.
        a.Send(215, new RTData().SetString(1, "hi\u0007 <b>there</b>\n"));
        var chat = await d.Next(b, 118);
        Assert.Equal((1, "hi <b>there</b>"), (chat.Data.GetInt(1), chat.Data.GetString(2)));
        // Chat comes back to its sender as well, while the checks below expect no emoji or phrase
        // packet at A.
        Assert.Equal("hi <b>there</b>", (await d.Next(a, 118)).Data.GetString(2));
        // Nothing is left of this line once the control characters are dropped, so nothing is
        // relayed.
        a.Send(215, new RTData().SetString(1, "\u0001\u0002"));
        await d.None(b, 118);
        await d.None(a, 111, 20);
        await d.None(a, 114, 20);

        // B reports A: the reporter is B's session, the reported A, with the lines the server relayed.
        var r = await SendReport(b, Report(a.UserId, matchId));
        Assert.Equal("{}", r.ScriptDataJson);
        long idA = await IdOf(f, a), idB = await IdOf(f, b);
        var stored = Assert.Single(await f.Core.Store.GetChatReportsAsync(idA, 10));
        Assert.Equal((idB, idA, matchId, "Spam and system abuse"), (stored.ReporterId, stored.ReportedId, stored.MatchId, stored.Category));
        Assert.Equal(1_772_366_400_000L, stored.ClientReportMs);
        Assert.Contains("hi there", stored.ClientMessagesJson);
        var lines = JsonNode.Parse(stored.ServerLinesJson)!.AsArray();
        // The phrase was sent as numbers but is kept as its text; the emoji and the emptied chat
        // line leave no entry.
        Assert.Equal(new[] { ("phrase", "Good luck!"), ("chat", "hi <b>there</b>") },
            lines.Select(l => (l!["kind"]!.GetValue<string>(), l["text"]!.GetValue<string>())));
        Assert.All(lines, l => Assert.Equal(a.UserId, l!["playerId"]!.GetValue<string>()));
        Assert.Contains(f.Log.ToList(), l => l.Contains("chat report") && l.Contains(matchId));

        // Refused: a category of its own, naming someone else as the reported player, a match B did not play.
        Assert.Equal("(none)", Cause(await SendReport(b, Report(a.UserId, matchId, category: "Rude"))));
        Assert.Equal("(none)", Cause(await SendReport(b, Report(b.UserId, matchId))));
        Assert.Equal("MATCH_NOT_FOUND", Cause(await SendReport(b, Report(a.UserId, "m_nosuchmatch"))));
        Assert.Equal("(none)", Cause(await SendReport(b, "{not json")));
        // Still one report: the refused ones stored nothing.
        Assert.Single(await f.Core.Store.GetChatReportsAsync(idA, 10));

        // The match ends; a report made after it is still taken, from what the server kept of it.
        a.Send(206);
        b.Send(206);
        await d.Until(() => f.Core.Realtime.TableOf(idA) == null && f.Core.Realtime.OpenTables == 0);
        // The table can be gone before its talk is stored, so this is awaited too before the next
        // report.
        await d.Until(() => f.Core.Store.GetMatchTalkAsync(matchId).Result != null);
        Assert.Equal("{}", (await SendReport(b, Report(a.UserId, matchId, category: "Abusive behavior and violent threats"))).ScriptDataJson);
        var later = await f.Core.Store.GetChatReportsAsync(idA, 10);
        Assert.Equal(2, later.Count);
        Assert.Contains(JsonNode.Parse(later[0].ServerLinesJson)!.AsArray(), l => l!["text"]!.GetValue<string>() == "hi <b>there</b>");
        using var stranger = await RtPlayer.SignInAsync(f);
        // A player who was not in the match gets the same cause as for an unknown match id.
        Assert.Equal("MATCH_NOT_FOUND", Cause(await SendReport(stranger, Report(a.UserId, matchId))));

        // What was said is forgotten after its time; a report then finds no match.
        f.Advance((int)f.Core.Options.MatchTalkRetention.TotalMilliseconds + 1);
        await f.Core.SweepAsync();
        Assert.Equal("MATCH_NOT_FOUND", Cause(await SendReport(b, Report(a.UserId, matchId))));
    }
}
