using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The members of the table that the backend session reaches (re-login after a resume, pushed messages).
public partial class InGameController
{
    /// <summary>The table's loading screen, shown while the table signs in again after a resume.</summary>
    public GameObject? loadingScreen;
    /// <summary>The pop-up shown while a lost game is being rejoined.</summary>
    public GameObject? disconnectPopUp;
    /// <summary>The table's one-line notice; its second child carries the text.</summary>
    public GameObject? notifPopUp;

    /// <summary>Continues the offline game from its snapshot.</summary>
    public void InitializePlayersNoServerSave() { }

    /// <summary>Starts the granted computer-opponent game at the table.</summary>
    public void NoServerMatchFoundForNewUsers() { }
}

/// <summary>The table's server-silence watchdog: the seconds the table still waits for the server.</summary>
public partial class InGameCountdown : MonoBehaviour
{
    /// <summary>Whole seconds left before the table gives the game up.</summary>
    public int waitSec;
}
