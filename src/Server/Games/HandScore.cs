using CardTable.Cards;
using CardTable.Server.Content;
using CardTable.Server.Events;
using CardTable.Server.Records;

namespace CardTable.Server.Games;

/// <summary>One side's cards as melds and deadwood.</summary>
public sealed class HandShape
{
    public List<Card[]> Melds = new();
    public Card[] Deadwood = Array.Empty<Card>();
}

/// <summary>The server's verdict on one hand of the offline game.</summary>
public sealed class HandVerdict
{
    public int KnockerPeer;
    public gameEnds EndResult;
    public int RoundWinner;
    public int RoundScore;
    public Card Discard;
    public Dictionary<int, (HandShape Before, HandShape After)> Sides = new();
}

/// <summary>The two hands a client reported, checked: two sides with peer ids 1 and 2, real cards,
/// no card twice. Keeps the client's own card ids to echo them in the verdict.</summary>
public sealed class ReportedHands
{
    public const string InvalidHand = "SinglePlayer invalidHand";

    public Dictionary<int, CardMask> Hands { get; } = new();
    public int KnockerPeer { get; private set; }
    public Card? ReportedDiscard { get; private set; }
    readonly Dictionary<int, int> _clientIds = new();

    static RequestRefused Bad(string why) => new(Errors.Cause(InvalidHand), why);

    public static ReportedHands Read(List<NoServerPlayer2>? players, int knockerPeerId, bool tie, CardInfoNoServer? discard = null)
    {
        if (players is not { Count: 2 }) throw Bad("hand report without exactly two hands");
        if (knockerPeerId is not (SinglePlayerGames.PlayerPeer or SinglePlayerGames.BotPeer)) throw Bad("knocker peer id is not 1 or 2");
        var r = new ReportedHands { KnockerPeer = tie ? SinglePlayerGames.BotPeer : knockerPeerId };
        ulong seen = 0;
        foreach (var p in players)
        {
            if (p is null || p.peerId is not (SinglePlayerGames.PlayerPeer or SinglePlayerGames.BotPeer) || r.Hands.ContainsKey(p.peerId))
                throw Bad("hands must have the peer ids 1 and 2");
            if (p.handCards is null || p.handCards.Count > MeldFinder.MaxHandSize) throw Bad("a hand has no cards or too many");
            ulong bits = 0;
            foreach (var c in p.handCards)
            {
                if (c is null || !Card.TryFromWire(c.suit, c.rank, out var card)) throw Bad("a card is not a real card");
                ulong bit = 1UL << card.Id;
                if ((seen & bit) != 0) throw Bad("a card is reported twice");
                seen |= bit;
                bits |= bit;
                r._clientIds[card.Id] = c.cardId;
            }
            r.Hands[p.peerId] = new CardMask(bits);
        }
        if (discard != null && discard.suit != 0)
        {
            if (!Card.TryFromWire(discard.suit, discard.rank, out var d)) throw Bad("the discard is not a real card");
            r.ReportedDiscard = d;
            r._clientIds.TryAdd(d.Id, discard.cardId);
        }
        return r;
    }

    public CardMask Of(int peer) => Hands[peer];

    public CardInfo ToWire(Card c)
        => c.IsValid ? new CardInfo { cardId = _clientIds.GetValueOrDefault(c.Id, c.Id), rank = c.Rank, suit = c.SuitCode } : new CardInfo();

    public PlayerHand ToWire(HandShape s) => new()
    {
        sets = s.Melds.Select(m => m.Select(ToWire).ToList()).ToList(),
        deadwoods = s.Deadwood.Select(ToWire).ToList(),
    };
}

/// <summary>Scores hands with the minimum-deadwood search: knock, gin and undercut with the defender's
/// lay-off, and the stock-out tie.</summary>
public static class HandScore
{
    public const string InvalidKnock = "SinglePlayer invalidKnock";

