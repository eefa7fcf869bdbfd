using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>
/// The table scene headless with a game against the computer opponent: the game record of a granted offline game
/// (stake 100, playing to 50, the player peer 1 and the computer "Marta Quill" peer 2), a planned random source,
/// and a backend whose answers to SINGLE_PLAYER_REQUEST_2 the test gives (by default "ok", and no verdict).
/// </summary>
public sealed class OfflineTable : IDisposable
{
    public readonly TableFixture T = new(load: false);
    public readonly PlannedRandom Random = new();
    /// <summary>The answer to a hand report ("EndGame", "TieGame"); null leaves it unanswered.</summary>
    public Func<FakeBackend.Sent, BackendReply?> OnHandReport = _ => null;

    public OfflineTable(int whoStartsBefore = 2, bool start = true, int cheatPercent = 0)
    {
        var fake = T.Scenes.Backend;
        fake.IsAvailable = true;
        fake.RequireSignIn = false;
        fake.Responder = s => s.Key != EventKeys.SinglePlayerRequest ? FakeBackend.Ok("{}")
            : s.Text("requestAction") is "EndGame" or "TieGame" ? OnHandReport(s) : FakeBackend.Ok("""{"result":"ok"}""");
        const int empty = 9;
        Host.Scenes.Register(empty, "Empty", () => SessionObjects.Ensure());
        T.Scenes.Start(empty);
        var uc = State;
        var player = new PlayerProfile { peerId = 1, playerId = "p-1", displayName = "Alice Smith", gold = 2500, level = 4, avatarId = "avatar_2", frameId = "frame_1" };
        uc.playerProfileClass = player;
        uc.userId = "p-1";
        uc.singlePlayerClass = new SinglePlayer
        {
            roomId = "1", owner = "p-1", score = "50", bet = 100, player = player, rounds = new List<Rounds>(),
            bot = new NoServerPlayer
            {
                playerId = "bot_1", displayName = "Marta Quill", avatarId = "avatar_3", frameId = "frame_2", charmId = "charm_1",
                peerId = 2, level = 2, cheatPercent = cheatPercent, gold = 35000, statistics = new Statistics(),
            },
        };
        uc.noServerGame = true;
        uc.bet = 100;
        uc.ginMode = 1;
        uc.whoStarts = whoStartsBefore;
        uc.isFirstGame = true;
        if (start) Load();
    }

    /// <summary>Loads the table scene with the planned random source; its start deals the first hand.</summary>
    public void Load()
    {
        Host.Scenes.LoadNow(SceneIndex.Table);
        Table.offlineRandom = Random;
        Host.Step();
    }

    public Host Host => T.Host;
    public UltimateController State => UltimateController.Instance!;
    public InGameController Table => T.Table;
    public List<Cards> Hand => State.myCards;
    public List<Cards> Enemy => State.enemyCard;
    public List<Cards> Pile => State.discards;
    public FakeBackend Backend => T.Scenes.Backend;

    /// <summary>The offline requests sent so far, as (action, data).</summary>
    public List<(string Action, string Data)> Requests => Backend.Of(EventKeys.SinglePlayerRequest)
        .Select(e => (e.Text("requestAction") ?? "", e.Text("requestData") ?? "")).ToList();

    public bool RunUntil(Func<bool> condition, float seconds = 30f) => Host.RunUntil(condition, seconds);

    public void Run(float seconds) => Host.RunFor(seconds);

    public void Step() => Host.Step();

    /// <summary>Runs until every hand card has reached its slot.</summary>
    public void Settle(float seconds = 1.5f) => Host.RunFor(seconds);

    public static string Names(IEnumerable<Cards> cards) => TableFixture.Names(cards.Where(c => c != null));

    public Cards Card(string name) => Hand.First(c => c != null && TableFixture.Name(c) == name);

    // ---------------- the player's moves, by the pointer ----------------

    /// <summary>Taps the deck (a draw in state 2).</summary>
    public void DrawFromDeck() => T.Tap(CardSlots.DeckSpot);

    /// <summary>Drags a hand card onto the pile.</summary>
    public void Discard(string card)
    {
        Settle(0.6f);
        T.Drag(Card(card), CardSlots.PileSpot);
    }

    /// <summary>Takes the pile's top card with a tap on it.</summary>
    public void TakePile()
    {
        var top = Pile[^1];
        T.Tap(top.transform.position);
    }

    public void Click(string button) => T.Scenes.Click(button);

    /// <summary>From the deal: waits for the offer of the up-card, passes it, and waits (up to
    /// <paramref name="turnSeconds"/>) until the computer has passed too and the player is to draw; the hand settles
    /// after each wait.</summary>
    public void PassToTheFirstDraw(float turnSeconds = 5)
    {
        Assert.True(RunUntil(() => State.gameState == 0, 5));
        Settle();
        Click("PassButton");
        Assert.True(RunUntil(() => State.gameState == 2, turnSeconds));
        Settle();
    }

    public void Dispose() => T.Dispose();
}

/// <summary>Verdicts of the kind the backend sends for an offline hand, with the game after the hand.</summary>
public static class Verdicts
{
    /// <summary>A scored hand: <paramref name="rounds"/> as "winner/score/Result" entries, this hand last.</summary>
    public static BackendReply Scored(string endResult, int winner, int knocker, string rounds, bool completed = false, long gold = 2500)
    {
        var list = rounds.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(r =>
        {
            var p = r.Split('/');
            return new Rounds { winner = int.Parse(p[0]), score = int.Parse(p[1]), endResult = Enum.Parse<gameEnds>(p[2]) };
        }).ToList();
        var reply = new PacketManagerNoServer
        {
            singlePlayerInfo = new SinglePlayerInfo
            {
                player = new PlayerProfile { peerId = 1, playerId = "p-1", displayName = "Alice Smith", gold = gold, level = 4 },
                bot = new NoServerPlayer { peerId = 2, playerId = "bot_1", displayName = "Marta Quill", level = 2, gold = 35000 },
                rounds = list, bet = 100, score = "50", autoPlayMillis = 15000, xpGains = completed ? 10 : 0,
            },
            endState = new PacketManager103
            {
                knocker = new PlayerEndState { peerId = knocker, handBeforeLayoff = new PlayerHand(), handAfterLayoff = new PlayerHand() },
                other = new PlayerEndState { peerId = 3 - knocker, handBeforeLayoff = new PlayerHand(), handAfterLayoff = new PlayerHand() },
                me = new PlayerEndState(), opponent = new PlayerEndState(), discard = new CardInfo(),
                winner = winner, endResult = Enum.Parse<gameEnds>(endResult), rounds = new List<Rounds>(),
            },
            gameCompleted = completed,
            gameWinner = completed ? winner : -1,
        };
        return FakeBackend.Ok(FSerializer.ToJson(reply));
    }
}
