using System.Collections;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The computer opponent's table talk, on the device and through the same display as a person's: an emoji now and
// then from a pack its level allows, an answer to some of the player's phrases from the phrase set's answer lists,
// and its skip on the end screen. Every chance and pause comes from the offline random source.
public partial class InGameController
{
    public const float BotEmojiFirstSeconds = 5f, BotEmojiEverySeconds = 22f;

    /// <summary>The computer's emoji pack for its level: pack 1 below 3, packs 1-2 from 3, 1-3 from 7, 1-4 from 11.</summary>
    public static string BotEmojiPack(int level, IRandomSource random)
    {
        int packs = level >= 11 ? 4 : level >= 7 ? 3 : level >= 3 ? 2 : 1;
        return packs == 1 ? EmojiArt.Packs[0] : EmojiArt.Packs[random.Range(0, packs)];
    }

    /// <summary>The first deal of the table: the computer's pack by its level (pack 1 before its game record has
    /// come), and its repeating emoji.</summary>
    void StartNoServerTableTalk()
    {
        var bot = State?.singlePlayerClass?.bot;
        _emojiPackId = bot == null ? EmojiArt.Packs[0] : BotEmojiPack(bot.level, offlineRandom);
        Log.Info("computer's emoji pack: " + _emojiPackId);
        if (!IsInvoking(nameof(NoServerEmojiSend))) InvokeRepeating(nameof(NoServerEmojiSend), BotEmojiFirstSeconds, BotEmojiEverySeconds);
    }

    /// <summary>One chance in four of an emoji (pictures 1 to 4 of the computer's pack).</summary>
    public void NoServerEmojiSend()
    {
        if (offlineRandom.Range(0, 100) > 24) return;
        ShowEmoji(new EmoticonManager { displayMs = 3000, emojiIndex = offlineRandom.Range(1, 5), emojiPackId = _emojiPackId }, false, null);
    }

    /// <summary>Maybe an answer to the player's phrase <paramref name="sentEmojiIndex"/>: after 1.5 s, 76 times in
    /// 100, another 0.6 to 2 s later, one of the phrases its answer list names. At a hand's start it says nothing.</summary>
    public IEnumerator NoServerTextEmojiSend(int sentEmojiIndex, bool isRoundStart)
    {
        yield return new WaitForSeconds(1.5f);
        if (isRoundStart) yield break;
        if (offlineRandom.Range(0, 100) > 75) yield break;
        yield return new WaitForSeconds(offlineRandom.Range(0.6f, 2.0f));
        var answers = State?.dialogs is { Count: > 0 } d ? d[0]?.botResponseIndexes : null;
        var choices = answers != null && sentEmojiIndex >= 0 && sentEmojiIndex < answers.Count ? answers[sentEmojiIndex] : null;
        if (choices == null || choices.Count == 0)
        {
            Log.Info("no answer to phrase " + sentEmojiIndex);
            yield break;
        }
        int answer = choices[offlineRandom.Range(0, choices.Count)];
        ShowEmoji(null, true, new EmoticonManagerText { displayMs = 3000, dialogType = 0, dialogIndex = answer });
    }

    /// <summary>The computer skips the end screen 0 or 1 s after the skip button came up; with the player's skip the
    /// screen ends.</summary>
    public IEnumerator NoServerSkip()
    {
        yield return new WaitForSeconds(offlineRandom.Range(0, 2));
        skipCount += 1;
        skipButton?.GetComponent<Animator>()?.Play("SkipNotif");
        var body = skipButton != null && skipButton.transform.childCount > 0 ? skipButton.transform.GetChild(0) : null;
        if (body != null && body.childCount > 1)
        {
            var mark = body.GetChild(0).gameObject.GetComponent<CanvasGroup>();
            if (mark != null) mark.alpha = 0.6f;
            body.GetChild(1).gameObject.SetActive(true);
        }
        if (skipCount >= 2) SkipCompleted();
    }
}
