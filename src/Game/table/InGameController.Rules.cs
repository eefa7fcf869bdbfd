using System.Collections;
using System.Text;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;

namespace CardTable.Game.Table;

/// <summary>The table controller: card identity and conversions, meld finding, knock and gin buttons, hand sorting.</summary>
public partial class InGameController
{
    // ----- templates -----
    /// <summary>The 52 card templates in deck-index order.</summary>
    public List<Template?> CardArray = new();
    /// <summary>The card back cloned for the face-down card that flies to the opponent.</summary>
    public Template? cardBack;
    public GameObject? deckBase;
    public GameObject? CardBack1;
    public GameObject? CardBack2;
    public GameObject? CardBack3;

    // ----- middle buttons and sort -----
    public GameObject? knockButton;
    public GameObject? ginButton;
    public GameObject? passButton;
    public Animator? MiddleButtonAnim;
    public Button? sortButton;

    /// <summary>The last runs-first and sets-first arrangements of the hand.</summary>
    public List<Cards> seqMyCards = new();
    public List<Cards> repMyCards = new();

    static readonly string[] FrontIds = { "card_front_1", "card_front_2", "card_front_3", "card_front_4", "card_front_5" };
    static readonly string[] BackIds = { "card_back_1", "card_back_2", "card_back_3", "card_back_4", "card_back_5" };

    static readonly CardKeys<Cards> Keys = new(c => c.value2, c => c.suit, c => c.sortValue);
    static readonly Func<Cards, int> RankOf = c => c.value2;
    static readonly Func<Cards, Cards, bool> SameSuit = (a, b) => a.suit == b.suit;

    // ===== card fronts and backs =====

    /// <summary>Sets up the card fronts and backs of the player's profile; once when the table starts.</summary>
    public void HandleCardTypes()
    {
        CardDesigns.EnsureRegistered();
        var profile = UltimateController.Instance?.playerProfileClass;
        int front = Array.IndexOf(FrontIds, profile?.cardFrontId);
        if (front >= 0) OhNo("v" + (front + 1));

        int back = Array.IndexOf(BackIds, profile?.cardBackId);
        if (back < 0) return;
        var template = Resources.Load<Template>("CardBack" + (back + 1));
        if (template is null) return;
        var placeholders = new[] { CardBack1, CardBack2, CardBack3 };
        var names = new[] { "CardBack", "CardBack1", "CardBack2" };
        Transform? stack = deckBase != null && deckBase.transform.childCount > 0
            ? deckBase.transform.GetChild(deckBase.transform.childCount - 1)
            : deckBase?.transform;
        for (int i = 0; i < 3; i++)
        {
            var spot = placeholders[i];
            var clone = template.Instantiate(spot != null ? spot.transform.position : Vector3.Zero, Vector3.Zero);
            clone.name = names[i];
            clone.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
            var r = clone.transform.childCount > 0 ? clone.transform.GetChild(0).gameObject.GetComponent<SpriteRenderer>() : null;
            if (r != null)
            {
                var own = spot != null ? spot.GetComponent<SpriteRenderer>() : null;
                if (own != null) r.sortingOrder = own.sortingOrder;
                if (back == 0) r.color = new Color(243f / 255f, 1f, 227f / 255f, 1f);
            }
            if (stack != null) clone.transform.SetParent(stack, true);
            clone.transform.localEulerAngles = new Vector3(0, 0, 1);
        }
        cardBack = template;
    }

    /// <summary>Replaces the 52 entries of <see cref="CardArray"/> by the templates of a design ("v1" to "v5").</summary>
    public void OhNo(string version)
    {
        CardDesigns.EnsureRegistered();
        while (CardArray.Count < 52) CardArray.Add(null);
        for (int i = 0; i < 52; i++)
            CardArray[i] = Resources.Load<Template>(CardIdentity.TemplatePath(version, i));
    }

    // ===== indexes =====

    /// <summary>Deck index of a backend card. Throws for a suit code outside 1-4 or a rank outside 1-13
    /// (a record with suit -1 is no card and has no index).</summary>
    public int ServerCardToIndex(CardInfo info) => CardIdentity.DeckIndex(info.suit, info.rank);

    /// <summary>Deck index of a saved card. Throws for an unknown suit word or a rank outside 1-13.</summary>
    public int FindIndexNoServer(CardSaveInfo info) => CardIdentity.DeckIndex(info.suit, info.value2);

