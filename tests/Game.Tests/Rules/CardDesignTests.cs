/*
 * Checks how HandleCardTypes turns the profile's card front and back ids into the templates and
 * deck objects of the table. AddDeck first builds a small deck and loads the v1 cards, then each
 * test sets one id in the profile and calls HandleCardTypes. The results are read from CardArray,
 * cardBack and the children of the deck's stack.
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

public class CardDesignTests
{
    /// <summary>
    /// Child order matters: the shadow is child 0 and the stack child 1, which the tests fetch with
    /// GetChild(1).
    /// </summary>
    static void AddDeck(RulesTable t)
    {
        t.Table.deckBase = new GameObject("Deck");
        new GameObject("Shadow", t.Table.deckBase.transform);
        var stack = new GameObject("Stack", t.Table.deckBase.transform);
        stack.transform.position = new Vector3(-4.65f, 1.31f, 0);
        var spots = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            spots[i] = new GameObject("CardBack" + (i + 1));
            // The spots differ in height (1.31, 1.36, 1.41) and in sorting order (2, 3, 4), so a
            // clone put on the wrong spot is noticed.
            spots[i].transform.position = new Vector3(-4.65f, 1.31f + 0.05f * i, 0);
            spots[i].AddComponent<SpriteRenderer>().sortingOrder = 2 + i;
        }
        (t.Table.CardBack1, t.Table.CardBack2, t.Table.CardBack3) = (spots[0], spots[1], spots[2]);
        // Loading v1 first is what makes "cards_v1/" the expected prefix when an id is unknown,
        // empty or null.
        t.Table.OhNo("v1");
    }

    [Theory]
    [InlineData("card_front_3", "cards_v3/")]
    [InlineData("card_front_5", "cards_v5/")]
    [InlineData("", "cards_v1/")]           // outside the design table: the scene's deck stays
    [InlineData("card_front_6", "cards_v1/")]
    [InlineData(null, "cards_v1/")]
    public void FrontDesignOfTheProfile(string? frontId, string prefix)
    {
        using var t = new RulesTable();
        AddDeck(t);
        t.State.playerProfileClass.cardFrontId = frontId;
        t.Table.HandleCardTypes();
        Assert.All(t.Table.CardArray, tpl => Assert.StartsWith(prefix, tpl!.Name));
        // The slice [6..8] cuts "v3" out of "cards_v3/". Checking one index in full shows that the
        // order of the cards is kept, not just the design.
        Assert.Equal(CardIdentity.TemplatePath(prefix[6..8], 36), t.Table.CardArray[36]!.Name);
    }

    [Theory]
    [InlineData("card_back_1", "CardBack1", true)]
    [InlineData("card_back_3", "CardBack3", false)]
    public void ChosenBackIsStackedThreeTimesOnTheDeck(string backId, string template, bool tinted)
    {
        using var t = new RulesTable();
        AddDeck(t);
        t.State.playerProfileClass.cardBackId = backId;
        t.Table.HandleCardTypes();

        var stack = t.Table.deckBase!.transform.GetChild(1);
        Assert.Equal(3, stack.childCount);
        for (int i = 0; i < 3; i++)
        {
            var clone = stack.GetChild(i);
            // Clones are named by their place in the stack, not by the chosen back: "CardBack",
            // "CardBack1", "CardBack2".
            Assert.Equal(i == 0 ? "CardBack" : "CardBack" + i, clone.gameObject.name);
            Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), clone.localScale);
            var spot = new[] { t.Table.CardBack1, t.Table.CardBack2, t.Table.CardBack3 }[i]!;
            // Compared by distance, since a position worked out through a parent can differ by a
            // rounding error.
            Assert.True(Vector3.Distance(spot.transform.position, clone.position) < 1e-4f);
            Assert.Equal(1f, clone.localEulerAngles.Z, 3);
            var r = clone.GetChild(0).gameObject.GetComponent<SpriteRenderer>()!;
            Assert.Equal(2 + i, r.sortingOrder);
            Assert.Equal(tinted ? new Color(243f / 255f, 1f, 227f / 255f, 1f) : Color.White, r.color);
        }
        Assert.Equal(template, t.Table.cardBack!.Name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("card_back_6")]
    public void UnknownBackStacksNone(string backId)
    {
        using var t = new RulesTable();
        AddDeck(t);
        t.State.playerProfileClass.cardBackId = backId;
        t.Table.HandleCardTypes();
        Assert.Equal(0, t.Table.deckBase!.transform.GetChild(1).childCount);
        Assert.Null(t.Table.cardBack);
    }
}
