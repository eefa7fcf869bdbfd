using System.Diagnostics;
using CardTable.Engine;
using CardTable.Game;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using WireCard = CardTable.Cards.Card;

namespace CardTable.Bench;

/// <summary>
/// The table scene's cost of one frame in a running online hand, headless at 60 frames a second on the simulated
/// clock: the real-time packets come from a script that plays the server and the opponent (the opponent draws from
/// the stock and throws the card it drew), and the player plays by the pointer (taps the stock, drags the drawn card
/// onto the pile). Two figures: the table at rest on the player's turn (turn ring running, hand in its fan), and the
/// play itself (cards flying, packets read, the next hand dealt every twelve rounds).
/// </summary>
public sealed class TableBench : IBench
{
    public string Name => "table";

    const float Frame = 1f / 60f;
    /// <summary>
    /// Each hand takes two stock cards per round, so 12 rounds use 24 of the 31 that `Deal` leaves.
    /// More than 15 rounds would run the stock empty and make `_stock[^1]` throw.
    /// </summary>
    const int IdleFrames = 3000, RoundsPerHand = 12, Hands = 6, WarmupHands = 2;
    const int Me = 1, Opponent = 2;

    public void Run(TextWriter output)
    {
        Log.ConsoleEnabled = false;
        var dir = Path.Combine(Path.GetTempPath(), "cardtable-bench-table");
        try
        {
            using var host = new Host(new HeadlessPlatform(), dir);
            var rt = new ScriptedRealtime();
            GameServices.Reset();
            GameServices.Backend = new QuietBackend();
            GameServices.Web = new PassingProbe();
            // The factory returns the one instance the script also holds; with a fresh client per
            // call, the script's packets would go into a queue the table does not read.
            GameServices.RealtimeFactory = () => rt;
            AnalyticsManager.SinkOverride = new MemoryAnalyticsSink();
            ArtRegistry.EnsureRegistered();
            EngineRandom.Seed(42);
            GameApp.RegisterScenes(host);
            // A scene with only the session objects is started first, and the table is then loaded
            // over it. The singletons fetched below are taken as non-null, so they must exist by
            // then.
            host.Scenes.Register(9, "Empty", () => SessionObjects.Ensure());
            host.Start(9);
            host.Scenes.LoadNow(SceneIndex.Table);
            var gs = GSHelper.Instance!;
            // `ScriptedRealtime` keeps only the last argument, the packet callback. The address,
            // port, token and other callbacks merely fill the interface's signature.
            rt.Configure("127.0.0.1", 1, "token", gs.PlayerConnected, gs.PlayerDisconnected, gs.RealtimeReady, gs.PacketReceived);
            var uc = UltimateController.Instance!;
            // Must equal the peer id the script writes into its packets for the player, hence the
            // shared constant `Me`.
            uc.playerProfileClass.peerId = Me;
            uc.playerProfileClass.playerId = "p-1";
            uc.playerProfileClass.displayName = "Bench Player";
            uc.playerProfileClass.gold = 100_000;
            uc.bet = 100;
            uc.gameEndScore = 50;
            uc.ginMode = 1;
            host.Step(Frame);

            var play = new Sample();
            var script = new HandScript(host, rt, uc);
            for (int h = 0; h < WarmupHands + Hands; h++)
            {
                // Warm-up hands go into a sample that is thrown away, so one-time costs such as
                // JIT compilation stay out of `play`, which gets the remaining six hands.
                var sample = h < WarmupHands ? new Sample() : play;
                // The iterator is suspended while its frames run, so the code after each `yield`
                // sees the table as those frames left it.
                foreach (int frames in script.Hand(h))
                    for (int i = 0; i < frames; i++) sample.Step(host);
            }
            if (script.Rounds < Hands * RoundsPerHand) throw new InvalidOperationException("the hands were not played: " + script.Rounds + " rounds");

            // At rest on the player's turn: the turn ring runs, nothing moves.
            foreach (int frames in script.ToPlayersTurn()) for (int i = 0; i < frames; i++) host.Step(Frame);
            var idle = new Sample();
            int gc0 = GC.CollectionCount(0);
            for (int i = 0; i < IdleFrames; i++) idle.Step(host);
            int idleGcs = GC.CollectionCount(0) - gc0;
            // State 2 is the one `Round` requires before the player draws. If it changed during
            // the 3000 frames, the figure would no longer describe a table at rest.
            if (uc.gameState != 2) throw new InvalidOperationException("the table left the player's turn while at rest: state " + uc.gameState);

            output.WriteLine($"   table scene headless, 60 frames/s simulated; {host.RoutineCount} routines, {host.Tweens.Count} tweens at rest");
            output.WriteLine($"   at rest, player's turn: {idle.Figures()}; gen-0 collections {idleGcs}");
            output.WriteLine($"   playing ({Hands} hands of {RoundsPerHand} rounds, deals included): {play.Figures()}; gen-0 collections {play.Gcs}");
        }
        finally
        {
            // `host` is declared inside the `try`, so it has been disposed before this block runs
            // and deletes its folder. A folder that cannot be removed is left behind rather than
            // failing the run.
            Log.ConsoleEnabled = true;
            GameServices.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Times frames: milliseconds and bytes allocated on this thread per frame.</summary>
    sealed class Sample
    {
        /// <summary>
        /// The starting capacity holds the 3000 resting frames without growing.
        /// </summary>
        readonly List<double> _ms = new(8192);
        long _bytes;
        /// <summary>
        /// Stays -1 until the first `Step`, which takes the baseline. `play` is created before the
        /// warm-up hands, so a baseline taken at construction would count their collections too.
        /// </summary>
        int _gc0 = -1;
        public int Gcs => _gc0 < 0 ? 0 : GC.CollectionCount(0) - _gc0;

        public void Step(Host host)
        {
            if (_gc0 < 0) _gc0 = GC.CollectionCount(0);
            // Read before the clock starts, so the counter call is not part of the timed span. The
            // count covers this thread alone; allocations the host makes on other threads do not
            // show.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(Frame);
            _ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            _bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        }

        /// <summary>
        /// Needs at least one `Step` before it: `Max` throws on an empty list.
        /// </summary>
        public string Figures()
            => $"ms per frame median {Program.Median(_ms):F3}, p95 {Program.Percentile(_ms, 0.95):F3}, p99 {Program.Percentile(_ms, 0.99):F3}, " +
               $"max {_ms.Max():F3} over {_ms.Count} frames; {_bytes / (double)_ms.Count:F0} bytes allocated per frame";
    }

    /// <summary>Plays the server and the opponent for the table; yields the frames to run before its next step.</summary>
    sealed class HandScript(Host host, ScriptedRealtime rt, UltimateController uc)
    {
        /// <summary>
        /// The fixed seed gives the same sequence of deals on every run, which keeps figures from
        /// different runs comparable.
        /// </summary>
        readonly Random _random = new(7);
        /// <summary>
        /// Card ids still to be drawn; the end of the list is the top, so a draw removes the last
        /// item without shifting the others.
        /// </summary>
        readonly List<int> _stock = new();
        /// <summary>
        /// The server's view of the player's hand: 10 ids between rounds, 11 from the draw until
        /// the discard. It has to be updated before `HandJson` is called for a packet.
        /// </summary>
        readonly List<int> _hand = new();
        int _top;
        public int Rounds;

        public IEnumerable<int> Hand(int n)
        {
            Deal();
            yield return 3;
            rt.Deliver(OpCodes.ToClient.HandStart, new RTData());
            yield return 120;
            // Both pass the up-card; the player draws first.
            rt.Deliver(OpCodes.ToClient.Pass, new RTData().SetInt(1, Me).SetInt(2, 1).SetString(3, HandJson()).SetString(4, CardJson(_top)));
            yield return 20;
            rt.Deliver(OpCodes.ToClient.Pass, new RTData().SetInt(1, Opponent).SetInt(2, 0));
            yield return 30;
            for (int r = 0; r < RoundsPerHand; r++)
            {
                foreach (int f in Round()) yield return f;
                // Reached only after the last frames of the round have run, so a round that throws
                // is not counted.
                Rounds++;
            }
            // The hand ends: the next starts at once (a packet 101 with a new deal).
            yield return 10;
        }

        /// <summary>
        /// Opens a hand as `Hand` does but plays no round, and waits 90 frames instead of 30 after
        /// the second pass so that movement can die down before the resting measurement.
        /// </summary>
        public IEnumerable<int> ToPlayersTurn()
        {
            Deal();
            yield return 3;
            rt.Deliver(OpCodes.ToClient.HandStart, new RTData());
            yield return 120;
            rt.Deliver(OpCodes.ToClient.Pass, new RTData().SetInt(1, Me).SetInt(2, 1).SetString(3, HandJson()).SetString(4, CardJson(_top)));
            yield return 20;
            rt.Deliver(OpCodes.ToClient.Pass, new RTData().SetInt(1, Opponent).SetInt(2, 0));
            yield return 90;
        }

        // The player taps the stock and throws the drawn card; the opponent draws from the stock and throws its card.
        IEnumerable<int> Round()
        {
            // One round takes 204 frames, about 3.4 simulated seconds. Stopping here when the
            // table is out of step keeps a stalled game from being measured as play.
            if (uc.gameState != 2) throw new InvalidOperationException("not the player's draw: state " + uc.gameState);
            Press(CardSlots.DeckSpot);
            // Press and release fall in different frames, so the table sees the button held for
            // one frame.
            yield return 1;
            Release(CardSlots.DeckSpot);
            yield return 2;
            int drawn = _stock[^1];
            _stock.RemoveAt(_stock.Count - 1);
            // Added before the packet is built, so its hand JSON already lists 11 cards. `_top` is
            // unchanged, because a stock draw leaves the pile alone.
            _hand.Add(drawn);
            rt.Deliver(OpCodes.ToClient.Draw, new RTData().SetInt(1, Me).SetInt(2, Me).SetInt(3, 1)
                .SetString(4, CardJson(drawn)).SetString(5, HandJson()).SetString(6, CardJson(_top)));
            yield return 50;

            var card = uc.myCards.Find(c => c != null && c.cardId == drawn) ?? throw new InvalidOperationException("the drawn card is not in the hand");
            // Read only after the 50-frame wait, so the press lands where the card has come to
            // lie.
            var from = card.transform.position;
            Press(from);
            yield return 1;
            // Moves in eighths, one per frame: step 1 is at 0.125 of the way, step 4 halfway, and
            // step 8 exactly on the pile, where the button is released.
            for (int i = 1; i <= 8; i++)
            {
                host.Input.PointerMove(Screen(Vector3.Lerp(from, CardSlots.PileSpot, i / 8f)));
                yield return 1;
            }
            Release(CardSlots.PileSpot);
            yield return 2;
            // Checked before the discard packet is queued, so state 4 must come from the drop
            // itself and not from the server's reply.
            if (uc.gameState != 4) throw new InvalidOperationException("the drop was not a discard: state " + uc.gameState);
            _hand.Remove(drawn);
            _top = drawn;
            rt.Deliver(OpCodes.ToClient.Discard, new RTData().SetInt(1, Opponent).SetInt(2, Me).SetString(3, CardJson(drawn))
                .SetString(4, HandJson()).SetString(5, CardJson(_top)));
            yield return 40;

            // The opponent throws the very card it drew, so its hand need not be tracked. The draw
            // packet carries no card; the id is first sent with the discard.
            int theirs = _stock[^1];
            _stock.RemoveAt(_stock.Count - 1);
            rt.Deliver(OpCodes.ToClient.Draw, new RTData().SetInt(1, Opponent).SetInt(2, Opponent).SetInt(3, 1));
            yield return 50;
            _top = theirs;
            rt.Deliver(OpCodes.ToClient.Discard, new RTData().SetInt(1, Me).SetInt(2, Opponent).SetString(3, CardJson(theirs)));
            yield return 50;
        }

        void Deal()
        {
            var deck = Enumerable.Range(0, 52).ToList();
            // Fisher-Yates shuffle: `Next(i + 1)` excludes its upper bound, so `j` runs from 0 to
            // `i` and a card may stay in place.
            for (int i = deck.Count - 1; i > 0; i--)
            {
                int j = _random.Next(i + 1);
                (deck[i], deck[j]) = (deck[j], deck[i]);
            }
            _hand.Clear();
            // Positions 0 to 9 become the player's hand, 10 the up-card, and 21 to 51 the stock.
            // The ten between, 11 to 20, are left out of play as the opponent's share.
            _hand.AddRange(deck.Take(10));
            _top = deck[10];
            _stock.Clear();
            _stock.AddRange(deck.Skip(21));
            var start = new RTData().SetInt(1, Me).SetString(2, HandJson()).SetString(3, CardJson(_top))
                .SetString(4, FSerializer.ToJson(new RealTimePlayerInfo { displayName = "Marta Quill", gold = 4000, level = 3, peerId = Opponent, playerId = "p-2" }))
                .SetInt(5, 3_600_000)
                .SetString(6, FSerializer.ToJson(new MyStartInfo { peerId = Me, jackpot = 10, playerId = "p-1" }))
                .SetInt(7, 0).SetInt(8, 0);
            rt.Deliver(OpCodes.ToClient.GameStart, start);
        }

        string HandJson() => FSerializer.ToJson(_hand.Select(Info).ToList());

        static string CardJson(int id) => FSerializer.ToJson(Info(id));

        static CardInfo Info(int id)
        {
            var c = WireCard.FromId(id);
            return new CardInfo(c.Id, c.Rank, c.SuitCode);
        }

        void Press(Vector3 world) => host.Input.PointerDown(Screen(world));

        void Release(Vector3 world) => host.Input.PointerUp(Screen(world));

        /// <summary>
        /// Turns a table position into the pointer's screen coordinates, dropping depth. It needs a
        /// main camera, so the scene must be loaded first.
        /// </summary>
        static Vector2 Screen(Vector3 world)
        {
            var s = Camera.main!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
    }

    /// <summary>A real-time client the script speaks for: what the table sends is dropped; queued packets arrive at
    /// the next pump.</summary>
    sealed class ScriptedRealtime : IRealtimeClient
    {
        readonly Queue<RTPacket> _queue = new();
        /// <summary>
        /// Null until `Configure`; packets pumped before that are taken off the queue and dropped.
        /// </summary>
        Action<RTPacket>? _packet;
        public bool IsConnected { get; private set; }

        public void Configure(string host, int port, string accessToken, Action<int> onPlayerConnect, Action<int> onPlayerDisconnect,
            Action<bool> onReady, Action<RTPacket> onPacket) => _packet = onPacket;

        public void Connect() => IsConnected = true;
        public void Disconnect() => IsConnected = false;
        /// <summary>
        /// The table's own messages get no answer from here; the script supplies the replies at its
        /// own pace.
        /// </summary>
        public void SendData(int opCode, RTData data, IReadOnlyList<int> targetPeers) { }
        public void Deliver(int op, RTData data) => _queue.Enqueue(new RTPacket(op, 0, data));

        /// <summary>
        /// Drains until the queue is empty, so a packet queued by the handler itself is delivered
        /// in the same call.
        /// </summary>
        public void Pump()
        {
            while (_queue.TryDequeue(out var p)) _packet?.Invoke(p);
        }

        public void Dispose() { }
    }

    /// <summary>Every request succeeds at the next pump.</summary>
    sealed class QuietBackend : PumpedBackend
    {
        protected override BackendReply Answer(string eventKey, IReadOnlyList<BackendAttribute> attributes)
            => new() { ScriptDataJson = "{\"result\":\"ok\"}" };
    }
}
