using System.Text;
using CardTable.Server.Records;
using CardTable.Server.Storage;

namespace CardTable.Server.Realtime;

/// <summary>A chat line or phrase as the server relayed it: when, from whom (user id), what kind, the text.</summary>
public sealed class TalkLine
{
    public long at;
    public string playerId = "";
    public string kind = "";
    public string text = "";
}

public sealed partial class OnlineTable
{
    /// <summary>The most lines kept of a table's talk; older ones give way to newer ones.</summary>
    const int MaxTalkLines = 400;

    readonly Queue<TalkLine> _talk = new();

    /// <summary>Chat text as it is relayed: control characters dropped, at most <see cref="ChatMaxLength"/>
    /// characters (a pair of surrogates is never cut); "" when nothing is left.</summary>
    internal static string PlainChat(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (text.Any(char.IsControl))
        {
            var sb = new StringBuilder(Math.Min(text.Length, ChatMaxLength + 1));
            foreach (char ch in text)
                if (!char.IsControl(ch)) sb.Append(ch);
            text = sb.ToString();
        }
        if (text.Length > ChatMaxLength)
        {
            int cut = ChatMaxLength;
            if (char.IsHighSurrogate(text[cut - 1])) cut--;
            text = text[..cut];
        }
        return text;
    }

    void RecordTalk(Seat s, string kind, string text)
    {
        if (_talk.Count == MaxTalkLines) _talk.Dequeue();
        _talk.Enqueue(new TalkLine { at = Now, playerId = s.UserId, kind = kind, text = text });
    }

    /// <summary>A phrase as the talk records it: its text in the first phrase list, or its number when it has none.</summary>
    string PhraseText(int group, int index)
    {
        var dialogs = _core.Content.Dialogs;
        var list = dialogs.Count > 0 ? dialogs[0].dialogList : null;
        return list != null && index >= 0 && index < list.Count ? list[index] : "phrase " + group + "/" + index;
    }

    /// <summary>The table's talk with its two players, or null when nothing was said.</summary>
    MatchTalkRow? TalkRow() => _talk.Count == 0 ? null : new MatchTalkRow
    {
        MatchId = MatchId,
        Player1Id = _seats[1].PlayerId,
        Player2Id = _seats[2].PlayerId,
        LinesJson = WireJson.Serialize(_talk.ToList()),
        ClosedMs = Now,
    };

    /// <summary>The talk so far, read in the table's unit (with the players even when nothing was said yet).</summary>
    internal Task<MatchTalkRow> TalkAsync()
    {
        var done = new TaskCompletionSource<MatchTalkRow>(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() => done.SetResult(TalkRow() ?? new MatchTalkRow
        {
            MatchId = MatchId, Player1Id = _seats[1].PlayerId, Player2Id = _seats[2].PlayerId, ClosedMs = Now,
        }));
        return done.Task;
    }

    /// <summary>Keeps the talk once the table closes, for chat reports about a match that is over; runs in the
    /// table's unit as it closes.</summary>
    internal void KeepTalk()
    {
        var row = TalkRow();
        if (row != null) _server.KeepTalk(row);
    }
}
