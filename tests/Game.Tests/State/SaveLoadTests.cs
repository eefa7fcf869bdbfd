/*
 * Checks that UltimateController.Save and Load carry the state over a restart, and that an
 * unfinished offline hand is stored as a snapshot inside the save file. A typical test fills the
 * state, saves, inspects the file with SaveFile.TryRead, calls StateFixture.Restart and loads into
 * the fresh state object. The state must be fetched again after Restart, because the earlier
 * reference belongs to the disposed engine. Other tests cover saves that must write nothing, a
 * missing file, gaps in the deck and writes that fail.
 */
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

public class SaveLoadTests
{
    /// <summary>
    /// One row of the round trip: the situation before the save, then what the file should hold.
    /// The last two values are compared only if ExpectSnapshot is true; the other rows fill them
    /// with zeros.
    /// </summary>
    public sealed record Case(
        string Name, int Scene, bool NoServerGame, bool GameCompleted, int GameState, float WaitSec,
        bool ExpectSnapshot, int SavedGameState, float SavedWaitSec)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// A snapshot needs the table scene, an offline game and an unfinished hand; the three rows
    /// without one each break one of these. In the two rows with one, the stored wait is 20 minus
    /// the state's wait: 20 - 15 = 5 and 20 - 7.5 = 12.5. State 10 is stored as 4, while 2 stays 2.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("menu save", 2, true, false, 2, 5f, false, 0, 0f),
        new("offline table, player's turn", 3, true, false, 2, 15f, true, 2, 5f),
        new("offline table, timed-out turn stored as the opponent's", 3, true, false, 10, 7.5f, true, 4, 12.5f),
        new("offline table, hand completed", 3, true, true, 3, 5f, false, 0, 0f),
        new("online table", 3, false, false, 3, 5f, false, 0, 0f),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Save_then_load_restores_what_was_saved(Case c)
    {
        using var fx = new StateFixture();
        // BuildTable loads scene 3 itself, so only the menu row needs its own LoadScene call.
        InGameController? table = c.Scene == 3 ? fx.BuildTable() : null;
        if (c.Scene == 2) fx.LoadScene(2);
        var s = fx.State;
        s.noServerGame = c.NoServerGame;
        s.packet103.gameCompleted = c.GameCompleted;
        s.gameState = c.GameState;
        s.waitSec = c.WaitSec;
        s.isFacebookLogBefore = true;
        s.giftTaken = false;
        s.showRateUs = true;
        s.isPrivacyShowed = true;
        s.isGameEnd = true;
        s.currentVersion = "1.2.3";
        s.transSaveData.Add(new TransactionSaveData { senderId = "p7", senderGold = 1500, date = 1700000000000, isRead = true });
        s.cardArrayIndex = 23;
        s.cardLeftNumber = 29;
        s.bet = 250;
        s.ginMode = 2;
        if (table != null)
        {
            // MakeCard uses the deck index as cardId, so the cards at 1, 2 and 3 can be recognised
            // by those ids in the snapshot below.
            s.myCards.AddRange(new[] { 1, 2, 3 }.Select(i => table.CardArrayShuffle[i].GetComponent<Cards>()!));
            s.enemyCard.Add(table.CardArrayShuffle[11].GetComponent<Cards>()!);
            s.discards.Add(table.CardArrayShuffle[0].GetComponent<Cards>()!);
        }

        s.Save();

        // The file is read directly before Load is involved, so an error in writing shows here and
        // not as a failed load.
        Assert.True(SaveFile.TryRead(fx.SavePath, out var data));
        Assert.Equal(c.ExpectSnapshot, data!.resumeGame);
        Assert.Equal(c.ExpectSnapshot, data.noServerDataString != null);
        if (c.ExpectSnapshot)
        {
            var snap = FSerializer.FromJson<NoServerSaveData>(data.noServerDataString!)!;
            Assert.Equal(c.SavedGameState, snap.gameState);
            Assert.Equal(c.SavedWaitSec, snap.resumeWaitSec);
            Assert.Equal(52, snap.CardArrayShuffle!.Count);
            Assert.Equal(new[] { 1, 2, 3 }, snap.myCards!.Select(x => x.cardId));
            Assert.Equal(11, Assert.Single(snap.enemyCard!).cardId);
            // Index 51 falls in the fourth suit (51 / 13 + 1 = 4), whose name has a letter outside
            // ASCII; it must survive both writing and reading.
            Assert.Equal("ma\u00e7a", snap.CardArrayShuffle[51].suit);
            // The hand is stored twice, as a list and as the JSON text of that list, and the two
            // must agree.
            Assert.Equal(FSerializer.ToJson(snap.myCards), snap.myCardsString);
            Assert.Equal((23, 29, 250, 2), (snap.cardArrayIndex, snap.cardLeftNumber, snap.bet, snap.ginMode));
            Assert.Equal(StateFixture.FixedNow, data.time);
        }

        // The flag starts the new run with the opposite of its saved value. With a snapshot, Load
        // must turn it true; without one, it must leave it alone. In the menu row it was saved as
        // true, starts as false and has to stay false.
        bool noServerBefore = !c.NoServerGame;
        // Quitting the old run saves again, so Restart puts the file back as Save left it.
        fx.Restart();
        var t = fx.State;
        t.noServerGame = noServerBefore;
        t.Load();

        Assert.True(t.isFacebookLogBefore);
        Assert.False(t.giftTaken);
        Assert.True(t.showRateUs && t.isPrivacyShowed && t.isGameEnd);
        Assert.Equal("1.2.3", t.currentVersion);
        // One save from a fresh state counts 1. The further save on quitting does not show,
        // because Restart restored the earlier file.
        Assert.Equal(1, t.sessionCount);
        Assert.Equal(StateFixture.FixedNow, t.time);
        var transfer = Assert.Single(t.transSaveData);
        Assert.Equal(("p7", 1500L, 1700000000000L, true), (transfer.senderId, transfer.senderGold, transfer.date, transfer.isRead));
        Assert.Equal(c.ExpectSnapshot, t.singlePlayerResumeGame);
        if (c.ExpectSnapshot)
        {
            Assert.True(t.noServerGame);
            Assert.Equal(StateFixture.FixedNow, t.dataTime);
            Assert.Equal(data.noServerDataString, t.dataNoServerDataString);
        }
        else Assert.Equal(noServerBefore, t.noServerGame);
    }

