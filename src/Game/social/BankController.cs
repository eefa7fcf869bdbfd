using CardTable.Engine;

namespace CardTable.Game.Social;

/// <summary>The controller of the menu's bank (gold transfers between friends), on the menu's object "Controller".</summary>
public partial class BankController : MonoBehaviour
{
    /// <summary>A transfer arrived while no pop-up could announce it.</summary>
    public bool newTransaction;
}
