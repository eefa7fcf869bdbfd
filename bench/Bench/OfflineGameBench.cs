/*
 * Measures complete offline games by driving the real table scene frame by frame without a
 * display. Play sets up a host, installs the benchmark's services and then, for each game, fills
 * the shared UltimateController, loads the table scene and alternates PlayerScript.Act with host
 * steps until the game is over. ScoringBackend answers the client's hand reports, keeps the rounds
 * and decides when the target is reached, which is what lets the loop end. Run plays a few games
 * untimed first, then times a second call of Play as a whole, its set-up included.
 */
using System.Diagnostics;
using CardTable.Engine;
using CardTable.Game;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
using CardTable.Server.Content;
using CardTable.Server.Games;
using CardTable.Server.Records;

namespace CardTable.Bench;

/// <summary>
/// Whole games against the computer opponent on the table scene, headless on the simulated clock at full speed on
/// one thread: the player's side is scripted (pass the up-card, draw from the stock, knock or go gin when the button
/// shows, else throw the highest deadwood card, by the pointer), and the hand reports are scored in-process by the
/// server's own scoring, so that the figure is the client's cost of a game.
/// </summary>
public sealed class OfflineGameBench : IBench
{
    public string Name => "offline";

    /// <summary>
    /// Target serves twice: it is the score given to the client for the game and the limit at which
    /// ScoringBackend declares it completed, so the two agree.
    /// </summary>
    const int Games = 60, WarmupGames = 3, Target = 50;
    /// <summary>
    /// Simulated time per step; the host is stepped as fast as the machine allows, whatever this
    /// value is.
    /// </summary>
    const float FrameSeconds = 1f / 30f;

    public void Run(TextWriter output)
    {
        // Console logging would add its own cost to the figures. The switch is static, so the
        // finally block turns it on again for whatever runs next, even after a failure.
        Log.ConsoleEnabled = false;
        try
        {
            // The warm-up goes through the same path with its own host and backend, so much of the
            // code is compiled before the clock starts.
            Play(WarmupGames, out _, out _, out _);
            var sw = Stopwatch.StartNew();
            int gc0 = GC.CollectionCount(0);
            Play(Games, out int hands, out long frames, out var results);
            double s = sw.Elapsed.TotalSeconds;
            output.WriteLine($"   {Games} games, {hands} hands ({results}), {frames} frames of {FrameSeconds * 1000:F1} ms simulated");
            output.WriteLine($"   {Games / s:F2} games/s, {hands / s:F1} hands/s, {frames / s:F0} frames/s ({s * 1e6 / frames:F0} µs per frame), " +
                             $"{(GC.CollectionCount(0) - gc0) / (double)Games:F1} gen-0 collections per game");
        }
        finally { Log.ConsoleEnabled = true; }
    }

