using System.Globalization;
using System.Text;
using System.Text.Json;
using CardTable.Engine;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// Reading the backend's verdict on an offline hand: the end-of-hand record, the error kinds, the reports.
public partial class InGameController
{
    /// <summary>What a failed "EndGame" or "TieGame" reply says.</summary>
    public enum NoServerEndErrorKind { NotAuthorized, Timeout, GameCompleted, GameGone, Other }

    public const string HandProblemMessage = "A problem occured in game. Please check your internet connection.";

    /// <summary>Peer ids of the two sides in every end record of the offline game.</summary>
    public const int NoServerPlayerPeer = 1, NoServerBotPeer = 2;

    /// <summary>
    /// The end-of-hand record of a scored hand. Its rounds are the backend's list (a tie's included, since the
    /// backend keeps the tie as a round); only when the reply has none does a tie continue
    /// <paramref name="heldRounds"/> with {1, 0, Tie}. Both profiles come from the game after the hand with peer
    /// ids 1 and 2; the player's side gets the knocker's hands when <paramref name="playerPeerId"/> is the knocker's.
    /// Missing records and lists of the reply are filled in empty. Null when the reply has no game or no record.
    /// </summary>
    public static PacketManager103? EndRecordFromVerdict(PacketManagerNoServer? r, int playerPeerId, List<Rounds>? heldRounds, bool tie)
    {
        var e = r?.endState;
        var s = r?.singlePlayerInfo;
        if (e is null || s?.player is null) return null;
        s.bot ??= new NoServerPlayer();

        if (s.rounds is not null) e.rounds = LiveRounds(s.rounds);
        else if (tie)
        {
            e.rounds = LiveRounds(heldRounds);
            e.rounds.Add(new Rounds { winner = NoServerPlayerPeer, score = 0, endResult = gameEnds.Tie });
        }
        else e.rounds = new List<Rounds>();
        e.autoPlayMillis = s.autoPlayMillis;
        e.gameCompleted = r!.gameCompleted;

        s.player.peerId = NoServerPlayerPeer;
        s.bot.peerId = NoServerBotPeer;

        e.knocker ??= new PlayerEndState();
        e.other ??= new PlayerEndState();
        var me = e.me ??= new PlayerEndState();
        var opponent = e.opponent ??= new PlayerEndState();
        me.profile = new PlayerProfile
        {
            displayName = s.player.displayName, gold = s.player.gold, level = s.player.level, avatarId = s.player.avatarId,
            charmId = s.player.charmId, frameId = s.player.frameId, imageUrl = s.player.imageUrl,
            xp = s.xp, xpForNextLevel = s.xpForNextLevel, peerId = NoServerPlayerPeer,
        };
        me.jackpot = s.jackpot;
        if (!tie) me.jackpotBonus = s.jackpotBroken;
        me.xpGains = s.xpGains;
        opponent.profile = new PlayerProfile
        {
            displayName = s.bot.displayName, gold = s.bot.gold, level = s.bot.level, avatarId = s.bot.avatarId,
            charmId = s.bot.charmId, frameId = s.bot.frameId, imageUrl = s.bot.imageUrl, peerId = NoServerBotPeer,
        };

        var (mine, theirs) = playerPeerId == e.knocker.peerId ? (e.knocker, e.other) : (e.other, e.knocker);
        me.handBeforeLayoff = LiveHand(mine.handBeforeLayoff);
        me.handAfterLayoff = LiveHand(mine.handAfterLayoff);
        opponent.handBeforeLayoff = LiveHand(theirs.handBeforeLayoff);
        opponent.handAfterLayoff = LiveHand(theirs.handAfterLayoff);
        e.discard ??= new CardInfo();
        return e;
    }

    static List<Rounds> LiveRounds(List<Rounds>? rounds)
    {
        var list = new List<Rounds>(rounds?.Count + 1 ?? 1);
        if (rounds is not null)
            foreach (var round in rounds)
                if (round is not null) list.Add(round);
        return list;
    }

    static PlayerHand LiveHand(PlayerHand? hand)
    {
        var live = new PlayerHand { sets = new List<List<CardInfo>>(), deadwoods = new List<CardInfo>() };
        if (hand?.sets is { } sets)
            foreach (var meld in sets)
                if (meld is not null) live.sets.Add(meld.Where(c => c is not null).ToList());
        if (hand?.deadwoods is { } dead)
            foreach (var c in dead)
                if (c is not null) live.deadwoods.Add(c);
        return live;
    }

    /// <summary>Reads the error JSON of a failed hand report: a lost sign-in, a time-out, a game the backend already
    /// completed, a game it no longer has (expired or not found), or anything else.</summary>
    public static NoServerEndErrorKind ClassifyEndError(string? errorJson)
    {
        string text = errorJson ?? "";
        NoServerEndGameError? e = null;
        try { e = FSerializer.FromJson<NoServerEndGameError>(text); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException) { }
        if (e?.authentication == "NOTAUTHORIZED") return NoServerEndErrorKind.NotAuthorized;
        if (e?.error == "timeout") return NoServerEndErrorKind.Timeout;
        if (text.Contains("SinglePlayer gameCompleted", StringComparison.Ordinal)) return NoServerEndErrorKind.GameCompleted;
        if (text.Contains("SinglePlayer gameExpired", StringComparison.Ordinal) || text.Contains("SinglePlayer not Found", StringComparison.Ordinal))
            return NoServerEndErrorKind.GameGone;
        return NoServerEndErrorKind.Other;
    }

