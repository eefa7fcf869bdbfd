/*
 * Plays the hands of an online game from shuffle to end screen. Deal hands out cards and waits for
 * both players, StartHand opens play, and StartTurn gives one peer the move and a fresh clock.
 * Packets enter through the On methods, which check phase, turn and step; Pass, Draw and Discard
 * then change the state without checks, so the turn clock can use them too. A hand ends in EndHand
 * after an accepted knock or in StockOut. Hands, pile and step are fields shared by these methods,
 * and Resync rebuilds a returning player's view from them.
 */
using CardTable.Cards;
using CardTable.Server.Records;
using Microsoft.Extensions.Logging;

namespace CardTable.Server.Realtime;

public sealed partial class OnlineTable
{
    /// <summary>Where the hand is: the up-card offered to the first mover, then to the other player, then the
    /// ordinary turn of a draw followed by a discard.</summary>
    enum Step { Offer1, Offer2, Draw, Discard }

    /// <summary>
    /// The hand is a tie once a discard leaves this many cards or fewer in the stock. The stock
    /// starts at 31, so 29 of its cards can be drawn.
    /// </summary>
    const int StockOutAt = 2;

    Card[] _deck = Array.Empty<Card>();
    /// <summary>
    /// Index in _deck of the next stock card; everything before it has been dealt or drawn.
    /// </summary>
    int _next;
    /// <summary>
    /// Room for the whole deck, since a card lies on the pile at most once at a time.
    /// </summary>
    readonly Card[] _pile = new Card[Card.DeckSize];
    int _pileCount;
    int _handNo;
    int _firstMover = 1;
    int _turn;
    Step _step;
    /// <summary>
    /// The card taken from the pile in this turn, which may not be discarded again at once; default
    /// after a draw from the stock.
    /// </summary>
    Card _taken;
    long _turnStart;
    readonly List<Rounds> _rounds = new();
    string _roundsJson = "[]";
    /// <summary>
    /// Kept after the hand ends so that a player who returns during the end screen can be sent the
    /// same result.
    /// </summary>
    EndGame2? _lastEnd2;
    string _lastEnd4Json = "{}";

    /// <summary>
    /// The time-out delegate, made on first use and kept, so that a new turn does not allocate
    /// another one.
    /// </summary>
    Action? _onTurnTimeout;

    int StockLeft => Card.DeckSize - _next;
    /// <summary>
    /// Empty only after the last pile card was taken and before the discard that follows.
    /// </summary>
    Card Top => _pileCount == 0 ? default : _pile[_pileCount - 1];

    // ---------------- dealing ----------------

    void Deal()
    {
        _handNo++;
        // The first move alternates: peer 1 in hands 1, 3 and 5, peer 2 in hands 2 and 4.
        _firstMover = _handNo % 2 == 1 ? 1 : 2;
        _deck = Options.Shuffle?.Invoke() ?? Deck.Shuffled();
        // Each card sets its own bit, so a repeated card leaves fewer than 52 bits set. The length
        // check catches a deck with extra cards, which the bits alone would not show.
        if (_deck.Length != Card.DeckSize || new CardMask(_deck.Aggregate(0UL, (m, c) => m | (1UL << c.Id))).Count != Card.DeckSize)
            throw new InvalidOperationException("a deal needs the 52 cards once each");
        // Cards 0-9 go to peer 1, 10-19 to peer 2, card 20 is the up-card, and the stock starts at
        // 21.
        _seats[1].Hand = CardMask.Of(_deck.AsSpan(0, 10));
        _seats[2].Hand = CardMask.Of(_deck.AsSpan(10, 10));
        _pile[0] = _deck[20];
        _pileCount = 1;
        _next = 21;
        _turn = _firstMover;
        _step = Step.Offer1;
        _taken = default;
        _phase = Phase.Dealing;
        // _started is set only when play opens, so this is true for the first deal alone. Only
        // that deal has the start delay.
        bool first = !_started;
        _startAt = Now + (first ? Options.StartDelayMs : 0);
        for (int p = 1; p <= 2; p++)
        {
            var s = _seats[p];
            // The answers belong to one deal; left over from the last hand they would start this
            // one before the players have seen it.
            s.Ready = false;
            s.Skipped = false;
            Send(s, Deal101(s, first));
        }
        Arm(_readyTimer, Now + Options.ReadyTimeoutMs, () =>
        {
            // The timer may come due after play has begun, so the phase is checked again. Without
            // both answers the first hand gives the match up, while a later one starts anyway
            // because the stakes are already in play.
            if (_phase != Phase.Dealing) return;
            if (!_started) Abort(null, "a player did not answer the deal");
            else StartHand();
        });
        _core.Log(LogLevel.Debug, $"table {MatchId}: hand {_handNo} dealt, peer {_firstMover} first");
    }

