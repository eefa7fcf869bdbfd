using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Table;

/// <summary>The table controller: the part the save file reads.</summary>
public partial class InGameController : MonoBehaviour
{
    /// <summary>
    /// The offline hand's deck order (index 0 the up-card, 1-10 the player's, 11-20 the opponent's, the stock
    /// from 21): card templates, each carrying a <see cref="Cards"/> component. An entry may be missing.
    /// </summary>
    public List<GameObject> CardArrayShuffle = new();
}
