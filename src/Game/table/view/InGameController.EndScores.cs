using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Art;
using CardTable.Game.Rules;
using CardTable.Game.State;
using AnimEase = CardTable.Game.Anim.EaseType;

namespace CardTable.Game.Table;

// The deadwood and bonus score animation: each side's deadwood bubble by its end cards, the two merging into
// one bubble with their difference, after a Gin or an Undercut the bonus joining it, and the bubble's flight onto
// the total of the hand's winner. A chain of calls by name and interpolated moves; every step and move belongs to
// the screen that started it and does nothing once that screen has ended.
public partial class InGameController
{
    /// <summary>The difference of the two deadwood counts.</summary>
    public int deadwoodScores;
    /// <summary>The canvas that receives the merged score bubble.</summary>
    public GameObject? canvasEnd;
    /// <summary>The totals of the player and of the opponent; child 0 of each marks where the merged bubble lands.</summary>
    public Text? endScreenPlayerScoreText;
    public Text? endScreenEnemyScoreText;

    const float MoveSeconds = 0.5f, Near = 0.1f;

    /// <summary>Shows both deadwood bubbles by their side's end cards; 2.2 s after the screen opens, except after a tie.</summary>
    public void DetailedScore()
    {
        if (!EndScreenLive) return;
        var p = Record(UltimateController.Instance!);
        if (specialDetailedScoreInfo != null) specialDetailedScoreInfo.transform.position = specialScoreInfoInitPos;
        if (specialDetailedScoreValue != null) specialDetailedScoreValue.transform.position = specialScoreValueInitPos;
        int mine = EndScreenMath.DeadwoodCount(p.me?.handAfterLayoff?.deadwoods);
        int theirs = EndScreenMath.DeadwoodCount(p.opponent?.handAfterLayoff?.deadwoods);
        PlaceBubble(enemyDetailedScores, enemyDeadwoodsEnd, enemySetsEnd, +1, theirs);
        PlaceBubble(playerDetailedScores, myDeadwoods, mySets, -1, mine);
        PlayState(enemyDetailedScores, "FadeBounce");
        PlayState(playerDetailedScores, "FadeBounce");
        Invoke(nameof(InitiateScores), 1f);
        deadwoodScores = Math.Abs(theirs - mine);
    }

    void PlaceBubble(GameObject? bubble, List<Cards> deadwood, List<List<Cards>> melds, int upDown, int count)
    {
        if (bubble == null) return;
        bubble.transform.position = BubbleSpot(deadwood, melds, upDown);
        var number = BubbleNumber(bubble);
        if (number != null) number.text = count.ToString(CultureInfo.InvariantCulture);
        bubble.SetActive(true);
    }

    /// <summary>
    /// Where a side's bubble goes (screen pixels): over its middle deadwood card; with no deadwood, at the height of
    /// its last meld card and 1470/1920 of the screen's width; with no end cards at all, at the height of its row.
    /// </summary>
    internal Vector3 BubbleSpot(List<Cards>? deadwood, List<List<Cards>>? melds, int upDown)
    {
        var middle = deadwood is { Count: > 0 } ? deadwood[deadwood.Count / 2] : null;
        if (middle != null) return ToScreen(EndScreenMath.SideOf(middle.transform.position, upDown));
        var last = LastCard(melds);
        var spot = ToScreen(EndScreenMath.SideOf(last != null ? last.transform.position : new Vector3(0, 2.65f, 0), upDown));
        return new Vector3(Screen.width * 1470f / 1920f, spot.Y, spot.Z);
    }

    static Cards? LastCard(List<List<Cards>>? melds)
    {
        if (melds == null) return null;
        for (int m = melds.Count - 1; m >= 0; m--)
        {
            var meld = melds[m];
            if (meld == null) continue;
            for (int i = meld.Count - 1; i >= 0; i--)
                if (meld[i] != null) return meld[i];
        }
        return null;
    }