    byte[] Deal101(Seat s, bool newMatch) => RtFrameWriter.Packet(OpCodes.ToClient.GameStart)
        .Int(1, _firstMover)
        .Cards(2, s.Hand)
        .Card(3, _pile[0])
        .Text(4, Other(s).InfoJson)
        .Int(5, Options.TurnTimeMs)
        .Text(6, s.StartInfoJson)
        .Int(7, newMatch ? 1 : 0)
        .Int(8, newMatch ? Options.StartDelayMs : 0)
        .Build();

    /// <summary>
    /// Called for each ready answer and again by the delay timer. It starts the hand only when both
    /// have answered and _startAt has passed; if the players are early it arms the timer to call
    /// itself back.
    /// </summary>
    void TryStartHand()
    {
        if (_phase != Phase.Dealing || !_seats[1].Ready || !_seats[2].Ready) return;
        if (Now >= _startAt) StartHand();
        else Arm(_delayTimer, _startAt, TryStartHand);
    }

    void StartHand()
    {
        Disarm(_readyTimer);
        Disarm(_delayTimer);
        // Read before _started is set, or the start of the game would never be logged.
        bool first = !_started;
        _started = true;
        _phase = Phase.Playing;
        SendBoth(RtPackets.Empty(OpCodes.ToClient.HandStart));
        StartTurn(_firstMover, Step.Offer1);
        if (first) _core.Log($"table {MatchId}: game started");
    }

    /// <summary>
    /// Opens a turn with a full clock and lifts the ban on the card taken last turn. Draw does not
    /// come through here, so drawing and discarding share one TurnTimeMs.
    /// </summary>
    void StartTurn(int peer, Step step)
    {
        _turn = peer;
        _step = step;
        _taken = default;
        _turnStart = Now;
        Arm(_turnTimer, _turnStart + Options.TurnTimeMs, _onTurnTimeout ??= OnTurnTimeout);
    }

    // ---------------- refusals ----------------

    void Refuse(Seat s, string action, string error)
    {
        // Sends the server's hand, pile top and turn along with the error, so the client can
        // return to the true state.
        Send(s, RtFrameWriter.Packet(OpCodes.ToClient.ActionReport)
            .Text(1, action)
            .Cards(2, s.Hand)
            .Card(3, Top)
            .Int(4, _turn)
            .Text(5, error)
            .Finish());
    }

    /// <summary>Checks that a move may be made now by this player; refuses it otherwise (nothing when no hand runs).</summary>
    bool MayMove(Seat s, string action)
    {
        if (_phase != Phase.Playing) return false;
        if (_turn == s.Peer) return true;
        Refuse(s, action, "not_your_turn");
        return false;
    }

    // ---------------- moves ----------------

    void OnPass(Seat s)
    {
        if (!MayMove(s, "PASS")) return;
        if (_step is not (Step.Offer1 or Step.Offer2))
        {
            Refuse(s, "PASS", "invalid_action");
            return;
        }
        // A move the player made breaks the row of time-outs; the turn clock calls Pass directly
        // and so leaves the count standing.
        s.Timeouts = 0;
        Pass(s);
    }

    /// <summary>
    /// Assumes an offer step. The pass in Offer1 hands the up-card to the other player; the pass in
    /// Offer2 hands the turn back to the first mover for an ordinary draw.
    /// </summary>
    void Pass(Seat s)
    {
        bool firstPass = _step == Step.Offer1;
        for (int p = 1; p <= 2; p++)
        {
            var f = RtFrameWriter.Packet(OpCodes.ToClient.Pass).Int(1, s.Peer).Int(2, firstPass ? 1 : 0);
            // The passer alone gets its hand and the pile top, as the frame for the opponent must
            // not show the hand.
            if (p == s.Peer) f.Cards(3, s.Hand).Card(4, Top);
            Send(_seats[p], f.Finish());
        }
        // After both passes the first mover draws.
        StartTurn(Other(s).Peer, firstPass ? Step.Offer2 : Step.Draw);
    }

