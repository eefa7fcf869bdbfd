/*
 * Holds the server's rules for rooms, targets, rule sets and stakes against what the client's menu
 * can ask for. One test sends a table of asks through both the online search and the offline
 * CreateGame, for a player first given the level, gold and bought room of the case, and then
 * checks the reply, the queue, the open game and the balance. The other needs no player: it
 * computes stakes and rooms with the client's own menu functions and puts them to the room rules
 * directly. The first covers refusals as well, the second that nothing on the menu is refused.
 */
using CardTable.Server.Content;
using CardTable.Server.Economy;
using CardTable.Server.Storage;
using CardTable.Server.Tests.Realtime;

namespace CardTable.Server.Tests.Money;

public sealed class TableRulesTests(RealtimeFixture f) : IClassFixture<RealtimeFixture>
{
    long Start => f.Core.Content.Rules.startGold;

    /// <summary>A game asked for offline (CreateGame) and online (a search) by a player of the given level and gold.</summary>
    public sealed record Ask(string Name, int Room, long Score, int GinMode, long Stake, int Level = 1, long Gold = 0, int Bought = 0,
        string? Offline = null, string? Online = null)
    {
        /// <summary>
        /// A record would print all its properties; the name alone keeps the case readable in the
        /// test list.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The positional values are room, target, rule set and stake. A null Offline or Online means
    /// that side must accept, otherwise it is a text the error must contain. Gold matters only
    /// above the starting gold, and Bought is 0 when no room was bought. The unknown rule set has
    /// no Offline text because the offline half is skipped for it, not because it is accepted
    /// there.
    /// </summary>
    static readonly Ask[] Asks =
    {
        // accepted: Offline and Online stay null
        new("the new player's first game", 1, 50, 1, 10),
        new("the first room's top stake", 1, 100, 2, 5_000, Gold: 5_000),
        new("a room reached by level", 2, 150, 1, 25_000, Level: 3, Gold: 25_000),
        new("a room bought open before its level", 2, 100, 1, 6_000, Gold: 6_000, Bought: 2),
        new("a challenge's stake and target in the second room", 2, 50, 1, 1_000, Level: 3),
        new("a challenge's stake in the third room", 3, 100, 2, 10_000, Level: 6, Gold: 10_000),
        // refused
        new("an offline gin worth the whole balance: stake 2,500 to target 1", 1, 1, 1, 2_500,
            Offline: "SinglePlayer invalidScore", Online: "INVALID_REQUEST"),
        new("a locked room at stake 1 and target 1", 5, 1, 1, 1, Offline: "SinglePlayer roomLocked", Online: "ROOM_LOCKED"),
        new("a locked room with its own stake and target", 5, 350, 1, 1_500_000, Gold: 1_500_000,
            Offline: "SinglePlayer roomLocked", Online: "ROOM_LOCKED"),
        new("the next room one level early", 2, 100, 1, 6_000, Level: 2, Gold: 6_000, Offline: "SinglePlayer roomLocked", Online: "ROOM_LOCKED"),
        new("a target the room does not offer", 1, 150, 1, 10, Offline: "SinglePlayer invalidScore", Online: "INVALID_REQUEST"),
        new("another room's target", 4, 150, 1, 200_000, Level: 10, Gold: 200_000, Offline: "SinglePlayer invalidScore", Online: "INVALID_REQUEST"),
        new("a stake above the room's top", 1, 50, 1, 5_001, Gold: 10_000, Offline: "SinglePlayer invalidBet", Online: "stake out of range"),
        new("a stake below the lowest any path gives", 2, 100, 1, 999, Level: 3, Offline: "SinglePlayer invalidBet", Online: "stake out of range"),
        new("a stake of 9", 1, 50, 1, 9, Offline: "SinglePlayer invalidBet", Online: "stake out of range"),
        new("no stake", 1, 50, 1, 0, Offline: "SinglePlayer invalidBet", Online: "INVALID_REQUEST"),
        new("a stake below zero", 1, 50, 1, -100, Offline: "SinglePlayer invalidBet", Online: "INVALID_REQUEST"),
        new("a stake above the gold", 1, 50, 1, 2_510, Offline: "SinglePlayer notEnoughGold", Online: "NOT_ENOUGH_GOLD"),
        new("an unknown room", 9, 50, 1, 10, Offline: "SinglePlayer invalidRoom", Online: "INVALID_REQUEST"),
        new("an unknown rule set", 1, 50, 3, 10, Online: "INVALID_REQUEST"),
    };

    public static TheoryData<Ask> Table => new(Asks);

    [Theory]
    [MemberData(nameof(Table))]
    public async Task Rooms_targets_rule_sets_and_stakes_are_taken_only_as_the_clients_paths_give_them(Ask ask)
    {
        using var p = await RtPlayer.SignInAsync(f);
        long id = (await f.Core.Store.GetPlayerByUserIdAsync(p.UserId))!.Id;
        // Gold, level and bought room are all set before the first request, so the online and the
        // offline half judge the same player.
        await f.Core.Players.RunAsync(id, async u =>
        {
            // Only the difference is credited: for a Start of 2,500, a case with Gold 6,000 gets
            // 3,500. A case at or below Start gets nothing and keeps the starting gold.
            if (ask.Gold > Start) await u.Wallet.CreditAsync(ask.Gold - Start, "test_grant", "table-rules");
            var change = new PlayerChange { Level = ask.Level };
            if (ask.Bought != 0) change.UnlockRooms.Add(ask.Bought);
            await u.Wallet.ApplyAsync(change);
        });
        // The balance expected at the end follows the same rule as the credit above; setting the
        // level directly must bring no gold of its own.
        long gold = Math.Max(ask.Gold, Start);

        // Online.
        var search = await p.Search(ask.Room, (int)ask.Score, ask.GinMode, ask.Stake);
        // An accepted search waits alone in the queue and is cancelled again, since the fixture
        // shares one matchmaker between the cases and an entry left behind would spoil their
        // counts.
        if (ask.Online == null)
        {
            Assert.False(search.HasErrors, search.ErrorsJson);
            Assert.Equal(1, await f.Core.Realtime.Matchmaker.CountAsync());
            Assert.False((await p.Search(ask.Room, (int)ask.Score, ask.GinMode, ask.Stake, action: "cancel")).HasErrors);
        }
        else
        {
            Assert.True(search.HasErrors);
            Assert.Contains(ask.Online, search.ErrorsJson);
            // Keeps a sign-in error from passing as a refusal by the rules.
            Assert.DoesNotContain("NOTAUTH", search.ErrorsJson);
        }
        // Zero on both branches: the accepted search was cancelled, and a refused one must not
        // have been queued at all.
        Assert.Equal(0, await f.Core.Realtime.Matchmaker.CountAsync());

        // Offline (the game against the computer has no rule set to send).
        if (ask.GinMode is 1 or 2)
        {
            var create = await p.Backend.SinglePlayer("CreateGame", Hands.CreateGame(ask.Room, ask.Score, ask.Stake));
            if (ask.Offline == null)
            {
                Assert.False(create.HasErrors, create.ErrorsJson);
                // The message is awaited before the open game is looked up, and the game is then
                // left, so that the balance below is read with no game running.
                await p.Backend.WaitMessage("SINGLE_PLAYER_FOUND");
                Assert.True(await f.Core.SinglePlayer.HasOpenGameAsync(id));
                Assert.False((await p.Backend.SinglePlayer("LeaveGame", "")).HasErrors);
            }
            else
            {
                Assert.True(create.HasErrors);
                Assert.Contains(ask.Offline, create.ErrorsJson);
                Assert.Contains("\"cause\"", create.ErrorsJson);
                Assert.False(await f.Core.SinglePlayer.HasOpenGameAsync(id));
            }
        }
        // A refusal, and a game left before it started, change no gold.
        Assert.Equal(gold, (await p.Backend.Profile())["gold"]!.GetValue<long>());
        await Books.AssertBalancedAsync(f.Core.Store, id);
    }

    /// <summary>The menu's stake-to-room table, the client's own: a stake picks the room the search goes to.</summary>
    static int ClientRoomIndex(long stake, int opened) => CardTable.Game.Menu.MainMenuController.RoomIndexForStake(stake, opened);

    /// <summary>The menu's slider, the client's own: the value cut to a whole step, kept between the ends, 0 made 10.</summary>
    static long ClientStake(double value, long min, long max, int step)
        => CardTable.Game.Menu.MainMenuController.StakeFromSlider((float)value, step, min, max);

    /// <summary>
    /// For each level it builds the panels a player of that level sees, tries many slider positions
    /// on each, and expects the room rules to accept the result under both rule sets. A failure
    /// names the level, room, target and stake.
    /// </summary>
    [Fact]
    public void Every_stake_and_target_the_menu_offers_lands_in_a_room_that_takes_them()
    {
        var content = GameContent.Load();
        // The order matters: the client's room index is used below as a position in this list.
        var rooms = content.Rooms.OrderBy(r => r.roomId).ToList();
        // Without bought rooms, the level alone decides which rooms are open.
        var none = Array.Empty<int>();
        int asked = 0;
        for (int level = 1; level <= content.MaxLevel; level++)
        {
            // A table of the carousel the level reaches: its own targets and stakes. Play-now: the first room's
            // first target, or the best room's targets once chosen, and stakes from the first room's minimum to the
            // best room's top in the best room's steps.
            var panels = new List<(int[] Targets, long Min, long Max, int Step, int Opened)>();
            int best = 0;
            long bestMax = 0;
            for (int k = 0; k < rooms.Count; k++)
            {
                if (rooms[k].unlockLevel > level) continue;
                panels.Add((rooms[k].scores!.Take(2).ToArray(), rooms[k].minBet, rooms[k].maxBet, rooms[k].betStep, k));
                // Keeps the open room with the highest top stake; on a tie, >= lets the later room
                // win.
                if (rooms[k].maxBet >= bestMax) (best, bestMax) = (k, rooms[k].maxBet);
            }
            // Gives three targets, the first room's first and the best room's two. While the best
            // room is the first room, its first target simply appears twice.
            panels.Add((rooms[best].scores!.Take(2).Prepend(rooms[0].scores![0]).ToArray(), rooms[0].minBet, bestMax, rooms[best].betStep, best));

            foreach (var (targets, min, max, step, opened) in panels)
            {
                // The ends and the middle are tried whatever the range is, then evenly spread
                // positions at least 1 apart: a span of 4,000 is walked in steps of 10, a span of
                // 100 in steps of 1.
                var values = new List<double> { min, max, max / 2 };
                for (double v = min; v <= max; v += Math.Max(1, (max - min) / 400.0)) values.Add(v);
                foreach (var v in values)
                {
                    long stake = ClientStake(v, min, max, step);
                    // The stake after rounding picks the room, as in the client, so the room
                    // checked is not taken from the panel itself.
                    var room = rooms[ClientRoomIndex(stake, opened)];
                    foreach (int target in targets)
                        foreach (int ginMode in new[] { 1, 2 })
                        {
                            var refusal = content.RoomRules.Check(room.roomId, target, ginMode, stake, level, none);
                            Assert.True(refusal == TableRefusal.None, $"level {level}, room {room.roomId}, target {target}, stake {stake}: {refusal}");
                            asked++;
                        }
                }
            }
        }
        // Without this, empty room or level loops would let the test pass with nothing checked.
        Assert.True(asked > 10_000);
    }
}