    // A world point on the screen, through the main camera (or the table's fixed view without one).
    static Vector3 ToScreen(Vector3 world)
    {
        var cam = Camera.main;
        if (cam != null) return cam.WorldToScreenPoint(world);
        float unit = Screen.height / 10.8f;
        return new Vector3(Screen.width / 2f + world.X * unit, Screen.height / 2f + world.Y * unit, 0);
    }

    static Text? BubbleNumber(GameObject? bubble)
    {
        if (bubble == null || bubble.transform.childCount == 0) return null;
        var circle = bubble.transform.GetChild(0);
        return circle.childCount > 0 ? circle.GetChild(0).gameObject.GetComponent<Text>() : null;
    }

    static void PlayState(GameObject? go, string state)
    {
        if (go != null) go.GetComponent<Animator>()?.Play(state);
    }

    /// <summary>Slides both bubbles together; the hand loser's bubble merges them into one when it arrives.</summary>
    public void InitiateScores()
    {
        if (!EndScreenLive || playerDetailedScores == null || enemyDetailedScores == null) return;
        var uc = UltimateController.Instance!;
        var p = Record(uc);
        var mine = playerDetailedScores;
        var theirs = enemyDetailedScores;
        midPoint = (mine.transform.position + theirs.transform.position) / 2f;
        bool playerLost = p.winner != uc.playerProfileClass.peerId;
        int screen = _endScreen;
        Track(StartCoroutine(Animating.Interpolate(mine.transform.position, midPoint, MoveSeconds,
            v => SlideBubble(screen, mine, v, playerLost, false), AnimEase.None)));
        Track(StartCoroutine(Animating.Interpolate(theirs.transform.position, midPoint, MoveSeconds,
            v => SlideBubble(screen, theirs, v, !playerLost, true), AnimEase.None)));
    }

    bool ScreenStill(int screen) => screen == _endScreen && EndScreenLive;

    AnimationState SlideBubble(int screen, GameObject bubble, Vector3 at, bool loser, bool opponents)
    {
        if (!ScreenStill(screen) || bubble == null) return AnimationState.Finish;
        bubble.transform.position = at;
        if (midPoint == Vector3.Zero || Vector3.Distance(bubble.transform.position, midPoint) >= Near || !onePass || !loser)
            return AnimationState.Play;
        Merge(opponents);
        return AnimationState.Finish;
    }

    void Merge(bool opponents)
    {
        var p = Record(UltimateController.Instance!);
        if (p.endResult is gameEnds.Gin or gameEnds.Undercut) Invoke(nameof(GinAnim), 0.5f);
        else Invoke(nameof(AddScores), 1f);
        if (opponents) Log.Info("scoreInstantiated is instantiated");
        var copy = TemplateSource.Copy(playerDetailedScores, canvasEnd != null ? canvasEnd.transform : null);
        if (copy != null)
        {
            copy.transform.position = playerDetailedScores!.transform.position;
            copy.transform.localEulerAngles = Vector3.Zero;
            copy.transform.SetSiblingIndex(3);
            copy.name = "ScoreInstantiated";
            copy.SetActive(true);
            if (copy.transform.childCount > 0)
            {
                var circle = copy.transform.GetChild(0).gameObject.GetComponent<Image>();
                if (circle != null) circle.sprite = Resources.Load<Sprite>(EndScreenArt.GreenBubble);
            }
            var number = BubbleNumber(copy);
            if (number != null) number.text = deadwoodScores.ToString(CultureInfo.InvariantCulture);
            if (scoreInstantiated != null) Destroy(scoreInstantiated);
            scoreInstantiated = copy;
        }
        PlayState(playerDetailedScores, "Fade");
        PlayState(enemyDetailedScores, "Fade");
        PlayState(copy, "FadeBounce");
        onePass = false;
    }