    void OnDraw(Seat s, int? place)
    {
        if (!MayMove(s, "DRAW")) return;
        bool offer = _step is Step.Offer1 or Step.Offer2;
        // Place 1 is the stock, closed while the up-card is on offer; place 2 is the pile, open in
        // the offers and in an ordinary draw. A missing or other number is refused.
        bool ok = place switch
        {
            1 => _step == Step.Draw && StockLeft > 0,
            2 => (offer || _step == Step.Draw) && _pileCount > 0,
            _ => false,
        };
        if (!ok)
        {
            Refuse(s, "DRAW", "invalid_action");
            return;
        }
        s.Timeouts = 0;
        Draw(s, place!.Value);
    }

    /// <summary>
    /// Takes the card without checking the step or whether one is left; the caller has to be sure
    /// of both.
    /// </summary>
    void Draw(Seat s, int place)
    {
        Card c = place == 1 ? _deck[_next++] : _pile[--_pileCount];
        s.Hand = s.Hand.With(c);
        // Set directly and not through StartTurn: the turn stays with this player and its clock
        // runs on.
        _step = Step.Discard;
        _taken = place == 2 ? c : default;
        for (int p = 1; p <= 2; p++)
        {
            var f = RtFrameWriter.Packet(OpCodes.ToClient.Draw).Int(1, s.Peer).Int(2, s.Peer).Int(3, place);
            // The card drawn goes to the drawer alone.
            if (p == s.Peer) f.Card(4, c).Cards(5, s.Hand).Card(6, Top);
            Send(_seats[p], f.Finish());
        }
    }

    /// <summary>
    /// The key tells which field holds the card, since an ordinary discard has it in field 1 and a
    /// forced one in field 2.
    /// </summary>
    void OnDiscard(Seat s, RtClientFrame f, int key)
    {
        if (!MayMove(s, "DISCARD")) return;
        // The card must parse, be in the server's copy of the hand and not be the one just taken
        // from the pile; the tests run in this order because the later ones need the parsed card.
        if (_step != Step.Discard || !f.TryGetUtf8(key, out var cardJson) || !CardJson.TryParse(cardJson, out var c) || !s.Hand.Contains(c) || c == _taken)
        {
            Refuse(s, "DISCARD", "invalid_action");
            return;
        }
        s.Timeouts = 0;
        Discard(s, c);
    }

    void Discard(Seat s, Card c)
    {
        s.Hand = s.Hand.Without(c);
        _pile[_pileCount++] = c;
        var o = Other(s);
        for (int p = 1; p <= 2; p++)
        {
            var f = RtFrameWriter.Packet(OpCodes.ToClient.Discard).Int(1, o.Peer).Int(2, s.Peer).Card(3, c);
            if (p == s.Peer) f.Cards(4, s.Hand).Card(5, Top);
            Send(_seats[p], f.Finish());
        }
        // The stock is tested only after a discard, so a player who has drawn can still knock or
        // discard before the tie.
        if (StockLeft <= StockOutAt) StockOut();
        else StartTurn(o.Peer, Step.Draw);
    }

    /// <summary>
    /// Compares the hand the client believes it has with the server's. A difference changes nothing
    /// here; the refusal carries the right hand back.
    /// </summary>
    void OnHandReport(Seat s, string? handJson)
    {
        if (_phase != Phase.Playing) return;
        if (!CardJson.TryParseList(handJson, out var reported, out _) || reported != s.Hand)
            Refuse(s, "DISCARD", "invalid_action");
    }

    // ---------------- time-outs ----------------

    void OnTurnTimeout()
    {
        if (_phase != Phase.Playing) return;
        var s = _seats[_turn];
        // Counted before the automatic move, so that the limit below includes this turn.
        s.Timeouts++;
        Send(s, RtPackets.Empty(OpCodes.ToClient.TurnTimedOut));
        _core.Log(LogLevel.Debug, $"table {MatchId}: peer {s.Peer} timed out ({s.Timeouts} in a row)");
        switch (_step)
        {
            case Step.Offer1:
            case Step.Offer2:
                Pass(s);
                break;
            case Step.Draw:
                // Both halves of the turn are played at once, from the stock, so the next player
                // is not kept waiting for a second time-out.
                Draw(s, 1);
                Discard(s, AutoDiscard(s));
                break;
            case Step.Discard:
                Discard(s, AutoDiscard(s));
                break;
        }
        // The automatic discard may just have ended the hand in a tie, so the forfeit is allowed
        // from the end screen as well as from play.
        if (s.Timeouts >= Options.MaxConsecutiveTimeouts && _phase is Phase.Playing or Phase.EndScreen)
            Forfeit(s, "too many turns in a row timed out");
    }

