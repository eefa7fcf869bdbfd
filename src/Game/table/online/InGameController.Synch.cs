using System.Collections;
using System.Text;
using CardTable.Engine;
using CardTable.Game.Rules;
using CardTable.Game.State;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;

namespace CardTable.Game.Table;

// The comparison of the table with the server's hand, pile top and turn, and the rebuild on a difference.
public partial class InGameController
{
    static readonly WaitForSeconds SynchPause = new(0.5f);

    /// <summary>
    /// Compares the player's hand (by card id), the pile's top card (only when the hands agree and the local pile has
    /// a card) and, unless <paramref name="turn"/> is -1, the turn with the table; on any difference the table is
    /// rebuilt from the server's data. An own peer id still 0 is taken from the server's error text.
    /// </summary>
    public void GameSynch(List<CardInfo> handCards, CardInfo? lastDiscard, int turn, string errMes)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        bool difference = IsOutOfStep(uc, handCards, lastDiscard, turn);
        if (uc.playerProfileClass.peerId == 0)
        {
            if (errMes == "not_your_turn") uc.playerProfileClass.peerId = turn == 2 ? 1 : 2;
            else if (errMes == "invalid_action") uc.playerProfileClass.peerId = turn;
        }
        if (!difference) return;
        Log.Info("game synch -- a problem detected");
        StartCoroutine(GameSynchCor(handCards, lastDiscard, turn));
    }

    /// <summary>Whether the table differs from the server's hand, pile top or turn.</summary>
    internal static bool IsOutOfStep(UltimateController uc, List<CardInfo> handCards, CardInfo? lastDiscard, int turn)
    {
        var hand = uc.myCards;
        if (hand.Count != handCards.Count) return true;
        foreach (var c in hand)
            if (c == null || !Utilities.ContainsCard(handCards, c.cardId)) return true;
        var pile = uc.discards;
        if (lastDiscard != null && lastDiscard.suit != -1 && pile.Count > 0 && pile[^1] != null && pile[^1].cardId != lastDiscard.cardId)
            return true;
        if (turn == -1) return false;
        int own = uc.playerProfileClass.peerId;
        return uc.gameState switch
        {
            2 or 3 => turn != own,
            4 => turn == own,
            _ => false,
        };
    }

    /// <summary>The rebuild: waits for any other rebuild, blocks the table for 0.5 s, then lays out the server's pile
    /// top and hand, derives the state from the turn and sorts the hand. Every rebuild is reported.</summary>
    public IEnumerator GameSynchCor(List<CardInfo> handCards, CardInfo? lastDiscard, int turn)
    {
        while (isSynchInProcess) yield return null;
        var uc = UltimateController.Instance;
        if (uc == null) yield break;
        var report = new StringBuilder();
        report.Append("  --  initGameState: ").Append(uc.gameState)
              .Append("\n  --  initCardCount    : ").Append(uc.myCards.Count)
              .Append("\n  --  initMycards    : ");
        AppendObjects(report, uc.myCards);
        report.Append("\n  --  serverCardString    : ");
        AppendRecords(report, handCards);

        isSynchInProcess = true;
        uc.holdingCard = true;
        uc.GameIsSynching = true;
        gameIsSynching?.SetActive(true);
        CloseMiddleButtonAnims();
        yield return SynchPause;

        try
        {
            uc.enemyCard = DestroyAll(uc.enemyCard);
            uc.discards = DestroyAll(uc.discards);
            uc.myCards = DestroyAll(uc.myCards);
            RemoveCards();
            if (lastDiscard != null && lastDiscard.suit != -1 && lastDiscard.rank != -1)
            {
                var top = Clone(lastDiscard, CardSlots.PileSpot);
                if (top != null)
                {
                    top.gameObject.tag = "OnPile";
                    top.transform.localPosition = CardSlots.PileSpot;
                    top.transform.localEulerAngles = new Vector3(0, 0, CardSlots.UpCardAngle);
                    top.basePos = CardSlots.PileSpot;
                    top.baseRot = new Vector3(0, 0, CardSlots.UpCardAngle);
                    top.IncreasesortingOrder(uc.cardSortingOrder);
                    uc.cardSortingOrder += 3;
                    uc.discards.Add(top);
                }
            }
            bool tenFan = handCards.Count <= 9;
            for (int i = 0; i < handCards.Count; i++)
            {
                var table = tenFan ? cardPositions : cardPositions11;
                var rots = tenFan ? cardRotations : cardRotations11;
                if (i >= table.Count) break;
                var card = Clone(handCards[i], table[i]);
                if (card == null) continue;
                card.gameObject.tag = "OnHand";
                card.transform.localScale = new Vector3(CardSlots.HandScale, CardSlots.HandScale, 1);
                card.transform.localPosition = table[i];
                card.transform.localEulerAngles = rots[i];
                card.basePos = table[i];
                card.baseRot = rots[i];
                card.IncreasesortingOrder(3 + 3 * i);
                uc.myCards.Add(card);
            }
            report.Append("\n  --  turn: ").Append(turn);
            if (turn != -1)
            {
                int own = uc.playerProfileClass.peerId;
                uc.gameState = turn == own ? (uc.myCards.Count == 10 ? 2 : 3) : 4;
            }
            SortButtonPressed();
            EndSynch(uc);
        }
        catch (Exception e)
        {
            Log.Info(report.ToString());
            AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, "GameSynchException_ \n" + report + "\n  exception: " + e.Message);
            EndSynch(uc);
            yield break;
        }
        report.Append("\n  --  finalGameState: ").Append(uc.gameState)
              .Append("\n  --  finalCardCount    : ").Append(uc.myCards.Count)
              .Append("\n  --  finalMyCards: ");
        AppendObjects(report, uc.myCards);
        Log.Info(report.ToString());
        AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, "GameSynch_ \n" + report);
    }

    void EndSynch(UltimateController uc)
    {
        uc.holdingCard = false;
        uc.GameIsSynching = false;
        isSynchInProcess = false;
        gameIsSynching?.SetActive(false);
    }

    static void AppendObjects(StringBuilder sb, List<Cards> cards)
    {
        foreach (var c in cards)
            if (c != null) sb.Append("rank: ").Append(c.value2).Append(" suit: ").Append(c.suit).Append(",  ");
    }

    static void AppendRecords(StringBuilder sb, List<CardInfo> cards)
    {
        foreach (var c in cards)
            if (c != null) sb.Append("rank: ").Append(c.rank).Append(" suit: ").Append(c.suit).Append(",  ");
    }
}
