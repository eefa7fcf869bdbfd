using CardTable.Engine;

namespace CardTable.Game.Social;

/// <summary>The store component of the menu (gold packs bought with money), on the menu's object "Controller".</summary>
public partial class Purchaser : MonoBehaviour
{
    /// <summary>The pop-up shown while a purchase is verified.</summary>
    public GameObject? verifyPopUp;
}
