using CardTable.Engine;

namespace CardTable.Game.Social;

/// <summary>
/// The controller of the menu's social screens (leaderboards, friends, challenges), on the menu's object
/// "Controller". Partial: each screen keeps its part in a file of its own.
/// </summary>
public partial class SocialController : MonoBehaviour
{
    /// <summary>The challenge sent by this player was accepted; the owner's waiting countdown ends on it.</summary>
    public bool isCancelChallenge;
}
