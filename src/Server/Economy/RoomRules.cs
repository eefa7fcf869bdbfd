using System.Globalization;
using CardTable.Server.Records;

namespace CardTable.Server.Economy;

/// <summary>Why a room, target score, rule set or stake is refused.</summary>
public enum TableRefusal { None, UnknownRoom, RoomLocked, Score, GinMode, Stake }

/// <summary>What a game may be played for: the room, the target score, the rule set and the stake are taken when the
/// client's own paths can produce them and refused otherwise. The paths are the menu's table panel (a room's own
/// targets and stake range), its play-now panel (the first room's first target or the targets of the best room the
/// level reaches, a stake from the first room's minimum to that room's top, "0 becomes 10", and the stake-to-room
/// bands that pick the room), the new player's first game (the first room, target 50, stake 10) and the friend
/// challenge (rooms 1 to 3 by stake, targets 50 and 100, a slider whose lower end is the room's minimum rounded down
/// to its step). Built from the content, whose rooms it checks against the menu's bands at load.</summary>
public sealed class RoomRules
{
    /// <summary>The menu's stake-to-room table: a stake up to band k's upper end (bounds included) plays in the
    /// room at index k.</summary>
    public static readonly long[] MenuBandTops = { 5_000, 25_000, 150_000, 1_000_000, 1_000_000_000 };

    public const int NewPlayerScore = 50;
    public const long NewPlayerBet = 10;
    /// <summary>The stake a zero from the menu's slider becomes.</summary>
    public const long ZeroStakeBecomes = 10;

    /// <summary>The challenge's rooms by stake: room 1 below 1,000, room 2 from 1,000, room 3 from 10,000.</summary>
    static readonly long[] ChallengeRoomFloors = { 1, 1_000, 10_000 };
    static readonly int[] ChallengeScores = { 50, 100 };

    sealed class Limits
    {
        public required Room Room;
        public required long Lowest;
        public required HashSet<int> Scores;
    }

    readonly Dictionary<int, Limits> _rooms = new();
    readonly List<Room> _ordered;

    public RoomRules(IReadOnlyList<Room> rooms)
    {
        var ordered = rooms.OrderBy(r => r.roomId).ToList();
        Check(ordered);
        _ordered = ordered;
        for (int k = 0; k < ordered.Count; k++)
        {
            var room = ordered[k];
            // Play-now starts at the first room's first target whatever room its stake picks.
            var scores = new HashSet<int>(Scores(room)) { Scores(ordered[0])[0] };
            long lowest = k == 0 ? Math.Min(room.minBet == 0 ? ZeroStakeBecomes : room.minBet, NewPlayerBet) : MenuBandTops[k - 1] + 1;
            if (k < ChallengeRoomFloors.Length)
            {
                // The challenge starts at the first room's first target score and offers 50 and 100.
                scores.UnionWith(ChallengeScores);
                scores.Add(Scores(ordered[0])[0]);
                long challengeLowest = k == 0 ? RoundedDown(ordered[0]) : ChallengeRoomFloors[k];
                if (challengeLowest > 0) lowest = Math.Min(lowest, challengeLowest);
            }
            if (k == 0) scores.Add(NewPlayerScore);
            _rooms[room.roomId] = new Limits { Room = room, Lowest = Math.Max(1, lowest), Scores = scores };
        }
    }

    /// <summary>A room's target scores (the content check makes sure every room has them).</summary>
    static List<int> Scores(Room r) => r.scores ?? throw new InvalidOperationException("content: room without target scores");

    static long RoundedDown(Room r) => r.betStep > 0 ? r.minBet / r.betStep * r.betStep : r.minBet;

    /// <summary>The rooms must keep the menu's promise that every stake its sliders offer lands in a room that takes
    /// it: each room's range inside its band, the bands below the last covered to their top, levels in order.</summary>
    static void Check(List<Room> rooms)
    {
        if (rooms.Count != MenuBandTops.Length)
            throw new InvalidOperationException("content: the menu's stake table has " + MenuBandTops.Length + " rooms");
        if (rooms[0].scores?.Contains(NewPlayerScore) != true)
            throw new InvalidOperationException("content: the first room must offer the new player's target score " + NewPlayerScore);
        for (int k = 0; k < rooms.Count; k++)
        {
            var r = rooms[k];
            string id = r.roomId.ToString(CultureInfo.InvariantCulture);
            long bottom = k == 0 ? 0 : MenuBandTops[k - 1] + 1;
            if (r.minBet < bottom || r.minBet > r.maxBet || r.maxBet > MenuBandTops[k])
                throw new InvalidOperationException($"content: room {id} stakes {r.minBet}..{r.maxBet} leave its band {bottom}..{MenuBandTops[k]}");
            if (k < rooms.Count - 1 && r.maxBet != MenuBandTops[k])
                throw new InvalidOperationException($"content: room {id} must reach the top of its band ({MenuBandTops[k]}) for play-now stakes");
            if (k > 0 && r.unlockLevel < rooms[k - 1].unlockLevel)
                throw new InvalidOperationException($"content: room {id} unlocks before the room below it");
            if (r.scores is not { Count: >= 2 } || r.betStep <= 0)
                throw new InvalidOperationException($"content: room {id} needs two target scores and a stake step");
        }
    }

    /// <summary>Checks a game the player asks for. <paramref name="unlockedRooms"/> are the rooms it bought open;
    /// <paramref name="ginMode"/> null for the game against the computer, which has no rule set of its own.</summary>
    public TableRefusal Check(int roomId, long score, int? ginMode, long stake, int level, IReadOnlyCollection<int> unlockedRooms)
    {
        if (!_rooms.TryGetValue(roomId, out var l)) return TableRefusal.UnknownRoom;
        var room = l.Room;
        if (level < room.unlockLevel && room.unlockPrice > 0 && !unlockedRooms.Contains(roomId)) return TableRefusal.RoomLocked;
        if (score is < int.MinValue or > int.MaxValue || !TargetOffered(l, (int)score, level)) return TableRefusal.Score;
        if (ginMode is not (null or 1 or 2)) return TableRefusal.GinMode;
        if (stake < l.Lowest || stake > room.maxBet) return TableRefusal.Stake;
        return TableRefusal.None;
    }

    /// <summary>As <see cref="Check"/>, reading the rooms the player bought open only for a room its level has not reached.</summary>
    public async Task<TableRefusal> CheckAsync(int roomId, long score, int? ginMode, long stake, int level, Func<Task<IReadOnlyList<int>>> unlockedRooms)
    {
        var refusal = Check(roomId, score, ginMode, stake, level, Array.Empty<int>());
        return refusal == TableRefusal.RoomLocked ? Check(roomId, score, ginMode, stake, level, await unlockedRooms().ConfigureAwait(false)) : refusal;
    }

    /// <summary>The room's own targets and those of the paths above; play-now also offers the targets of the best room
    /// the level reaches, for that room and every room below it its stake can pick.</summary>
    bool TargetOffered(Limits l, int score, int level)
    {
        if (l.Scores.Contains(score)) return true;
        Room? best = null;
        foreach (var r in _ordered)
            if (r.unlockLevel <= level && (best == null || r.maxBet >= best.maxBet)) best = r;
        return best != null && best.roomId >= l.Room.roomId && Scores(best).Take(2).Contains(score);
    }

    /// <summary>The lowest stake the room takes.</summary>
    public long LowestStake(int roomId) => _rooms[roomId].Lowest;
}