    /// <summary>After a Gin or an Undercut: the bonus label and its value come up at the height of the winner's bubble.</summary>
    public void GinAnim()
    {
        if (!EndScreenLive) return;
        var uc = UltimateController.Instance!;
        var p = Record(uc);
        var bubble = p.winner == uc.playerProfileClass.peerId ? playerDetailedScores : enemyDetailedScores;
        float y = bubble != null ? bubble.transform.position.Y : midPoint.Y;
        foreach (var go in new[] { specialDetailedScoreInfo, specialDetailedScoreValue })
        {
            if (go == null) continue;
            var pos = go.transform.position;
            go.transform.position = new Vector3(pos.X, y, pos.Z);
        }
        var label = BubbleNumber(specialDetailedScoreInfo);
        if (label != null) label.text = p.endResult == gameEnds.Undercut ? "Undercut" : "Gin";
        specialDetailedScoreInfo?.SetActive(true);
        specialDetailedScoreValue?.SetActive(true);
        PlayState(specialDetailedScoreInfo, "FadeBounce");
        PlayState(specialDetailedScoreValue, "FadeBounce");
        Invoke(nameof(GinAnimHelper), 1f);
    }

    /// <summary>The bonus value flies into the merged bubble, which then shows the hand's score.</summary>
    public void GinAnimHelper()
    {
        if (!EndScreenLive || scoreInstantiated == null || specialDetailedScoreValue == null) return;
        var merged = scoreInstantiated;
        var value = specialDetailedScoreValue;
        PlayState(merged, "New State");
        var target = merged.transform.position;
        int screen = _endScreen;
        bool joined = false;
        Track(StartCoroutine(Animating.Interpolate(value.transform.position, target, MoveSeconds, v =>
        {
            if (!ScreenStill(screen) || value == null) return AnimationState.Finish;
            value.transform.position = v;
            if (!joined && v == target)
            {
                joined = true;
                var p = Record(UltimateController.Instance!);
                var number = BubbleNumber(merged);
                if (number != null) number.text = EndScreenMath.BonusScoreText(p.rounds);
                PlayState(specialDetailedScoreInfo, "Fade");
                PlayState(value, "Fade");
                PlayState(merged, "FadeBounce");
                Invoke(nameof(AddScores), 1f);
            }
            return AnimationState.Play;
        }, AnimEase.EaseOutCubic)));
    }

    /// <summary>The merged bubble flies onto the total of the last round's winner (between the totals without rounds); the totals are written.</summary>
    public void AddScores()
    {
        if (!EndScreenLive || scoreInstantiated == null) return;
        var uc = UltimateController.Instance!;
        var p = Record(uc);
        var last = EndScreenMath.LastRound(p.rounds);
        var mark = LandingMark(endScreenPlayerScoreText);
        var theirs = LandingMark(endScreenEnemyScoreText);
        Vector3 dest = last == null ? (mark + theirs) / 2f : last.winner == uc.playerProfileClass.peerId ? mark : theirs;
        var merged = scoreInstantiated;
        int screen = _endScreen;
        bool landed = false;
        Track(StartCoroutine(Animating.Interpolate(merged.transform.position, dest, MoveSeconds, v =>
        {
            if (!ScreenStill(screen) || merged == null) return AnimationState.Finish;
            merged.transform.position = v;
            if (landed || dest == Vector3.Zero || Vector3.Distance(merged.transform.position, dest) >= Near) return AnimationState.Play;
            landed = true;
            if (endScreenPlayerScoreText != null) endScreenPlayerScoreText.text = uc.myEndScore.ToString(CultureInfo.InvariantCulture) + " ";
            if (endScreenEnemyScoreText != null) endScreenEnemyScoreText.text = uc.oppoEndScore.ToString(CultureInfo.InvariantCulture) + " ";
            Invoke(nameof(AnimStart), 0.2f);
            return AnimationState.Finish;
        }, AnimEase.EaseOutCubic)));
    }

    static Vector3 LandingMark(Text? total)
    {
        if (total == null) return Vector3.Zero;
        var t = total.transform;
        return t.childCount > 0 ? t.GetChild(0).position : t.position;
    }

    /// <summary>The merged bubble sparkles on the total.</summary>
    public void AnimStart()
    {
        if (!EndScreenLive) return;
        PlayState(scoreInstantiated, "Sparkle");
    }
}