    static void Play(int games, out int hands, out long frames, out string results)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cardtable-bench-offline");
        using var host = new Host(new HeadlessPlatform(), dir);
        var backend = new ScoringBackend();
        // Reset comes before the assignments below, so that it cannot undo them.
        GameServices.Reset();
        GameServices.Backend = backend;
        GameServices.Web = new PassingProbe();
        AnalyticsManager.SinkOverride = new MemoryAnalyticsSink();
        ArtRegistry.EnsureRegistered();
        // Each call of Play starts from the same seed, the timed one as well as the warm-up.
        EngineRandom.Seed(42);
        GameApp.RegisterScenes(host);
        // A scene without a table, to start the host on: it only ensures the session objects.
        // UltimateController.Instance is read after that start, and the table scene is loaded
        // later, once per game.
        host.Scenes.Register(9, "Empty", () => SessionObjects.Ensure());
        host.Start(9);
        var script = new PlayerScript(host);
        var uc = UltimateController.Instance!;
        hands = 0;
        frames = 0;
        for (int g = 0; g < games; g++)
        {
            // Clears the rounds of the last game, so its scores do not count towards this one's
            // target.
            backend.NewGame();
            var player = new PlayerProfile { peerId = 1, playerId = "p-1", displayName = "Bench Player", gold = 1_000_000, level = 5 };
            uc.playerProfileClass = player;
            uc.singlePlayerClass = new SinglePlayer
            {
                roomId = "1", score = Target.ToString(), bet = 100, player = player, rounds = new List<Rounds>(),
                bot = new NoServerPlayer { peerId = 2, playerId = "bot_1", displayName = "Marta Quill", level = 2, cheatPercent = 5, gold = 35000 },
            };
            // A new object for each game: the loop below ends on its gameCompleted, which the
            // previous game left set.
            uc.packet103 = new PacketManager103();
            uc.noServerGame = true;
            uc.noServerCountinue = false;
            uc.isFirstGame = true;
            uc.isNewPlayer = false;
            uc.bet = 100;
            uc.ginMode = 1;
            // The scene is loaded only after the game's data and flags are in place on the
            // controller.
            host.Scenes.LoadNow(SceneIndex.Table);
            long start = host.Time.frameCount;
            // Both flags are needed: isGameEnd also shows at the end of a hand while the game
            // still goes on, and the script then skips ahead.
            while (!(uc.packet103.gameCompleted && uc.isGameEnd))
            {
                script.Act(uc);
                host.Step(FrameSeconds);
                // A guard against a stuck game: two million frames of 1/30 s are over 18 hours of
                // simulated play.
                if (host.Time.frameCount - start > 2_000_000) throw new InvalidOperationException("a game does not end");
            }
            hands += backend.Hands;
            if (backend.Hands == 0) throw new InvalidOperationException("a game ended without a hand");
            // Taken from the host's own counter rather than from loop passes, because the script
            // steps extra frames inside its pointer gestures.
            frames += host.Time.frameCount - start;
        }
        results = backend.Results();
    }

    /// <summary>The player: passes the up-card, draws from the stock, knocks or goes gin when offered, else throws the
    /// highest deadwood card; each by the pointer once the cards are at rest.</summary>
    sealed class PlayerScript(Host host)
    {
        /// <summary>
        /// Calls of Act still to be let pass after a move. A value of 12 skips twelve calls and
        /// acts on the thirteenth, about 0.4 s of simulated time.
        /// </summary>
        int _wait;

        public void Act(UltimateController uc)
        {
            // Looked up on every call, since each game loads the scene anew; while there is no
            // table the script does nothing and the frames run on.
            var table = GameObject.Find("Controller")?.GetComponent<InGameController>();
            if (table == null) return;
            // Handled before the waiting count, so an end screen is skipped without delay. Once
            // the game is completed nothing is pressed, and Play's loop ends.
            if (uc.isGameEnd)
            {
                if (!uc.packet103.gameCompleted) table.SkipCompleted();
                return;
            }
            if (_wait-- > 0) return;
            switch (uc.gameState)
            {
                // While the pass button is hidden no case matches and no wait is set, so the
                // script looks again at the next frame.
                case 0 or 1 when table.passButton != null && table.passButton.activeSelf:
                    table.PassButtonPressed();
                    _wait = 3;
                    break;
                case 2:
                    Tap(CardSlots.DeckSpot);
                    _wait = 12;
                    break;
                case 3:
                    // Gin is tried first, so it wins if both buttons show; a card is thrown only
                    // when neither does.
                    if (table.ginButton != null && table.ginButton.activeSelf) table.GinButtonPressed();
                    else if (table.knockButton != null && table.knockButton.activeSelf) table.KnockButtonPressed();
                    else Throw(uc);
                    _wait = 3;
                    break;
            }
        }

        /// <summary>
        /// Picks the card, then drags it to the pile over three frames of its own. It needs at
        /// least one card in the hand.
        /// </summary>
        void Throw(UltimateController uc)
        {
            CardTable.Game.Cards? worst = null;
            // Deadwood entries no longer in the hand are passed over. The strict comparison keeps
            // the first of equal cards: values 4, 10, 10 choose the first 10.
            foreach (var c in uc.deadwoods)
                if (c != null && uc.myCards.Contains(c) && (worst == null || c.value > worst.value)) worst = c;
            // With no deadwood left to throw, the last card of the hand goes.
            worst ??= uc.myCards[^1];
            var from = worst.transform.position;
            // Press, move and release each get a frame, so the game sees a drag and not one jump.
            // The start point was read before the press, while the card lay still.
            host.Input.PointerDown(Screen(from));
            host.Step(FrameSeconds);
            host.Input.PointerMove(Screen(CardSlots.PileSpot));
            host.Step(FrameSeconds);
            host.Input.PointerUp(Screen(CardSlots.PileSpot));
            host.Step(FrameSeconds);
        }

        /// <summary>
        /// The release is left pending here; the step that follows Act in Play's loop delivers it.
        /// </summary>
        void Tap(Vector3 world)
        {
            host.Input.PointerDown(Screen(world));
            host.Step(FrameSeconds);
            host.Input.PointerUp(Screen(world));
        }

        static Vector2 Screen(Vector3 world)
        {
            var s = Camera.main!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
    }

    /// <summary>SINGLE_PLAYER_REQUEST_2 answered at the next pump: hand reports scored by the server's scoring, the
    /// game's rounds kept and the game completed at the target score; every other request succeeds.</summary>
    sealed class ScoringBackend : PumpedBackend
    {
        /// <summary>
        /// Loaded once per backend and used for every hand it scores.
        /// </summary>
        readonly GameRules _rules = GameContent.Load().Rules;
        readonly List<Rounds> _rounds = new();
        /// <summary>
        /// Counts of hands by how they ended. NewGame leaves them alone, so the printed line covers
        /// all games of one Play call.
        /// </summary>
        readonly Dictionary<gameEnds, int> _results = new();
        public int Hands => _rounds.Count;

        public void NewGame() => _rounds.Clear();

        public string Results() => string.Join(", ", _results.OrderBy(r => r.Key).Select(r => r.Value + " " + r.Key));

        /// <summary>
        /// Picks the action and its data out of the attributes; a missing one stays empty and falls
        /// to the plain ok reply. Only the two hand reports go on to Score.
        /// </summary>
        protected override BackendReply Answer(string eventKey, IReadOnlyList<BackendAttribute> attributes)
        {
            string action = "", data = "";
            foreach (var a in attributes)
            {
                if (a.Key == "requestAction") action = a.Text ?? "";
                if (a.Key == "requestData") data = a.Text ?? "";
            }
            return action is "EndGame" or "TieGame" ? Score(action, data) : new BackendReply { ScriptDataJson = "{\"result\":\"ok\"}" };
        }

        BackendReply Score(string action, string data)
        {
            HandVerdict v;
            ReportedHands hands;
            if (action == "EndGame")
            {
                var r = WireJson.Deserialize<NoServerRequestDataEndGame>(data);
                hands = ReportedHands.Read(r.players, r.knockerPeerId, tie: false);
                v = HandScore.Score(hands, _rules);
            }
            else
            {
                var r = WireJson.Deserialize<NoServerRequestDataTieGame>(data);
                // A tie has no knocker, so the bot's peer fills that argument, and the reported
                // discard is passed along.
                hands = ReportedHands.Read(r.players, SinglePlayerGames.BotPeer, tie: true, r.discard);
                v = HandScore.Tie(hands);
            }
            _results[v.EndResult] = _results.GetValueOrDefault(v.EndResult) + 1;
            // Added before the totals are taken, so the hand just played can complete the game.
            _rounds.Add(new Rounds { winner = v.RoundWinner, score = v.RoundScore, endResult = v.EndResult });
            // With rounds of 30 and 22 for peer 1 and 15 for peer 2 the totals are 52 and 15,
            // which passes the target of 50 and makes peer 1 the winner.
            int mine = _rounds.Where(x => x.winner == 1).Sum(x => x.score), theirs = _rounds.Where(x => x.winner == 2).Sum(x => x.score);
            bool completed = mine >= Target || theirs >= Target;
            PlayerEndState Side(int peer) => new()
            {
                peerId = peer, profile = new PlayerProfile(),
                handBeforeLayoff = hands.ToWire(v.Sides[peer].Before), handAfterLayoff = hands.ToWire(v.Sides[peer].After),
            };
            // Copies of the rounds, so the reply shares no round objects with the backend's own
            // list.
            var rounds = _rounds.Select(x => new Rounds { winner = x.winner, score = x.score, endResult = x.endResult }).ToList();
            // The other side's peer is 3 minus the knocker's: 1 gives 2 and 2 gives 1. gameWinner
            // stays -1 until the game is completed, and a tied hand reports winner 0.
            var reply = new PacketManagerNoServer
            {
                singlePlayerInfo = new SinglePlayerInfo
                {
                    player = new PlayerProfile { peerId = 1, playerId = "p-1", displayName = "Bench Player", gold = 1_000_000, level = 5 },
                    bot = new NoServerPlayer { peerId = 2, playerId = "bot_1", displayName = "Marta Quill", level = 2, gold = 35000 },
                    rounds = rounds, bet = 100, score = Target.ToString(), autoPlayMillis = _rules.autoPlayMillis,
                },
                endState = new PacketManager103
                {
                    knocker = Side(v.KnockerPeer), other = Side(3 - v.KnockerPeer), me = new PlayerEndState(), opponent = new PlayerEndState(),
                    discard = hands.ToWire(v.Discard), winner = v.EndResult == gameEnds.Tie ? 0 : v.RoundWinner, endResult = v.EndResult,
                    rounds = rounds,
                },
                gameCompleted = completed,
                gameWinner = completed ? (mine >= Target ? 1 : 2) : -1,
            };
            return new BackendReply { ScriptDataJson = WireJson.Serialize(reply) };
        }
    }
}