    /// <summary>The discard that leaves the least deadwood, never the card just taken from the pile;
    /// ties go to the card with more points.</summary>
    Card AutoDiscard(Seat s)
    {
        Card best = default;
        int bestDeadwood = int.MaxValue, bestPoints = -1;
        foreach (var c in s.Hand)
        {
            if (c == _taken) continue;
            int dw = MeldFinder.Arrange(s.Hand.Without(c)).DeadwoodPoints;
            // With >= a later card of the same deadwood and points replaces an earlier one. Of two
            // cards that both leave 12, one worth 10 beats one worth 4.
            if (dw < bestDeadwood || (dw == bestDeadwood && c.Points >= bestPoints))
            {
                best = c;
                bestDeadwood = dw;
                bestPoints = c.Points;
            }
        }
        return best;
    }

    // ---------------- the end of a hand ----------------

    void OnKnock(Seat s, string? handJson, string? discardJson)
    {
        if (!MayMove(s, "KNOCK")) return;
        // The ten cards kept and the discard must together be exactly the eleven the server holds;
        // a discard repeated among the ten would make the union too small.
        bool valid = _step == Step.Discard
                     && CardJson.TryParseList(handJson, out var rest, out int n) && n == 10
                     && CardJson.TryParse(discardJson, out var discard)
                     && !rest.Contains(discard) && rest.With(discard) == s.Hand;
        if (!valid)
        {
            // The first field of this packet is -1 for a knock that does not fit the hand or step,
            // 0 for one the rules refuse and 1 for a finished hand.
            Send(s, RtFrameWriter.Packet(OpCodes.ToClient.HandEnd).Int(1, -1).Finish());
            Refuse(s, "KNOCK", "invalid_action");
            return;
        }
        // C# does not count variables set inside the && chain as assigned after it, so both texts,
        // known to parse by now, are parsed once more.
        CardJson.TryParseList(handJson, out rest, out _);
        CardJson.TryParse(discardJson, out discard);
        var o = Other(s);
        var v = GinRules.Judge(rest, o.Hand, GinMode);
        if (!v.Accepted)
        {
            // The turn stays with the player, still to discard from the same eleven cards.
            _core.Log(LogLevel.Debug, $"table {MatchId}: knock of peer {s.Peer} refused ({v.Refusal}, deadwood {v.KnockerDeadwood})");
            Send(s, RtFrameWriter.Packet(OpCodes.ToClient.HandEnd).Int(1, 0).Finish());
            return;
        }
        s.Timeouts = 0;
        // From here the knocker holds ten cards and the discard lies on the pile, which is also
        // what a resume packet during the end screen shows.
        s.Hand = rest;
        _pile[_pileCount++] = discard;
        Disarm(_turnTimer);
        Send(o, RtFrameWriter.Packet(OpCodes.ToClient.Knocked).Int(1, s.Peer).Finish());
        EndHand(s, v, discard);
    }

