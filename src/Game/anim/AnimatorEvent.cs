/*
 * Receives parameterless calls from animated objects and answers them by starting animator states,
 * switching objects on or off, or raising an event. Where one call arrives at both ends of a
 * movement, a flag kept on the component tells the two apart. The receivers start their animator
 * states through the shared AnimatorEvent.Play, which logs a warning when the animator is missing.
 */
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Anim;

/// <summary>
/// Animation events of the menu's and the table's animated objects. Each toggle flag belongs to its component
/// and is never reset, so a method that acts "when the flag was set" acts on every second call.
/// </summary>
public sealed class AnimatorEvent : MonoBehaviour
{
    public delegate void AnimFinish();

    /// <summary>Raised on every second <see cref="AnimFinished"/> of any component.</summary>
    public static event AnimFinish? animFinish;

    public GameObject? overviewMenu;
    public Animator? avatarAnim, avatarAnimOverview, notifAnim, ginAnim, jackpotAnim;
    public bool animBegin, avatarEffect, avatarEffectOverview, overviewOpen;
    /// <summary>
    /// Starts true, so the first GinAnimFinish plays the reverse state.
    /// </summary>
    public bool ginFinish = true;

    /// <summary>
    /// The event is static and would otherwise hold its subscribers beyond the components' lives,
    /// so a reset action that drops them is registered.
    /// </summary>
    static AnimatorEvent() => Host.RegisterReset(() => animFinish = null);

    public void AnimFinished()
    {
        bool was = animBegin;
        animBegin = !animBegin;
        if (was) animFinish?.Invoke();
    }

    /// <summary>
    /// Acts on the first, third and fifth call, the opposite half to AnimFinished, as it tests for
    /// a flag that was not yet set.
    /// </summary>
    public void AvatarEffect()
    {
        bool was = avatarEffect;
        avatarEffect = !avatarEffect;
        if (!was) Play(avatarAnim, "CreateRoomAvatarEffect");
    }

    public void AvatarEffectOverview()
    {
        bool was = avatarEffectOverview;
        avatarEffectOverview = !avatarEffectOverview;
        if (!was) Play(avatarAnimOverview, "CreateRoomAvatarEffect");
    }

    public void OverviewOpen()
    {
        if (overviewMenu) overviewMenu!.SetActive(!overviewOpen);
        else Log.Warning("AnimatorEvent.OverviewOpen: no overview menu on " + name);
        // Flips even without a menu. The menu is shown or hidden by this flag, not by its own
        // active state.
        overviewOpen = !overviewOpen;
    }

    public void InGameNotifPopUpClose() => Play(notifAnim, "New State");

    /// <summary>
    /// Alternates between playing the reverse state and only setting the flag again, so a call made
    /// at the end of the reverse animation does not start it anew.
    /// </summary>
    public void GinAnimFinish()
    {
        if (ginFinish)
        {
            Play(ginAnim, "GinAnimReverse");
            ginFinish = false;
        }
        else ginFinish = true;
    }

    public void JackpotIdleStart() => Play(jackpotAnim, "JackpotIdle");

    internal static void Play(Animator? animator, string state)
    {
        if (animator) animator!.Play(state);
        else Log.Warning("animation event: no animator for " + state);
    }
}

/// <summary>The account-settings panel's receiver: its clips call nothing here.</summary>
public sealed class AnimatorEventAccountSettings : MonoBehaviour { }

/// <summary>An inbox row's removal animation ends by destroying the row.</summary>
public sealed class AnimatorEventInboxMessages : MonoBehaviour
{
    public void DestroyObject() => Destroy(gameObject);
}

/// <summary>
/// Delays the title effect by 0.1 s after the avatar effect's call. AnimPlay is scheduled by its
/// name, so it has to stay callable without arguments.
/// </summary>
public sealed class AnimatorEventOnProfile : MonoBehaviour
{
    public Animator? titleAnim;

    public void AvatarEffect() => Invoke(nameof(AnimPlay), 0.1f);

    public void AnimPlay() => AnimatorEvent.Play(titleAnim, "CreateRoomTitleEffect");
}

/// <summary>
/// Plays both reversed statistics animations on every second OppoStatAnim, through a very short
/// scheduled delay instead of directly, and makes the two buttons clickable again on a separate
/// call.
/// </summary>
public sealed class AnimatorEventOppoProfile : MonoBehaviour
{
    public Animator? oppoStatAnimPart1Reverse, oppoStatAnimPart2Reverse;
    public Button? oppoStatsBg, oppoProfileButton;
    public bool flag;

    public void OppoStatAnim()
    {
        bool was = flag;
        flag = !flag;
        if (was) Invoke(nameof(AnimPlay), 0.001f);
    }

    public void AnimPlay()
    {
        AnimatorEvent.Play(oppoStatAnimPart1Reverse, "OppoStatAnimPart1Reverse");
        AnimatorEvent.Play(oppoStatAnimPart2Reverse, "OppoStatAnimPart2Reverse");
    }

    public void AvtivateBgButton()
    {
        // A missing button is skipped silently, and the other is still enabled.
        if (oppoStatsBg) oppoStatsBg!.interactable = true;
        if (oppoProfileButton) oppoProfileButton!.interactable = true;
    }
}

/// <summary>
/// Hides a pop-up on the second DisableObject call; the first only sets the flag, and hiding clears
/// it, so the pair can repeat at the next showing. DisableForSure hides at once and leaves the flag
/// as it is.
/// </summary>
public sealed class AnimatorEventPopUp : MonoBehaviour
{
    public bool flag;

    public void DisableObject()
    {
        if (flag)
        {
            gameObject.SetActive(false);
            flag = false;
        }
        else flag = true;
    }

    public void DisableForSure() => gameObject.SetActive(false);
}
