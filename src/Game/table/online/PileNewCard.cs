using CardTable.Engine;
using CardTable.Game.Platform;
using CardTable.Game.State;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;

namespace CardTable.Game.Table;

/// <summary>
/// The deck (the stock) on the object tagged "DeckBase": a held pointer on it draws once per turn while the player
/// must draw. Online the draw goes to the server as packet 203 {1: 1} and the card arrives with its answer;
/// offline <see cref="drawCardNoServer"/> is raised.
/// </summary>
public class PileNewCard : MonoBehaviour
{
    public delegate void DrawCardNoServer(bool checkScore);

    /// <summary>The player tapped the deck in a game against the computer opponent.</summary>
    public static event DrawCardNoServer? drawCardNoServer;

    static PileNewCard() => Host.RegisterReset(() => drawCardNoServer = null);

    public InGameController? _inGameController;
    public Animator? anim;
    /// <summary>The pointer's world position while it is held.</summary>
    public Vector3 realWorldPos;
    /// <summary>The object the held pointer last went over.</summary>
    public GameObject? touchedObject;
    /// <summary>The deck may be drawn from.</summary>
    public bool flag = true;

    int _lastState = int.MinValue;

    protected override void Update()
    {
        UltimateController? uc;
        try
        {
            uc = UltimateController.HasInstance ? UltimateController.Instance : null;
            if (uc == null) return;
        }
        catch (Exception e)
        {
            Report("1_pilenewcard ", e);
            return;
        }
        try
        {
            if (uc.gameState == 3) flag = true;
            // One draw per turn: the permission comes back each time the player's draw begins.
            if (uc.gameState == 2 && _lastState != 2) flag = true;
            _lastState = uc.gameState;
        }
        catch (Exception e) { Report("2_pilenewcard ", e); }
        try { DeckStep(uc); }
        catch (Exception e) { Report("3_pilenewcard ", e); }
    }

    void DeckStep(UltimateController uc)
    {
        if (!Input.GetMouseButton(0))
        {
            touchedObject = null;
            if (!uc.GameIsSynching && !uc.ProfileButtonIsPressed && !uc.SettingsOpen) uc.holdingCard = false;
            return;
        }
        var cam = Camera.main;
        if (cam == null) return;
        realWorldPos = cam.ScreenToWorldPoint(Input.mousePosition);
        var hit = Physics2D.Raycast(new Vector2(realWorldPos.X, realWorldPos.Y), Vector2.Zero);
        if (hit && !uc.holdingCard) touchedObject = hit.collider!.gameObject;
        if (touchedObject == null || touchedObject != gameObject || uc.gameState != 2 || !flag) return;

        flag = false;
        foreach (var go in GameObject.FindGameObjectsWithTag("FirstCard")) NoTake(go);
        foreach (var go in GameObject.FindGameObjectsWithTag("OnPile")) NoTake(go);
        Log.Info("Deck ten kart çektim *******************************************");
        anim?.Play("Pile");
        if (_inGameController != null) _inGameController.timeoutCount = 0;
        if (!uc.noServerGame)
        {
            Backend.GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.Draw, new RTData().SetInt(1, (int)cardPlace.Deck));
            return;
        }
        uc.lastPlayed = null;
        drawCardNoServer?.Invoke(true);
    }

    static void NoTake(GameObject go)
    {
        var c = go.GetComponent<Cards>();
        if (c != null) c.flag = false;
    }

    static void Report(string head, Exception e)
    {
        Log.Error(head + e);
        AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, head + e);
    }

    /// <summary>Plays the deck's rest state "New State".</summary>
    public void AnimReset() => anim?.Play("New State");
}