    /// <summary>
    /// Scores an accepted knock, records the round and builds the end screen. If nobody has reached
    /// Target the screen opens at once; otherwise the game is settled first, because the last
    /// packet shows gold and experience after payment.
    /// </summary>
    void EndHand(Seat knocker, KnockVerdict v, Card discard)
    {
        var defender = Other(knocker);
        var rules = _core.Content.Rules;
        var end = v.Kind switch { RoundEnd.Gin => gameEnds.Gin, RoundEnd.Undercut => gameEnds.Undercut, _ => gameEnds.Knock };
        // Only the difference from the constant in GinRules is added to the score. With a
        // configured bonus of 30 against a constant of 25, the winner gets 5 more.
        int bonus = end switch
        {
            gameEnds.Gin => rules.ginBonus - GinRules.GinBonus,
            gameEnds.Undercut => rules.undercutBonus - GinRules.UndercutBonus,
            _ => 0,
        };
        var roundWinner = v.Winner == Side.Knocker ? knocker : defender;
        int score = v.Score + bonus;
        if (end == gameEnds.Gin) knocker.Gins++;
        _rounds.Add(new Rounds { winner = roundWinner.Peer, score = score, endResult = end });
        _roundsJson = WireJson.Serialize(_rounds);

        // The longest meld is a run of a whole suit, 13 cards.
        Span<Card> buffer = stackalloc Card[13];
        var knockerBefore = Shape(v.Knocker.Deadwood, v.Knocker);
        var knockerAfter = new PlayerHand { sets = new(), deadwoods = Wire(v.Knocker.Deadwood) };
        // The knocker's melds after the layoff include the defender's cards laid on them; its
        // deadwood is the same before and after.
        for (int i = 0; i < v.Knocker.MeldCount; i++)
        {
            int count = v.CopyKnockerMeldAfterLayoff(i, buffer);
            knockerAfter.sets.Add(Wire(buffer[..count]));
        }
        var defenderBefore = Shape(v.Layoff.Defender.Deadwood, v.Layoff.Defender);
        // The defender's own melds stay as they were and only the deadwood shrinks by the cards
        // laid off.
        var defenderAfter = Shape(v.Layoff.RemainingDeadwood, v.Layoff.Defender);
        _lastEnd2 = new EndGame2
        {
            knocker = new PlayerEndState { peerId = knocker.Peer, profile = knocker.Profile, handBeforeLayoff = knockerBefore, handAfterLayoff = knockerAfter },
            other = new PlayerEndState { peerId = defender.Peer, profile = defender.Profile, handBeforeLayoff = defenderBefore, handAfterLayoff = defenderAfter },
            discard = Info(discard),
            winner = roundWinner.Peer,
            autoPlayMillis = EndScreenMs,
            endResult = end,
        };
        _core.Log(LogLevel.Debug, $"table {MatchId}: hand {_handNo} {end} by peer {knocker.Peer}, {score} to peer {roundWinner.Peer}");

        int total1 = Total(1), total2 = Total(2);
        // A hand scores for one side, so at most one total newly reaches Target. With totals of 80
        // and 105 and a Target of 100, peer 2 wins.
        Seat? gameWinner = total1 >= Target || total2 >= Target ? (total1 >= total2 ? _seats[1] : _seats[2]) : null;
        if (gameWinner == null)
        {
            _lastEnd4Json = WireJson.Serialize(new EndGame4 { gameWinner = -1 });
            Send105();
            OpenEndScreen(Phase.EndScreen);
            return;
        }
        _phase = Phase.Completed;
        // Done before the settlement is queued, so that a Close in between finds no held stake to
        // refund.
        KeepStakesForTheWinner();
        _server.GameDecided(this);
        var loser = Other(gameWinner);
        Post(async () =>
        {
            var (w, l) = await SettleAsync(gameWinner, loser, forfeit: false).ConfigureAwait(false);
            _lastEnd4Json = WireJson.Serialize(new EndGame4
            {
                winnerGold = w.Gold, winnerXp = w.XpGains, loserGold = l.Gold, loserXp = l.XpGains,
                isCompleted = true, gameWinner = gameWinner.Peer,
            });
            Send105();
            OpenEndScreen(Phase.Completed);
        });
    }

    /// <summary>
    /// Sums the rounds won by this peer; ties are recorded with winner 0 and count for neither.
    /// </summary>
    int Total(int peer)
    {
        int t = 0;
        foreach (var r in _rounds)
            if (r.winner == peer) t += r.score;
        return t;
    }

    void Send105()
    {
        var frame = RtFrameWriter.Packet(OpCodes.ToClient.HandEnd).Int(1, 1)
            .Text(2, WireJson.Serialize(_lastEnd2!))
            .Text(3, _roundsJson)
            .Text(4, _lastEnd4Json)
            .Finish();
        SendBoth(frame);
    }

    /// <summary>The stock is down to its last cards and the hand was not ended: a tie, each player shown the other's cards.</summary>
    void StockOut()
    {
        Disarm(_turnTimer);
        _rounds.Add(new Rounds { winner = 0, score = 0, endResult = gameEnds.Tie });
        _roundsJson = WireJson.Serialize(_rounds);
        // There is no knocker in a tie, so peer 1 simply fills that place; the hands are listed as
        // loose cards without melds.
        _lastEnd2 = new EndGame2
        {
            knocker = new PlayerEndState { peerId = _seats[1].Peer, profile = _seats[1].Profile, handBeforeLayoff = Shape(_seats[1].Hand, null) },
            other = new PlayerEndState { peerId = _seats[2].Peer, profile = _seats[2].Profile, handBeforeLayoff = Shape(_seats[2].Hand, null) },
            autoPlayMillis = EndScreenMs,
            endResult = gameEnds.Tie,
        };
        _lastEnd4Json = WireJson.Serialize(new EndGame4 { gameWinner = -1 });
        for (int p = 1; p <= 2; p++)
        {
            Send(_seats[p], RtFrameWriter.Packet(OpCodes.ToClient.OpponentCards)
                .Cards(1, Other(_seats[p]).Hand)
                .Text(2, _roundsJson)
                .Int(3, (int)EndScreenMs)
                .Finish());
        }
        _core.Log(LogLevel.Debug, $"table {MatchId}: hand {_handNo} ends in a tie, the stock ran out");
        OpenEndScreen(Phase.EndScreen);
    }

