using CardTable.Cards;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// What a rebuilt offline game does next, and which snapshots can be rebuilt at all.
public partial class InGameController
{
    /// <summary>The step after rebuilding a snapshot.</summary>
    public enum ResumeStep
    {
        /// <summary>Back to the menu (a hand that ended too long ago, or no hand running).</summary>
        Menu,
        /// <summary>The end-of-hand screen of the hand's verdict.</summary>
        EndScreen,
        /// <summary>The hand's report is still on its way: its reply shows the end screen.</summary>
        AwaitVerdict,
        /// <summary>The hand ended but its verdict never arrived: the game is left and the menu opens.</summary>
        LeaveGame,
        /// <summary>The player's turn goes on with <see cref="ResumePlan.UsedSeconds"/> of it used.</summary>
        PlayerTurn,
        /// <summary>The computer opponent discards 2 s after the rebuild.</summary>
        EnemyDiscardLater,
        /// <summary>The computer opponent still has to draw: its turn starts again.</summary>
        EnemyDraws,
        /// <summary>The computer opponent's draw is skipped; the player draws with a fresh turn.</summary>
        PlayerDraws,
    }

    public readonly record struct ResumePlan(ResumeStep Step, int UsedSeconds = 0);

    /// <summary>Seconds after which a hand that had already ended goes to the menu instead of its end screen.</summary>
    public const float EndedHandResumeSeconds = 10f;

    /// <summary>
    /// The next step for a snapshot saved in <paramref name="savedState"/>: a hand that had ended shows its end
    /// screen within 10 s when its verdict is known (or waits for a report still on its way); the player's turn
    /// resumes with the save's age plus the turn's used seconds; in the computer opponent's turn a hand of 11
    /// discards, one of 10 hands the draw to the player, a shorter one draws again.
    /// </summary>
    public static ResumePlan PlanResume(int savedState, float resumeTimePassed, float resumeWaitSec, int enemyCards,
        bool verdictForHand, bool reportPending)
    {
        switch (savedState)
        {
            case 5 or 6 or 7:
                if (resumeTimePassed > EndedHandResumeSeconds) return new(ResumeStep.Menu);
                if (verdictForHand) return new(ResumeStep.EndScreen);
                return new(reportPending ? ResumeStep.AwaitVerdict : ResumeStep.LeaveGame);
            case 0 or 1 or 2 or 3:
                return new(ResumeStep.PlayerTurn, (int)(resumeTimePassed + resumeWaitSec));
            case 4:
                if (enemyCards >= 11) return new(ResumeStep.EnemyDiscardLater);
                return new(enemyCards == 10 ? ResumeStep.PlayerDraws : ResumeStep.EnemyDraws);
            default:
                return new(ResumeStep.Menu);
        }
    }

    /// <summary>
    /// Why a snapshot cannot be rebuilt, or null when it can: the deck must hold 52 entries of distinct real cards
    /// (a placeholder keeps a missing entry's place), the stock index lie in 21 to 52, every saved card be a real
    /// card held only once, the player hold 9 to 11 cards and the computer opponent 9 to 11 in a running hand.
    /// </summary>
    public static string? SnapshotProblem(NoServerSaveData? s)
    {
        if (s is null) return "no snapshot";
        if (s.gameState is -1 or 5 or 6 or 7) return null;
        if (s.gameState is < 0 or > 4) return "gameState " + s.gameState;
        if (s.CardArrayShuffle is not { Count: 52 } deck) return "the deck does not hold 52 cards";
        if (s.cardArrayIndex is < 21 or > 52) return "cardArrayIndex " + s.cardArrayIndex;
        ulong seen = 0;
        foreach (var entry in deck)
        {
            if (CardSaveInfo.IsPlaceholder(entry)) continue;
            if (!TryCard(entry, out var c)) return "a deck entry is not a card";
            ulong bit = 1UL << c.Id;
            if ((seen & bit) != 0) return "the deck holds a card twice";
            seen |= bit;
        }
        if (s.myCards is not { Count: >= 9 and <= 11 } mine) return "the player's hand holds " + (s.myCards?.Count ?? 0) + " cards";
        if (s.enemyCard is not { Count: >= 9 and <= 11 } theirs) return "the opponent's hand holds " + (s.enemyCard?.Count ?? 0) + " cards";
        seen = 0;
        var top = s.discards is { Count: > 0 } pile ? pile[^1] : null;
        var held = top is null ? mine.Concat(theirs) : mine.Concat(theirs).Append(top);
        foreach (var card in held)
        {
            if (!TryCard(card, out var c)) return "a saved card is not a card";
            ulong bit = 1UL << c.Id;
            if ((seen & bit) != 0) return "a card is held twice";
            seen |= bit;
        }
        return null;
    }

    static bool TryCard(CardSaveInfo? info, out Card card)
    {
        card = default;
        return info is not null && Card.TryFromWord(info.suit, info.value2, out card);
    }
}
