/*
 * Runs an offline table and watches what the computer opponent says and shows. Random draws are
 * either seeded, where a test counts how often something happens over many tries, or scripted
 * through Rolls, where it needs one exact outcome. Answering prepares a table with a phrase set
 * for the chat tests, and EndScreen plays a whole hand up to the skip button for the skip tests.
 * Delays are checked by running the table to just before and just after the expected moment.
 */
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>The computer opponent's table talk: its emoji pack and repeating emoji, its answers to the player's
/// phrases and its skip of the end screen, all from the table's random source.</summary>
public class ComputerTalkTests
{
    /// <summary>A source whose chance rolls (0 to 99) are scripted, and every other draw seeded.</summary>
    sealed class Rolls(params int[] chances) : IRandomSource
    {
        readonly Queue<int> _chances = new(chances);
        readonly SeededRandom _rest = new(4);
        /// <summary>
        /// When set, this value answers every float draw whatever its range, which fixes the
        /// waiting times; when null, the seeded source draws them.
        /// </summary>
        public float? Delay;
        /// <summary>
        /// A draw counts as a chance roll by its bounds, 0 and 100. Once the scripted rolls are
        /// used up, further chance rolls come from the seeded source too, so a script must list as
        /// many as the test depends on.
        /// </summary>
        public int Range(int a, int b) => a == 0 && b == 100 && _chances.Count > 0 ? _chances.Dequeue() : _rest.Range(a, b);
        public float Range(float a, float b) => Delay ?? _rest.Range(a, b);
    }

    /// <summary>
    /// The rows sit on both sides of each step: a second pack from level 3, a third from 7 and a
    /// fourth from 11.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(6, 2)]
    [InlineData(7, 3)]
    [InlineData(10, 3)]
    [InlineData(11, 4)]
    [InlineData(40, 4)]
    public void The_computers_pack_comes_from_the_packs_its_level_allows(int level, int packs)
    {
        var random = new SeededRandom(level);
        // With at most four packs, 400 draws make it practically certain that each allowed pack
        // turns up. Comparing sets then catches a missing pack as well as one the level does not
        // allow.
        var seen = Enumerable.Range(0, 400).Select(_ => InGameController.BotEmojiPack(level, random)).ToHashSet();
        Assert.Equal(EmojiArt.Packs.Take(packs).ToHashSet(), seen);
    }

    [Fact]
    public void About_a_quarter_of_the_chances_show_an_emoji_with_pictures_1_to_4_of_its_pack()
    {
        using var o = new OfflineTable();
        var c = o.Table;
        c.offlineRandom = new SeededRandom(12);
        c._emojiPackId = "emoticon_pack_3";
        var indexes = new List<int>();
        EmoticonManager? last = null;
        for (int i = 0; i < 2000; i++)
        {
            c.NoServerEmojiSend();
            // A failed roll leaves the previous emoji in the field, so the same object seen again
            // is not counted as a new one.
            if (c.endGameEnemyemoji == null || ReferenceEquals(c.endGameEnemyemoji, last)) continue;
            last = c.endGameEnemyemoji;
            Assert.Equal("emoticon_pack_3", last.emojiPackId);
            Assert.Equal(0, last.senderId);
            indexes.Add(last.emojiIndex);
        }
        // A quarter of 2,000 is 500, and the range allows 80 either way; the fixed seed makes the
        // count the same on every run.
        Assert.InRange(indexes.Count, 420, 580);
        Assert.Equal(new[] { 1, 2, 3, 4 }, indexes.Distinct().Order());
    }

    [Fact]
    public void The_first_deal_chooses_the_pack_and_the_emoji_comes_5_s_later_then_every_22_s()
    {
        // The table is built unstarted because the pack is chosen during the first deal: the level
        // and the chance must be set before Load.
        using var o = new OfflineTable(start: false);
        o.State.singlePlayerClass.bot!.level = 1;
        o.Random.Chance = 0;
        o.Load();
        var c = o.Table;
        Assert.True(o.RunUntil(() => c.IsInvoking(nameof(InGameController.NoServerEmojiSend)), 2));
        Assert.Equal("emoticon_pack_1", c._emojiPackId);
        // The runs step over each due time: 4.9 s and then 5.1 s around the first emoji at 5 s,
        // 26.9 s and then 27.1 s around the second at 5 + 22 = 27 s.
        o.Run(4.9f);
        Assert.Null(c.endGameEnemyemoji);
        o.Run(0.2f);
        var first = c.endGameEnemyemoji;
        Assert.NotNull(first);
        o.Run(21.8f);
        Assert.Same(first, c.endGameEnemyemoji);
        o.Run(0.2f);
        Assert.NotSame(first, c.endGameEnemyemoji);
        Assert.NotNull(c.endGameEnemyemoji);
    }