    [Fact]
    public void Save_while_continuing_from_the_snapshot_writes_nothing()
    {
        using var fx = new StateFixture();
        // This first save creates the file whose bytes serve as the reference.
        fx.State.Save();
        byte[] before = File.ReadAllBytes(fx.SavePath);
        fx.State.noServerCountinue = true;
        // The flag starts as true, so a save that went ahead would change the file.
        fx.State.giftTaken = false;

        fx.State.Save();

        Assert.Equal(before, File.ReadAllBytes(fx.SavePath));
        Assert.Contains("Save -- noServerCountinue: True", fx.LogLines);
    }

    /// <summary>
    /// The count stops at 5: six saves from 0 give 5, one from 4 gives 5, and one from 5 leaves it
    /// there.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 5)]
    [InlineData(0, 1, 1)]
    [InlineData(4, 1, 5)]
    [InlineData(5, 1, 5)]
    public void Session_count_grows_by_one_per_save_up_to_5(int start, int saves, int expected)
    {
        using var fx = new StateFixture();
        fx.State.sessionCount = start;
        for (int i = 0; i < saves; i++) fx.State.Save();
        Assert.Equal(expected, fx.State.sessionCount);
        fx.Restart();
        // Loading takes over the stored count without adding to it.
        fx.State.Load();
        Assert.Equal(expected, fx.State.sessionCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_up_numbers_round_trip_and_its_json_only_while_it_waits(bool showLevelUp)
    {
        using var fx = new StateFixture();
        fx.State.showLevelUp = showLevelUp;
        fx.State.levelUpClass = new LevelUp { playerId = "me", level = 7, oldLevel = 6, bonus = 1200 };
        fx.State.Save();

        Assert.True(SaveFile.TryRead(fx.SavePath, out var data));
        // The JSON of the whole record is in the file only while the level-up is still to be
        // shown. The numbers checked below must come back in both cases, so they cannot depend on
        // that JSON.
        Assert.Equal(showLevelUp, data!.LevelUpClassJson != null);

        fx.Restart();
        fx.State.Load();
        var l = fx.State.levelUpClass;
        Assert.Equal((7, 6, 1200L, showLevelUp), (l.level, l.oldLevel, l.bonus, fx.State.showLevelUp));
    }

    [Fact]
    public void Missing_file_leaves_the_initial_values()
    {
        using var fx = new StateFixture();
        // The fingerprint covers the public fields of the state object, so a Load that touched one
        // of them without a file would change the text.
        string before = StateFixture.Fingerprint(fx.State);
        fx.State.Load();
        Assert.Equal(before, StateFixture.Fingerprint(fx.State));
        // LogLines is a list, so this looks for a line that is exactly "load", not for the word
        // inside a longer line.
        Assert.DoesNotContain("load", fx.LogLines);
    }

    [Fact]
    public void Snapshot_copies_the_game_record_and_keeps_a_missing_deck_entry_in_place()
    {
        using var fx = new StateFixture();
        var table = fx.BuildTable();
        var s = fx.State;
        s.noServerGame = true;
        s.gameState = 2;
        s.singlePlayerClass = new SinglePlayer { roomId = "3", gameCounter = 4, bot = new NoServerPlayer { displayName = "Bot" } };
        s.cardArrayIndex = 25;
        // Entry 7 lost its template, entry 9 its card component: both lie below the next stock card.
        EngineObject.Destroy(table.CardArrayShuffle[7]);
        EngineObject.Destroy(table.CardArrayShuffle[9].GetComponent<Cards>());

        s.Save();

        // The saved copy has its counter at 0 while the running game keeps 4, so Save must change
        // a copy and not the live record.
        Assert.Equal(4, s.singlePlayerClass.gameCounter);
        Assert.True(SaveFile.TryRead(fx.SavePath, out var data));
        var snap = FSerializer.FromJson<NoServerSaveData>(data!.noServerDataString!)!;
        Assert.Equal(0, snap.singlePlayerClass!.gameCounter);
        Assert.Equal("Bot", snap.singlePlayerClass.bot!.displayName);
        Assert.Equal(52, snap.CardArrayShuffle!.Count);
        Assert.True(CardSaveInfo.IsPlaceholder(snap.CardArrayShuffle[7]));
        Assert.True(CardSaveInfo.IsPlaceholder(snap.CardArrayShuffle[9]));
        // The stock index is a position in the deck, so gaps must stay as placeholders. If entries
        // 7 and 9 were dropped, position 25 would hold card 27.
        Assert.Equal(25, snap.CardArrayShuffle[snap.cardArrayIndex].cardId);
        Assert.Equal(Enumerable.Range(0, 52).Where(i => i != 7 && i != 9),
            snap.CardArrayShuffle.Where(x => !CardSaveInfo.IsPlaceholder(x)).Select(x => x.cardId));
        Assert.Contains("7 is null", fx.LogLines);
        Assert.Contains("9 is null", fx.LogLines);
    }

    [Theory]
    [InlineData("the temporary file cannot be created")]
    [InlineData("the snapshot cannot be written")]
    public void Failed_save_leaves_the_previous_file_readable(string fault)
    {
        using var fx = new StateFixture();
        fx.State.currentVersion = "first";
        fx.State.Save();
        byte[] before = File.ReadAllBytes(fx.SavePath);
        fx.State.currentVersion = "second";
        // A folder that already has the temporary file's name makes creating that file fail.
        if (fault == "the temporary file cannot be created") Directory.CreateDirectory(fx.SavePath + ".tmp");
        else
        {
            // A snapshot is attempted only for an offline game at the table, so both are set up
            // here to bring the NaN into the JSON.
            fx.BuildTable();
            fx.State.noServerGame = true;
            fx.State.waitSec = float.NaN; // no JSON number for the turn time
        }

        // The failure must not reach the caller: Save returns normally and leaves only a log line.
        fx.State.Save();

        Assert.Equal(before, File.ReadAllBytes(fx.SavePath));
        Assert.True(SaveFile.TryRead(fx.SavePath, out var data));
        Assert.Equal("first", data!.currentVersion);
        Assert.Contains(fx.LogLines, l => l.StartsWith("Save -- the save file was not written"));
    }
}
