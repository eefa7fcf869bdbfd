/*
 * Times how long UltimateController takes to Save and then Load a well-filled record on disk. Run
 * creates a Host on a temporary data folder, has Fill put an offline game in progress into the
 * controller, makes untimed round trips, then times each further one and prints the median and
 * 95th percentile. Fill reaches the controller through its static Instance, so it runs only once
 * the host exists and its scene is loaded.
 */
using System.Diagnostics;
using CardTable.Engine;
using CardTable.Game;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;
using GameCards = CardTable.Game.Cards;

namespace CardTable.Bench;

/// <summary>Save then Load of a full record with an offline snapshot: median time per round trip.</summary>
public sealed class SaveLoadBench : IBench
{
    public string Name => "saveload";

    public void Run(TextWriter output)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ct-bench-saveload-" + Guid.NewGuid().ToString("N"));
        // The logging switch is static, so its earlier value is kept and put back in the finally
        // block. Turning it off keeps console writes out of the measured times.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            using var host = new Host(dataPath: dir);
            host.Scenes.Register(3, "table", () => { });
            host.Scenes.LoadNow(3);
            var s = Fill(host);

            // Untimed round trips first, so that JIT compilation and the first creation of the
            // file do not count as samples.
            for (int i = 0; i < 50; i++) { s.Save(); s.Load(); }

            var samples = new List<double>();
            var total = Stopwatch.StartNew();
            // Ends at 2000 samples or after 10 seconds, whichever comes first: at 20 ms a trip,
            // that is about 500 samples.
            while (samples.Count < 2000 && total.Elapsed.TotalSeconds < 10)
            {
                var sw = Stopwatch.StartNew();
                s.Save();
                s.Load();
                samples.Add(sw.Elapsed.TotalMilliseconds);
            }
            // Read while the file still exists, since the finally block deletes the folder.
            long size = new FileInfo(UltimateController.SaveFilePath).Length;
            output.WriteLine($"   file {size:N0} bytes with snapshot {s.dataNoServerDataString?.Length ?? 0:N0} chars");
            output.WriteLine($"   save+load round trip: median {Program.Median(samples):F3} ms, p95 {Program.Percentile(samples, 0.95):F3} ms ({samples.Count} runs)");
            host.Shutdown();
        }
        finally
        {
            Log.ConsoleEnabled = console;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static UltimateController Fill(Host host)
    {
        var table = new GameObject("Controller").AddComponent<InGameController>();
        var s = UltimateController.Instance!;
        string[] suits = { "sinek", "karo", "kupa", "ma\u00e7a" };
        var cards = new List<GameCards>();
        for (int i = 0; i < 52; i++)
        {
            var go = new GameObject("card_" + i);
            go.SetActive(false);
            var c = go.AddComponent<GameCards>();
            // For i = 25: value2 is 25 % 13 + 1 = 13, value is capped at 10, sortValue is 13 * 4 +
            // 1 = 53 and the suit is suits[1].
            c.cardId = i; c.value2 = i % 13 + 1; c.value = Math.Min(c.value2, 10); c.sortValue = c.value2 * 4 + i / 13; c.suit = suits[i / 13];
            table.CardArrayShuffle.Add(go);
            cards.Add(c);
        }
        s.noServerGame = true;
        s.gameState = 3;
        s.waitSec = 11.5f;
        s.myCards.AddRange(cards.GetRange(1, 11));
        s.enemyCard.AddRange(cards.GetRange(11, 10));
        s.discards.AddRange(cards.GetRange(21, 6));
        s.cardArrayIndex = 28;
        s.cardLeftNumber = 24;
        s.showLevelUp = true;
        s.levelUpClass = new LevelUp { playerId = "p1", level = 12, oldLevel = 11, bonus = 2500 };
        for (int i = 0; i < 40; i++)
            s.transSaveData.Add(new TransactionSaveData { senderId = "friend_" + i, senderGold = 1000 * i, date = 1700000000000 + i, isRead = i % 2 == 0 });
        s.singlePlayerClass = new SinglePlayer
        {
            roomId = "2", owner = "p1", score = "100", bet = 500, jackpot = 1000, gameCounter = 3,
            player = new PlayerProfile { playerId = "p1", displayName = "Player One", gold = 123456, level = 12 },
            bot = new NoServerPlayer { playerId = "bot_3", displayName = "Bot", cheatPercent = 20, statistics = new Statistics { gamesPlayed = 40 } },
            rounds = Enumerable.Range(0, 5).Select(i => new Rounds { winner = 1 + i % 2, score = 10 + i, endResult = gameEnds.Knock }).ToList(),
        };
        // Both objects now refer to the same list, so a change to the rounds through one shows in
        // the other.
        s.packet103.rounds = s.singlePlayerClass.rounds;
        s.packet103.me!.handBeforeLayoff!.deadwoods = Enumerable.Range(0, 10).Select(i => new CardInfo(i, i % 13 + 1, 1)).ToList();
        return s;
    }
}
