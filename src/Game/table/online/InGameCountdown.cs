using System.Collections;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;

namespace CardTable.Game.Table;

/// <summary>
/// The server-silence watchdog of an online table: counts <see cref="waitSec"/> down once per real second; every
/// packet that shows the server is alive sets the count anew. When it runs out the game is left and the menu opens.
/// </summary>
public class InGameCountdown : MonoBehaviour
{
    const int MenuSceneIndex = 2;
    static readonly WaitForSecondsRealtime OneSecond = new(1f);

    /// <summary>Whole seconds left before the table gives the game up (it fires one second after reaching 0).</summary>
    public int waitSec;
    /// <summary>Set by the packet handling's 3-s start watch; not read.</summary>
    public bool is101;

    protected override void Start()
    {
        waitSec = 7;
        var uc = UltimateController.HasInstance ? UltimateController.Instance : null;
        if (uc != null && !uc.noServerGame) StartCoroutine(CountDown());
    }

    protected override void OnDisable() => StopAllCoroutines();

    /// <summary>The watchdog routine.</summary>
    public IEnumerator CountDown()
    {
        while (waitSec >= 0)
        {
            waitSec--;
            yield return OneSecond;
        }
        var uc = UltimateController.Instance;
        if (uc == null) yield break;
        uc.connectionError = true;
        if (uc.noServerGame)
        {
            RequestClass.GSRequestAcrossScenes("SINGLE_PLAYER_REQUEST_2", new List<EventAttribute>
            {
                new("requestAction", "LeaveGame"),
                new("requestData", ""),
            }, _ => { });
        }
        else
        {
            var gs = GSHelper.Instance;
            gs?.SendToOwnPeer(OpCodes.ToServer.Leave, new RTData());
            gs?.BackendRt?.Disconnect();
            Log.Info("6 sent");
        }
        Log.Info("in game countdown ends");
        AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, "CountdownEnds");
        uc.isGameEnd = false;
        SceneManager.LoadScene(MenuSceneIndex);
    }
}
