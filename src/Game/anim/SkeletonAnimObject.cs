using System.Collections;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Anim;

/// <summary>
/// Plays named animations on the skeleton graphic of its object: the shop cycle, or an opening animation
/// followed by its loop (logo, level-up, level-up plant), or, on request, one of the numbered loops.
/// </summary>
public sealed class SkeletonAnimObject : MonoBehaviour
{
    public bool IsShop;
    public bool IsLogo;
    public bool IsLevelUp;
    public bool IsLevelUpPlant;
    public string[] ShopAnimations = Array.Empty<string>();
    public string[] LogoAnimations = Array.Empty<string>();
    public string[] LevelUpAnimations = Array.Empty<string>();
    public string[] LevelUpPlantAnimations = Array.Empty<string>();
    public SkeletonGraphic? skeletonGraphic;
    public SkeletonAnimationState? skeletonAnimationState;

    static readonly WaitForSeconds Two = new(2f), Four = new(4f);

    // The sequence starts once, before the first frame, so that flags set right after the component is added count.
    protected override void Start()
    {
        Bind();
        if (IsShop)
        {
            StartCoroutine(ShopCorroutine());
            return;
        }
        string[]? names = IsLogo ? LogoAnimations : IsLevelUp ? LevelUpAnimations : IsLevelUpPlant ? LevelUpPlantAnimations : null;
        if (names == null) return;
        if (names.Length < 2)
        {
            Log.Error("SkeletonAnimObject on " + name + " needs an opening animation and a loop");
            return;
        }
        var state = State();
        if (state == null) return;
        state.SetAnimation(0, names[0], false);
        state.AddAnimation(0, names[1], true, GetAnimTime(names[0]));
    }

    protected override void OnDisable()
    {
        CancelInvoke();
        StopAllCoroutines();
    }

    /// <summary>1: "animation_01" then "animation_02" looping; 2: "animation_02" looping; any other: "animation_04" looping.</summary>
    public void PlayAnim(int type)
    {
        var state = State();
        if (state == null) return;
        switch (type)
        {
            case 1:
                state.SetAnimation(0, "animation_01", false);
                state.AddAnimation(0, "animation_02", true, GetAnimTime("animation_01"));
                break;
            case 2:
                state.SetAnimation(0, "animation_02", true);
                break;
            default:
                state.SetAnimation(0, "animation_04", true);
                break;
        }
    }

    /// <summary>Lets track 0 mix out to nothing over 1 s.</summary>
    public void StopAnim() => State()?.SetEmptyAnimation(0, 1f);

    /// <summary>Plays <paramref name="name"/> once after <paramref name="delay"/> seconds.</summary>
    public void PlayAnimWithName(string name, float delay) => StartCoroutine(Helper(name, delay));

    /// <summary>The duration in seconds of an animation of the skeleton; 0 (with a log line) when it has none.</summary>
    public float GetAnimTime(string animName)
    {
        Bind();
        var anim = skeletonGraphic?.skeletonData?.FindAnimation(animName);
        if (anim == null)
        {
            Log.Error("SkeletonAnimObject: no animation " + animName + " on " + name);
            return 0f;
        }
        return anim.Duration;
    }

    public IEnumerator ShopCorroutine()
    {
        if (ShopAnimations.Length < 6)
        {
            Log.Error("SkeletonAnimObject on " + name + " needs six shop animations");
            yield break;
        }
        int i = 0;
        while (true)
        {
            i %= 6;
            var state = State();
            state?.SetAnimation(0, ShopAnimations[i], false);
            state?.AddAnimation(0, ShopAnimations[i + 1], false, GetAnimTime(ShopAnimations[i]));
            i += 2;
            yield return i == 4 ? Four : Two;
        }
    }

    public IEnumerator Helper(string name, float delay)
    {
        yield return new WaitForSeconds(delay);
        State()?.SetAnimation(0, name, false);
    }

    void Bind()
    {
        if (!skeletonGraphic) skeletonGraphic = GetComponent<SkeletonGraphic>();
        if (skeletonAnimationState == null && skeletonGraphic) skeletonAnimationState = skeletonGraphic!.AnimState;
    }

    SkeletonAnimationState? State()
    {
        Bind();
        if (skeletonAnimationState == null) Log.Warning("SkeletonAnimObject on " + name + " has no skeleton graphic");
        return skeletonAnimationState;
    }
}