    void OpenEndScreen(Phase phase)
    {
        _phase = phase;
        // Cleared for each screen, as two skips end it early and those of the last screen must not
        // count.
        _seats[1].Skipped = _seats[2].Skipped = false;
        _endScreenUntil = Now + EndScreenMs;
        if (phase == Phase.EndScreen)
        {
            Arm(_endTimer, _endScreenUntil, () =>
            {
                // Two skips may already have dealt the next hand, and then the phase is no longer
                // EndScreen.
                if (_phase == Phase.EndScreen) Deal();
            });
            return;
        }
        // The game is over: its tokens live until the last end screen has passed, the sockets a while longer.
        Arm(_endTimer, _endScreenUntil, () =>
        {
            _tokensDead = true;
            Arm(_lingerTimer, Now + Options.CompletedLingerMs, Close);
        });
    }

    static CardInfo Info(Card c) => new() { cardId = c.Id, rank = c.Rank, suit = c.SuitCode };

    static List<CardInfo> Wire(ReadOnlySpan<Card> cards)
    {
        var list = new List<CardInfo>(cards.Length);
        foreach (var c in cards) list.Add(Info(c));
        return list;
    }

    static List<CardInfo> Wire(CardMask cards)
    {
        var list = new List<CardInfo>(cards.Count);
        foreach (var c in cards) list.Add(Info(c));
        return list;
    }

    /// <summary>Melds in ascending order and the given deadwood.</summary>
    static PlayerHand Shape(CardMask deadwood, Arrangement? melds)
    {
        var h = new PlayerHand { sets = new(), deadwoods = Wire(deadwood) };
        if (melds is { } a)
            for (int i = 0; i < a.MeldCount; i++)
                h.sets.Add(Wire(a[i].ToArray()));
        return h;
    }

    // ---------------- rejoining ----------------

    /// <summary>Brings a player who was away up to the table's state: the deal of a hand about to start, or the
    /// resume packet (110) of a running hand or an end screen.</summary>
    void Resync(Seat s)
    {
        // Cleared before sending, because Send sets it again when the packet does not go out.
        s.NeedsSync = false;
        switch (_phase)
        {
            case Phase.Dealing:
                Send(s, Deal101(s, newMatch: false));
                return;
            case Phase.Playing:
                Send(s, Resume110(s, 0));
                return;
            case Phase.EndScreen:
            case Phase.Completed:
                // State 3 sends the end screen with the resume packet while it is still showing;
                // state 4 means there is none left to show.
                Send(s, Resume110(s, Now < _endScreenUntil && _lastEnd2 != null ? 3 : 4));
                return;
        }
    }

    byte[] Resume110(Seat s, int state)
    {
        var o = Other(s);
        bool running = state == 0;
        // Tells the client which offer of the up-card is open: 1 or 2, and 0 in ordinary turns or
        // when no hand runs.
        int offer = running ? _step switch { Step.Offer1 => 1, Step.Offer2 => 2, _ => 0 } : 0;
        var f = RtFrameWriter.Packet(OpCodes.ToClient.Resume)
            .Int(1, running ? _turn : o.Peer)
            .Long(2, running ? Math.Max(0, Now - _turnStart) : 0)
            .Cards(3, s.Hand)
            .Card(4, Top)
            .Int(5, StockLeft)
            .Text(6, o.InfoJson)
            .Int(7, 0)
            .Int(8, offer)
            .Int(9, Options.TurnTimeMs)
            .Text(10, s.InfoJson)
            .Text(11, _roundsJson)
            .Int(12, state);
        if (state == 3)
        {
            // The kept result takes the time remaining only while it is serialized and then gets
            // the full time back. Four seconds into a ten-second screen, the client is told 6000.
            _lastEnd2!.autoPlayMillis = Math.Max(0, _endScreenUntil - Now);
            f.Int(13, 1).Text(14, WireJson.Serialize(_lastEnd2)).Text(15, _roundsJson).Text(16, _lastEnd4Json);
            _lastEnd2.autoPlayMillis = EndScreenMs;
        }
        return f.Build();
    }
}
