using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Anim;

/// <summary>The level badge of the level-up pop-up: the old level leaves with "LevelGo", the new one arrives with "LevelCome".</summary>
public sealed class LevelUpAnimation : MonoBehaviour
{
    public Text? _levelText;
    public Animator? _anim;

    protected override void Awake() => Fill();

    public void StartAnim()
    {
        Fill();
        var levelUp = UltimateController.Instance?.levelUpClass;
        if (levelUp == null) return;
        if (_levelText) _levelText!.text = levelUp.oldLevel.ToString(CultureInfo.InvariantCulture);
        AnimatorEvent.Play(_anim, "LevelGo");
    }

    /// <summary>Animation event at the end of "LevelGo".</summary>
    public void LevelGoComplete()
    {
        Fill();
        var levelUp = UltimateController.Instance?.levelUpClass;
        if (levelUp == null) return;
        if (_levelText) _levelText!.text = levelUp.level.ToString(CultureInfo.InvariantCulture);
        AnimatorEvent.Play(_anim, "LevelCome");
    }

    void Fill()
    {
        if (!_levelText && transform.childCount > 0) _levelText = transform.GetChild(0).gameObject.GetComponentInChildren<Text>(true);
        if (!_anim) _anim = GetComponent<Animator>();
    }

    /// <summary>
    /// The badge's states: "LevelGo" shrinks and fades the badge and ends with the event <see cref="LevelGoComplete"/>;
    /// "LevelCome" brings it back with an overshoot.
    /// </summary>
    public static AnimatorController BadgeController()
    {
        const float go = 0.35f, come = 0.5f;
        return new AnimatorController("LevelBadge")
            .State(new AnimationClip("LevelGo", go, (obj, t) =>
            {
                float f = Math.Clamp(t / go, 0f, 1f);
                float s = 1f - 0.8f * f * f;
                obj.transform.localScale = new Vector3(s, s, 1f);
                obj.transform.localEulerAngles = new Vector3(0, 0, 90f * f * f);
                SetAlpha(obj, 1f - f);
            }).Event(go, nameof(LevelGoComplete)))
            .State(new AnimationClip("LevelCome", come, (obj, t) =>
            {
                float f = Math.Clamp(t / come, 0f, 1f);
                float s = Easing.EaseOutBounce(f, 0.2f, 0.8f, 1f) + 0.25f * MathF.Sin(MathF.PI * f) * (1f - f);
                obj.transform.localScale = new Vector3(s, s, 1f);
                obj.transform.localEulerAngles = Vector3.Zero;
                SetAlpha(obj, Math.Min(1f, f * 3f));
            }));
    }

    static void SetAlpha(GameObject obj, float a)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = a;
    }
}
