using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;
using CardTable.Game.Table;
namespace CardTable.Game.Anim;

/// <summary>The easing curves of <see cref="Easing"/>; <see cref="None"/> is linear.</summary>
public enum EaseType
{
    EaseOutCirc = 0,
    EaseOutQuad = 1,
    EaseInOutQuad = 2,
    EaseInCubic = 3,
    EaseOutCubic = 4,
    EaseInOutBack = 5,
    EaseOutBounce = 6,
    EaseOutExpo = 7,
    None = 8,
}

/// <summary>What an interpolation callback asks of the next step.</summary>
public enum AnimationState
{
    /// <summary>Time runs forward.</summary>
    Play = 0,
    /// <summary>Time stands still; the same value comes again.</summary>
    Pause = 1,
    /// <summary>Jump to the end value, deliver it, end.</summary>
    Finish = 2,
    /// <summary>Start again from the beginning, then play on.</summary>
    Restart = 3,
    /// <summary>Time runs backwards.</summary>
    Reverse = 4,
    /// <summary>Deliver the start value once more, end.</summary>
    Cancel = 5,
}