    [Fact]
    public void A_new_players_first_game_without_its_record_keeps_the_first_pack()
    {
        using var o = new OfflineTable(start: false);
        // Without a bot record there is no level to read, and the deal must still pick a pack and
        // start the repeating emoji.
        o.State.singlePlayerClass.bot = null;
        o.Load();
        Assert.True(o.RunUntil(() => o.Table.IsInvoking(nameof(InGameController.NoServerEmojiSend)), 2));
        Assert.Equal("emoticon_pack_1", o.Table._emojiPackId);
    }

    static OfflineTable Answering(IRandomSource random)
    {
        // The random source is swapped in after the table is built, so building it does not use up
        // the scripted rolls.
        var o = new OfflineTable();
        o.State.dialogs = new List<Dialog> { TalkTable.PhraseSet() };
        o.Table.offlineRandom = random;
        return o;
    }

    static List<string> Answers(OfflineTable o) => o.Table._chatMessages.Where(m => m.playerId == "bot_1").Select(m => m.message).ToList();

    [Fact]
    public void The_computer_answers_76_times_in_100_from_the_answer_list_between_2_1_and_3_5_s_later()
    {
        using var o = Answering(new SeededRandom(21));
        var c = o.Table;
        const int phrases = 400;
        // Started together, the answers share one clock: none may come by 2.05 s, and those that
        // passed their roll are in by 3.55 s.
        for (int i = 0; i < phrases; i++) c.StartCoroutine(c.NoServerTextEmojiSend(2, false));
        o.Run(2.05f);
        Assert.Empty(Answers(o));
        o.Run(1.5f);
        var answers = Answers(o);
        // 76 in 100 of 400 phrases is 304; the bounds allow roughly 272 to 336.
        Assert.InRange(answers.Count, (int)(phrases * 0.68), (int)(phrases * 0.84));
        Assert.Equal(new[] { "Good game!", "Thanks!" }, answers.Distinct().Order());
        // Two more seconds prove that no answer was still on its way when they were counted.
        o.Run(2f);
        Assert.Equal(answers.Count, Answers(o).Count);
    }

    /// <summary>
    /// Rolls 0 to 75 are the 76 that answer, so 75 and 76 mark the border. The last three rows roll
    /// 0, which would pass, and stay silent for another reason: the round-start flag, or a phrase
    /// index past either end of the lists.
    /// </summary>
    [Theory]
    [InlineData(75, 1, false, 1)]
    [InlineData(0, 3, false, 1)]
    [InlineData(76, 1, false, 0)]
    [InlineData(99, 1, false, 0)]
    [InlineData(0, 0, true, 0)]
    [InlineData(0, 4, false, 0)]
    [InlineData(0, -1, false, 0)]
    public void An_answer_comes_for_a_roll_up_to_75_and_a_phrase_with_an_answer_list(int roll, int phrase, bool roundStart, int answers)
    {
        using var o = Answering(new Rolls(roll) { Delay = 1f });
        o.Table.StartCoroutine(o.Table.NoServerTextEmojiSend(phrase, roundStart));
        // Even with the drawn delay fixed at 1 s, the answer lands between 2.45 and 2.65 s, so the
        // whole wait is longer than that one draw.
        o.Run(2.45f);
        Assert.Empty(Answers(o));
        o.Run(0.2f);
        Assert.Equal(answers, Answers(o).Count);
        if (answers == 1) Assert.Equal(o.Table._chatMessages[0].message, TalkTable.TextOf(o.Table.textEmojiEnemy));
    }