    // ---------------- reports ----------------

    string CardsJson(List<Cards>? cards)
    {
        var list = new List<CardInfoNoServer>();
        if (cards is not null) CardConverter3(list, LiveCards(cards));
        return FSerializer.ToJson(new TestClass { cards = list });
    }

    string MeldsJson(List<List<Cards>>? melds)
    {
        var list = new List<CardInfoNoServer>();
        if (melds is not null)
            foreach (var m in melds)
                if (m is not null) CardConverter3(list, LiveCards(m));
        return FSerializer.ToJson(new TestClass { cards = list });
    }

    // The hand part of a report: " \n Deadwoods: ... \n App Version ...".
    void AppendHandReport(StringBuilder sb, UltimateController uc)
    {
        sb.Append("\n Deadwoods: ").Append(CardsJson(uc.deadwoods));
        sb.Append("\n Sets: ").Append(MeldsJson(uc.sets));
        sb.Append("\n MyCards: ").Append(CardsJson(uc.myCards));
        sb.Append("\n EnemyCards: ").Append(CardsJson(uc.enemyCard));
        sb.Append("\n Score: ").Append(uc.score.ToString(CultureInfo.InvariantCulture));
        sb.Append("\n GameCompleted: ").Append(uc.packet103?.gameCompleted == true ? "true" : "false");
        sb.Append("\n App Version").Append(uc.DebugVersion);
    }

    static string LocalTime() => Host.Current.WallClock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    static string TrueFalse(bool b) => b ? "true" : "false";

    /// <summary>The report of a hand that the backend says belongs to a completed game.</summary>
    public string CompletedGameReport(string requestJson, string action, int knocker, string errorJson, bool tie)
    {
        var uc = UltimateController.Instance!;
        var sb = new StringBuilder(1024);
        sb.Append(tie ? " InvalidGameEnd_: \n SentData: " : " InvalidGameEnd_: \nSentData: ").Append(requestJson);
        sb.Append("\n Knocker: ").Append(knocker.ToString(CultureInfo.InvariantCulture));
        sb.Append("\n MyPeerId: ").Append(uc.playerProfileClass.peerId.ToString(CultureInfo.InvariantCulture));
        sb.Append("\n RequestAction: ").Append(action);
        sb.Append("\n Error: ").Append(errorJson);
        AppendHandReport(sb, uc);
        sb.Append("\n - GinMode: ").Append(uc.ginMode.ToString(CultureInfo.InvariantCulture));
        sb.Append("\n Time: ").Append(LocalTime());
        return sb.ToString();
    }

    /// <summary>The report of any other failed hand report.</summary>
    public string HandErrorReport(string requestJson, string action, int knocker, string errorJson, bool tie)
    {
        var uc = UltimateController.Instance!;
        var backend = GameServices.Backend;
        var sb = new StringBuilder(1024);
        if (tie)
        {
            sb.Append(" InvalidGameEnd_: \n Knocker: ").Append(knocker.ToString(CultureInfo.InvariantCulture));
            sb.Append("\n MyPeerId: ").Append(uc.playerProfileClass.peerId.ToString(CultureInfo.InvariantCulture));
            sb.Append("\n RequestAction: ").Append(action);
            sb.Append("\n Error: ").Append(errorJson);
            AppendHandReport(sb, uc);
            sb.Append("\n GSAvailable: ").Append(TrueFalse(backend.IsAvailable));
            sb.Append("\n GSAuthenticated: ").Append(TrueFalse(backend.IsAuthenticated));
            sb.Append("\n - GinMode: ").Append(uc.ginMode.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            sb.Append(" InvalidGameEnd_: \nSentData: ").Append(requestJson);
            sb.Append("\n Knocker: ").Append(knocker.ToString(CultureInfo.InvariantCulture));
            sb.Append("\n MyPeerId: ").Append(uc.playerProfileClass.peerId.ToString(CultureInfo.InvariantCulture));
            sb.Append("\n RequestAction: ").Append(action);
            sb.Append("\n Error: ").Append(errorJson);
            AppendHandReport(sb, uc);
            sb.Append("\n - GinMode: ").Append(uc.ginMode.ToString(CultureInfo.InvariantCulture));
            sb.Append("\n GSAvailable: ").Append(TrueFalse(backend.IsAvailable));
            sb.Append("\n GSAuthenticated: ").Append(TrueFalse(backend.IsAuthenticated));
        }
        sb.Append("\n Time: ").Append(LocalTime());
        return sb.ToString();
    }
}
