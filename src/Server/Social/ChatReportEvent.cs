using System.Text.Json;
using CardTable.Server.Events;
using CardTable.Server.Realtime;
using CardTable.Server.Records;
using CardTable.Server.Storage;

namespace CardTable.Server.Social;

/// <summary>REPORT_CHAT {reportData}: a player reports the opponent of an online match for what was said. The reporter
/// is the session's player and the reported player the other player of the match named (sessionId), as the server
/// knows them; the report keeps the reporter's chat log as its client sent it and the lines the server relayed in that
/// match. A match that is over is taken as long as its talk is kept (<see cref="ServerOptions.MatchTalkRetention"/>);
/// a match the player did not play, or one unknown or forgotten, is refused with the cause "MATCH_NOT_FOUND".</summary>
public sealed class ChatReportEvent(RealtimeServer realtime) : EventKeyHandler
{
    public override string Key => EventKeys.ReportChat;
    public override bool StoresReply => true;

    public static readonly IReadOnlyList<string> Categories =
        new[] { "Abusive behavior and violent threats", "Nudity and pornography", "Spam and system abuse" };

    const int MaxMessages = 1_000;
    const int MaxMessageLength = 1_024;
    public const int MaxReportsPerMatch = 5;

    public override async Task<string> HandleAsync(EventContext ctx, Attributes attrs)
    {
        var json = attrs.Text("reportData", 48 * 1024, allowEmpty: false);
        attrs.NoOthers();
        ReportData data;
        try
        {
            data = WireJson.Deserialize<ReportData>(json);
        }
        catch (JsonException)
        {
            throw RequestRefused.Invalid("reportData is not a report");
        }
        if (data.category == null || !Categories.Contains(data.category)) throw RequestRefused.Invalid("unknown report category");
        var matchId = data.sessionId ?? "";
        if (matchId.Length is 0 or > 64) throw RequestRefused.Invalid("the report names no match");
        var messages = data.messageList ?? new List<string>();
        if (messages.Count > MaxMessages || messages.Any(m => m == null || m.Length > MaxMessageLength))
            throw RequestRefused.Invalid("the report's chat log is too long");

        var core = ctx.Core;
        long reporter = ctx.Session.PlayerId;
        var talk = await realtime.TalkOfAsync(matchId).ConfigureAwait(false);
        if (talk == null || (talk.Player1Id != reporter && talk.Player2Id != reporter))
            throw new RequestRefused(Errors.Cause("MATCH_NOT_FOUND"), "chat report for a match unknown, forgotten or not the player's");
        long reportedId = talk.Player1Id == reporter ? talk.Player2Id : talk.Player1Id;
        var reported = await core.Store.GetPlayerAsync(reportedId).ConfigureAwait(false)
                       ?? throw new RequestRefused(Errors.Cause("MATCH_NOT_FOUND"), "chat report about a player who is gone");
        if (!string.IsNullOrEmpty(data.reported) && data.reported != reported.UserId)
            throw RequestRefused.Invalid("the reported player is not the opponent of the match");
        if (await core.Store.CountChatReportsAsync(reporter, matchId).ConfigureAwait(false) >= MaxReportsPerMatch)
            throw new RequestRefused(Errors.Cause("TOO_MANY_REPORTS"), "too many chat reports for one match");

        long id = await core.Store.AddChatReportAsync(new ChatReportRow
        {
            ReporterId = reporter,
            ReportedId = reportedId,
            MatchId = matchId,
            Category = data.category,
            ClientReportMs = data.reportDate,
            ClientMessagesJson = WireJson.Serialize(messages),
            ServerLinesJson = talk.LinesJson,
            CreatedMs = ctx.NowMs,
        }).ConfigureAwait(false);
        core.Log($"chat report {id} by {ctx.Session.UserId} about {reported.UserId} in match {matchId} ({data.category})");
        return "{}";
    }
}
