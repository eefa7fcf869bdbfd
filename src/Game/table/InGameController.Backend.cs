using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// Hooks of the table that the backend session reaches (re-login, pushed messages).
// Placeholders: the online and offline table issues give them their real bodies and may move them.
public partial class InGameController
{
    /// <summary>The table's loading screen (filled by the table issue).</summary>
    public GameObject? loadingScreen;
    /// <summary>The pop-up shown while a lost game is being rejoined (filled by the table issue).</summary>
    public GameObject? disconnectPopUp;
    /// <summary>The table's one-line notice; its second child carries the text (filled by the table issue).</summary>
    public GameObject? notifPopUp;

    /// <summary>Continues the offline game from its snapshot. Filled by the offline table issue.</summary>
    public void InitializePlayersNoServerSave() { }

    /// <summary>Starts the granted computer-opponent game at the table. Filled by the table issue.</summary>
    public void NoServerMatchFoundForNewUsers() { }
}

/// <summary>The table's server-silence watchdog. Placeholder: the online table issue gives it its behaviour.</summary>
public partial class InGameCountdown : MonoBehaviour
{
    /// <summary>Whole seconds left before the table gives the game up.</summary>
    public int waitSec;
}