    public static HandVerdict Score(ReportedHands hands, GameRules rules)
    {
        int k = hands.KnockerPeer;
        int d = k == SinglePlayerGames.PlayerPeer ? SinglePlayerGames.BotPeer : SinglePlayerGames.PlayerPeer;
        var knocker = hands.Of(k);
        var defender = hands.Of(d);
        if (defender.Count != 10 || knocker.Count is not (10 or 11))
            throw new RequestRefused(Errors.Cause(ReportedHands.InvalidHand), $"knock with {knocker.Count} against {defender.Count} cards");
        // The game against the computer does not say its rule set, so knocks are judged as in gin with knocking.
        var v = knocker.Count == 11 ? GinRules.JudgeEleven(knocker, null, defender, 1) : GinRules.Judge(knocker, defender, 1);
        if (!v.Accepted)
            throw new RequestRefused(Errors.Cause(InvalidKnock), $"knock refused ({v.Refusal}, deadwood {v.KnockerDeadwood})");

        var knockerBefore = Shape(v.Knocker);
        var knockerAfter = new HandShape { Deadwood = knockerBefore.Deadwood };
        Span<Card> buffer = stackalloc Card[13];
        for (int i = 0; i < v.Knocker.MeldCount; i++)
        {
            int n = v.CopyKnockerMeldAfterLayoff(i, buffer);
            knockerAfter.Melds.Add(buffer[..n].ToArray());
        }
        var defenderBefore = Shape(v.Layoff.Defender);
        var defenderAfter = new HandShape { Melds = defenderBefore.Melds, Deadwood = v.Layoff.RemainingDeadwood.ToArray() };

        var end = v.Kind switch
        {
            RoundEnd.Gin => gameEnds.Gin,
            RoundEnd.Undercut => gameEnds.Undercut,
            _ => gameEnds.Knock,
        };
        int bonus = end switch { gameEnds.Gin => rules.ginBonus - GinRules.GinBonus, gameEnds.Undercut => rules.undercutBonus - GinRules.UndercutBonus, _ => 0 };
        return new HandVerdict
        {
            KnockerPeer = k,
            EndResult = end,
            RoundWinner = v.Winner == Side.Knocker ? k : d,
            RoundScore = v.Score + bonus,
            Discard = v.Discard ?? default,
            Sides =
            {
                [k] = (knockerBefore, knockerAfter),
                [d] = (defenderBefore, defenderAfter),
            },
        };
    }

    /// <summary>The stock ran out: nobody scores. A side holding eleven cards gives up the reported discard
    /// when it holds it, else the card that leaves it the least deadwood.</summary>
    public static HandVerdict Tie(ReportedHands hands)
    {
        var verdict = new HandVerdict
        {
            KnockerPeer = SinglePlayerGames.BotPeer,
            EndResult = gameEnds.Tie,
            RoundWinner = SinglePlayerGames.PlayerPeer,
            RoundScore = 0,
        };
        // A tie scores nothing, so a side left one card short (the computer's hand when the stock ran out
        // before its top-up) is taken as it is.
        int elevens = hands.Hands.Values.Count(h => h.Count == 11);
        if (elevens > 1 || hands.Hands.Values.Any(h => h.Count is < 9 or > 11))
            throw new RequestRefused(Errors.Cause(ReportedHands.InvalidHand), "tie with hands of the wrong size");
        foreach (var (peer, hand) in hands.Hands)
        {
            Arrangement a;
            if (hand.Count == 11)
            {
                var reported = hands.ReportedDiscard is Card r && hand.Contains(r) ? r : (Card?)null;
                if (reported is Card rd)
                {
                    a = MeldFinder.Arrange(hand.Without(rd));
                    verdict.Discard = rd;
                }
                else
                {
                    var choice = MeldFinder.BestDiscard(hand);
                    a = choice.Rest;
                    verdict.Discard = choice.Discard;
                }
            }
            else
            {
                a = MeldFinder.Arrange(hand);
            }
            var shape = Shape(a);
            verdict.Sides[peer] = (shape, shape);
        }
        return verdict;
    }

    static HandShape Shape(in Arrangement a)
    {
        var s = new HandShape { Deadwood = a.Deadwood.ToArray() };
        for (int i = 0; i < a.MeldCount; i++) s.Melds.Add(a[i].ToArray());
        return s;
    }
}
