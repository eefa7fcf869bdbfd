using CardTable.Server.Records;

namespace CardTable.Server.Economy;

/// <summary>What a friend challenge may be played for, as the challenge room offers it: the stake range of the room
/// that the lower of the two players' levels picks (level 5 or less the first room, 6 to 25 the second, above 25
/// the third), its minimum and maximum rounded down to the room's stake step; the room sent is the one the stake
/// picks (1 below 1,000, 2 from 1,000 to 9,999, 3 from 10,000); the target score 50, 100 or the first room's first
/// target; rule set 1 or 2. Room locks do not apply: the room comes from the stake, not from the player's choice.</summary>
public static class ChallengeRules
{
    static readonly int[] FixedScores = { 50, 100 };

    /// <summary>The index into the rooms (in the content's order) whose stake range a challenge offers.</summary>
    public static int RoomIndexForLevel(int level) => level <= 5 ? 0 : level <= 25 ? 1 : 2;

    /// <summary>The room id a challenge's stake is sent with.</summary>
    public static int RoomIdForStake(long stake) => stake > 9_999 ? 3 : stake >= 1_000 ? 2 : 1;

    /// <summary>The stake slider's ends for the two levels; computed on 32-bit values as the room does.</summary>
    public static (long Lowest, long Highest) StakeRange(IReadOnlyList<Room> rooms, int ownerLevel, int friendLevel)
    {
        var room = rooms[Math.Min(RoomIndexForLevel(Math.Min(ownerLevel, friendLevel)), rooms.Count - 1)];
        int step = Math.Max(1, room.betStep);
        int min = (int)Math.Min(int.MaxValue, room.minBet), max = (int)Math.Min(int.MaxValue, room.maxBet);
        return (min / step * step, max / step * step);
    }

    public static TableRefusal Check(IReadOnlyList<Room> rooms, long roomId, long score, long ginMode, long stake, int ownerLevel, int friendLevel)
    {
        if (ginMode is not (1 or 2)) return TableRefusal.GinMode;
        bool scoreOffered = Array.IndexOf(FixedScores, (int)Math.Clamp(score, int.MinValue, int.MaxValue)) >= 0
                            || (rooms[0].scores is { Count: > 0 } first && first[0] == score);
        if (!scoreOffered) return TableRefusal.Score;
        var (lowest, highest) = StakeRange(rooms, ownerLevel, friendLevel);
        if (stake <= 0 || stake < lowest || stake > highest) return TableRefusal.Stake;
        if (roomId != RoomIdForStake(stake)) return TableRefusal.UnknownRoom;
        return TableRefusal.None;
    }
}
