using CardTable.Engine;

namespace CardTable.Game.Social;

/// <summary>The controller of the menu's bank (gold transfers between friends), on the menu's object "Controller".</summary>
public partial class BankController : MonoBehaviour
{
    /// <summary>A transfer arrived while no pop-up could announce it.</summary>
    public bool newTransaction;

    /// <summary>Counts the transfers of the inbox the player has not seen yet.</summary>
    public void CheckTransactionElem() { }

    /// <summary>Refreshes the bank's badge of unseen transfers.</summary>
    public void IncomingMessage() { }
}