    /// <summary>Position of the last card of the hand with the record's suit and rank, or -1.</summary>
    public int CardTemp(CardInfo card)
    {
        var hand = UltimateController.Instance?.myCards;
        if (hand is null) return -1;
        string? word = CardIdentity.SuitWordOrNull(card.suit);
        int found = -1;
        for (int i = 0; i < hand.Count; i++)
        {
            var c = hand[i];
            if (c != null && c.suit == word && c.value2 == card.rank) found = i;
        }
        return found;
    }

    /// <summary>Position of the last template of <see cref="CardArray"/> with the record's suit and rank, or -1.</summary>
    public int CardTemp2(CardInfo card)
    {
        string? word = CardIdentity.SuitWordOrNull(card.suit);
        int found = -1;
        for (int i = 0; i < CardArray.Count; i++)
        {
            int index = CardTemplates.DeckIndexOf(CardArray[i]);
            if (index < 0 || word is null) continue;
            var id = CardTable.Cards.Card.FromId(index);
            if (id.SuitWord == word && id.Rank == card.rank) found = i;
        }
        return found;
    }

    // ===== records =====

    /// <summary>Record of one card object; null for no object.</summary>
    public CardInfoNoServer? CardTemp3(Cards? discard) => discard == null ? null : ClientCardToServerCard(discard);

    /// <summary>Record of one card component: its id, rank and suit code (0 for an unknown suit word).</summary>
    public CardInfoNoServer ClientCardToServerCard(Cards card)
    {
        int suit = CardIdentity.SuitCodeOrZero(card.suit);
        if (suit == 0) Log.Error("card " + card.cardId + " has an unknown suit word \"" + card.suit + "\"");
        return new CardInfoNoServer(card.cardId, card.value2, suit);
    }

    /// <summary>Appends the records of every card of <paramref name="hand"/>.</summary>
    public void CardConverter(List<CardInfoNoServer> cards, List<Cards> hand)
    {
        foreach (var c in hand) cards.Add(ClientCardToServerCard(c));
    }

    /// <summary>Appends the records of the player's hand.</summary>
    public void CardConverter1(List<CardInfoNoServer> cards)
    {
        var uc = UltimateController.Instance;
        if (uc != null) CardConverter(cards, uc.myCards);
    }