    [Fact]
    public void Without_answer_lists_the_computer_says_nothing()
    {
        // Three rolls of 0 would let all three phrases through, so the silence must come from the
        // lists: an empty one, a null one and no dialogs at all.
        using var o = Answering(new Rolls(0, 0, 0) { Delay = 0.6f });
        var c = o.Table;
        o.State.dialogs[0].botResponseIndexes = new List<List<int>> { new() };
        c.StartCoroutine(c.NoServerTextEmojiSend(0, false));
        o.State.dialogs[0].botResponseIndexes = null;
        c.StartCoroutine(c.NoServerTextEmojiSend(0, false));
        o.Run(3f);
        o.State.dialogs = new List<Dialog>();
        c.StartCoroutine(c.NoServerTextEmojiSend(0, false));
        o.Run(3f);
        Assert.Empty(Answers(o));
    }

    [Fact]
    public void The_players_phrase_offline_sends_nothing_and_may_get_the_computers_answer()
    {
        // A roll of 10 lies within the answering range, so the reply is certain; which of the two
        // listed texts it uses is left to the seeded draw, hence the Contains below.
        using var o = Answering(new Rolls(10) { Delay = 1f });
        var c = o.Table;
        c.EmojiTextSelect(1);
        o.Step();
        Assert.Equal("Good luck!", TalkTable.TextOf(c.textEmojiPlayer));
        o.Run(2.6f);
        Assert.Empty(o.T.Rt.Packets);
        var answer = Assert.Single(Answers(o));
        Assert.Contains(answer, new[] { "Thanks!", "Good luck!" });
        Assert.Equal("EmojiTextFadee", TalkTable.StateOf(c.textEmojiEnemy));
        // Offline a picture goes nowhere either.
        c.EmojiSelect(1);
        Assert.Empty(o.T.Rt.Packets);
    }

    const string KnockDeal = "AH 2H 3H 4C 4D 4S 7S 8S 9S KD", KnockComputer = "5H 9H JH QC 6C 8D 10D QS 3S QD";

    // The player knocks on the first hand; the verdict opens the end screen.
    static OfflineTable EndScreen()
    {
        // Both decks are planned before Load: the first gives the player three melds and a spare
        // king to knock with, the second serves the hand dealt after the end screen. The scripted
        // verdict stands for the server's scoring, and the helper returns once the skip button is
        // showing.
        var o = new OfflineTable(start: false);
        o.Random.PlanDeck("KS", KnockDeal, KnockComputer, "2C JS");
        o.Random.PlanDeck("5C", "AD 2D 3D 4H 5S 6S 7S 8H 9C 10C", "AS 2S 3S 4S 9H 9D JD KC KH 2H", "");
        o.OnHandReport = _ => Verdicts.Scored("Knock", 1, 1, "1/20/Knock", gold: 2500);
        o.Load();
        o.PassToTheFirstDraw(4);
        o.DrawFromDeck();
        o.Settle();
        o.Click("KnockButton");
        Assert.True(o.RunUntil(() => o.State.isGameEnd, 2));
        Assert.True(o.RunUntil(() => o.Table.skipButton!.activeSelf, 10));
        return o;
    }

    [Fact]
    public void The_computer_skips_0_or_1_s_after_the_skip_button_comes_and_with_the_players_skip_the_screen_ends()
    {
        using var o = EndScreen();
        var c = o.Table;
        c.SkipButtonPressed();
        Assert.Equal(1, c.skipCount);
        // The player's skip alone counts 1; the computer's follows within 1 s and closes the
        // screen, with 0.05 s to spare for frames.
        Assert.True(o.RunUntil(() => !o.State.isGameEnd, 1.05f));
        Assert.True(o.RunUntil(() => o.Hand.Count == 10, 3));
    }

    [Fact]
    public void The_computers_skip_alone_marks_it_and_the_screen_stays_until_the_player_skips()
    {
        using var o = EndScreen();
        var c = o.Table;
        var marks = c.skipButton!.transform.GetChild(0);
        // The player has not pressed yet, so this count of 1 is the computer's, and the marks
        // below must show its skip and not a finished pair.
        Assert.True(o.RunUntil(() => c.skipCount == 1, 1.05f));
        Assert.True(marks.GetChild(1).gameObject.activeSelf);
        Assert.Equal(0.6f, marks.GetChild(0).gameObject.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(marks.GetChild(3).gameObject.activeSelf);
        o.Run(1f);
        Assert.True(o.State.isGameEnd);
        // No time is run after this press: the second skip ends the screen within the call itself.
        c.SkipButtonPressed();
        Assert.False(o.State.isGameEnd);
    }
}
