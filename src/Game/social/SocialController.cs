using CardTable.Engine;

namespace CardTable.Game.Social;

/// <summary>
/// The controller of the menu's social screens (leaderboards, friends, challenges), on the menu's object
/// "Controller"; the screens add their parts to this class.
/// </summary>
public partial class SocialController : MonoBehaviour
{
    /// <summary>The challenge sent by this player was accepted; the owner's waiting countdown ends on it.</summary>
    public bool isCancelChallenge;

    /// <summary>Starts the owner's countdown to the start of an accepted challenge.</summary>
    public void ChallengeAccepted(int sec) { }
}