    /// <summary>
    /// Appends the records of the computer opponent's hand. A hand of exactly 9 cards is first topped up with the
    /// next stock card (cloned at (0, 7, 0), tagged "OnEnemy", added to <c>enemyCard</c> and <c>enemyDeadwoods</c>);
    /// with the stock used up no card is added.
    /// </summary>
    public void CardConverter2(List<CardInfoNoServer> cards)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        if (uc.enemyCard.Count == 9)
        {
            var next = uc.cardArrayIndex is >= 0 and <= 51 && uc.cardArrayIndex < CardArrayShuffle.Count
                ? CardArrayShuffle[uc.cardArrayIndex] : null;
            var clone = next != null ? CloneCard(next, new Vector3(0, 7, 0)) : null;
            if (clone != null)
            {
                uc.cardArrayIndex++;
                clone.tag = "OnEnemy";
                var c = clone.GetComponent<Cards>()!;
                uc.enemyCard.Add(c);
                uc.enemyDeadwoods.Add(c);
            }
            else Log.Warning("CardConverter2: no stock card at " + uc.cardArrayIndex + " for a 9-card opponent hand");
        }
        CardConverter(cards, uc.enemyCard);
    }

    /// <summary>Appends the records of every card of <paramref name="convert"/>.</summary>
    public void CardConverter3(List<CardInfoNoServer> cards, List<Cards> convert) => CardConverter(cards, convert);

    /// <summary>Appends the records of every card of every meld, meld by meld.</summary>
    public void CardConverter4(List<CardInfoNoServer> cards, List<List<Cards>> convert)
    {
        foreach (var meld in convert) CardConverter(cards, meld);
    }

    /// <summary>New records of <paramref name="hand"/>; with <paramref name="sortFirst"/> those of the player's hand
    /// in its better sorted arrangement instead (the displayed hand does not change).</summary>
    public List<CardInfoNoServer> ClientCardsToCardIds(List<Cards> hand, bool sortFirst)
    {
        var list = new List<CardInfoNoServer>();
        CardConverter(list, sortFirst ? SortButtonPressedWithReturn() : hand);
        return list;
    }

    /// <summary>Clones the template of a stock entry's card from <see cref="CardArray"/> at a world position.</summary>
    GameObject? CloneCard(GameObject entry, Vector3 position)
    {
        var id = entry.GetComponent<Cards>();
        if (id == null) return null;
        int index = CardIdentity.DeckIndex(id.suit, id.value2);
        var template = index < CardArray.Count ? CardArray[index] : null;
        if (template is null) return null;
        var go = template.Instantiate(position, Vector3.Zero);
        go.GetComponent<Cards>()!.cardId = id.cardId;
        return go;
    }

    // ===== meld finding and score =====

    /// <summary>Finds the melds of the player's hand; the better of the two passes stays in <c>sets</c> and <c>deadwoods</c>.</summary>
    public void CalculateScore()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        var hand = uc.myCards;
        for (int i = hand.Count - 1; i >= 0; i--)
            if (hand[i] == null) hand.RemoveAt(i);
        int r = CalculateScoreRep();
        int s = CalculateScoreSeq();
        // Fewer deadwood cards wins; a tie keeps the runs.
        if (r < s) CalculateScoreRep();
    }

    /// <summary>Sets-first pass; returns the number of deadwood cards.</summary>
    public int CalculateScoreRep() => Pass(MeldPasses.Order.SetsFirst);

    /// <summary>Runs-first pass; returns the number of deadwood cards.</summary>
    public int CalculateScoreSeq() => Pass(MeldPasses.Order.RunsFirst);

    /// <summary>Runs-first pass that looks for descending runs; returns the number of deadwood cards.</summary>
    public int CalculateScoreSeqReverse() => Pass(MeldPasses.Order.RunsFirstDescending);

    int Pass(MeldPasses.Order order)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return 0;
        var w = new List<Cards>(uc.myCards.Count);
        foreach (var c in uc.myCards) if (c != null) w.Add(c);
        uc.sets = new List<List<Cards>>();
        uc.deadwoods = new List<Cards>();
        return MeldPasses.Run(w, order, RankOf, SameSuit, uc.sets, uc.deadwoods);
    }

    /// <summary><c>score</c> = the deadwood points less the highest deadwood card (the one to discard); 0 without deadwood.</summary>
    public void CalculateScore2()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        int sum = 0, max = 0;
        foreach (var c in uc.deadwoods)
        {
            if (c == null) continue;
            sum += c.value;
            if (c.value > max) max = c.value;
        }
        uc.score = sum - max;
    }

    // ===== knock, gin and pass buttons =====

    enum Zone { Gin, Knock, None, Other }

    static Zone ZoneOf(int score) => score switch
    {
        0 => Zone.Gin,
        >= 1 and <= 10 => Zone.Knock,
        > 10 => Zone.None,
        _ => Zone.Other,
    };

    /// <summary>Shows, hides and animates the knock and gin buttons for <c>score</c>;
    /// <paramref name="oldScore"/> -1 is a fresh display, else the score before the change.</summary>
    public void CheckKnock(int oldScore)
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        int score = uc.score;
        bool discardStep = uc.gameState == 3;
        bool knocking = uc.ginMode == 1;
        var now = ZoneOf(score);

        if (oldScore == -1)
        {
            if (now == Zone.Knock && discardStep)
            {
                if (knocking) { Show(knockButton, true); Play("KnockCome"); }
            }
            else Show(knockButton, false);
            if (now == Zone.Gin && discardStep) { Show(ginButton, true); Play("GinCome"); }
            else Show(ginButton, false);
            return;
        }
        if (!discardStep) return;

        switch (ZoneOf(oldScore), now)
        {
            case (Zone.Gin, Zone.Gin):
                if (!Shown(ginButton)) { Show(ginButton, true); Show(knockButton, false); Play("GinCome"); }
                break;
            case (Zone.Knock, Zone.Knock) when oldScore == score:
                if (!Shown(knockButton))
                {
                    if (knocking) { Show(knockButton, true); Play("KnockCome"); }
                    Show(ginButton, false);
                }
                break;
            case (Zone.None, Zone.Gin):
                Play("GinCome"); Show(ginButton, true);
                break;
            case (Zone.Gin, Zone.None):
                Play("GinGo"); Show(ginButton, false);
                break;
            case (Zone.None, Zone.Knock):
                if (knocking) { Show(knockButton, true); Play("KnockCome"); }
                break;
            case (Zone.Knock, Zone.None):
                Play("KnockGo"); Show(knockButton, false);
                break;
            case (Zone.Gin, Zone.Knock):
                if (knocking) { Show(knockButton, true); Play("KnockCome"); Show(ginButton, false); }
                else { Play("GinGo"); Show(ginButton, false); }
                break;
            case (Zone.Knock, Zone.Gin):
                Play("GinCome"); Show(knockButton, false); Show(ginButton, true);
                break;
        }
    }

    /// <summary>Closes the pass button when asked; in the discard step rescores the hand and updates the buttons.</summary>
    public void CheckScore(int oldScore, bool checkPass)
    {
        if (checkPass)
        {
            Play("PassGo");
            Show(passButton, false);
        }
        var uc = UltimateController.Instance;
        if (uc == null || uc.gameState != 3) return;
        CalculateScore();
        CalculateScore2();
        CheckKnock(oldScore);
    }

    static bool Shown(GameObject? button) => button != null && button.activeSelf;

    static void Show(GameObject? button, bool show)
    {
        if (button != null) button.SetActive(show);
    }

    void Play(string state)
    {
        if (MiddleButtonAnim != null) MiddleButtonAnim.Play(state);
    }

    // ===== hand sorting =====

    /// <summary>The sort button: puts the better arrangement into the hand, re-layers it and rescores.</summary>
    public void SortButtonPressed()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        int count = uc.myCards.Count;
        var trace = new StringBuilder();
        trace.Append("initCount: ").Append(count).Append("  --  myCards: ");
        AppendHand(trace, uc.myCards);
        int oldScore = uc.score;

        int a = SortSequential();
        trace.Append("  --  after sequential: ").Append(uc.myCards.Count);
        int b = SortRepetitive();
        trace.Append("  --  after repetitive: ").Append(uc.myCards.Count);
        uc.myCards = a < b ? seqMyCards : repMyCards;
        GoCardPlacesSort();
        trace.Append("  --  after placing: ").Append(uc.myCards.Count);
        PlayClick();
        if (uc.myCards.Count != count)
        {
            trace.Append("  --  myCards: ");
            AppendHand(trace, uc.myCards);
            AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, "Sort_\n" + trace);
        }
        if (Shown(passButton)) return;
        CalculateScore();
        CalculateScore2();
        CheckKnock(oldScore);
    }

    /// <summary>Runs-first arrangement of the hand into <see cref="seqMyCards"/>; returns its deadwood rank sum.</summary>
    public int SortSequential()
    {
        seqMyCards = new List<Cards>();
        var uc = UltimateController.Instance;
        return uc == null ? 0 : HandSorter.Sequential(LiveCards(uc.myCards), Keys, seqMyCards);
    }

    /// <summary>Sets-first arrangement of the hand into <see cref="repMyCards"/>; returns its deadwood rank sum.</summary>
    public int SortRepetitive()
    {
        repMyCards = new List<Cards>();
        var uc = UltimateController.Instance;
        return uc == null ? 0 : HandSorter.Repetitive(LiveCards(uc.myCards), Keys, repMyCards);
    }

    /// <summary>The better arrangement (runs-first only when strictly lower); the hand does not change.</summary>
    public List<Cards> SortButtonPressedWithReturn()
    {
        int a = SortSequential();
        int b = SortRepetitive();
        return a < b ? seqMyCards : repMyCards;
    }

    /// <summary>Gives the hand cards the drawing orders 3, 6, 9 ... by slot (a dragged card keeps its own), then
    /// enables the sort button again after a short pause.</summary>
    public void GoCardPlacesSort()
    {
        var uc = UltimateController.Instance;
        if (uc != null)
        {
            int place = 3;
            foreach (var c in uc.myCards)
            {
                if (c != null && !c.CompareTag("Moving")) c.ArrangeSortingOrder(place, false, Vector3.Zero);
                place += 3;
            }
        }
        StartCoroutine(ActivateSort());
    }

    /// <summary>Makes the sort button interactable again 0.51 s later (real time).</summary>
    public IEnumerator ActivateSort()
    {
        yield return new WaitForSecondsRealtime(0.51f);
        if (sortButton != null) sortButton.interactable = true;
    }

    static List<Cards> LiveCards(List<Cards> hand)
    {
        var list = new List<Cards>(hand.Count);
        foreach (var c in hand) if (c != null) list.Add(c);
        return list;
    }

    static void AppendHand(StringBuilder sb, List<Cards> hand)
    {
        foreach (var c in hand)
        {
            if (c == null) { sb.Append("null  -  "); continue; }
            sb.Append(c.suit).Append('_').Append(c.value2.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("  -  ");
        }
    }

    static void PlayClick()
    {
        var go = GameObject.Find("SoundManager");
        var sound = go != null ? go.GetComponent<SoundManager>() : null;
        if (sound != null) sound.Play(audioSources.click);
    }
}
