using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Rules;
using CardTable.Game.State;

namespace CardTable.Game.Scenes;

/// <summary>
/// The five objects that live for the whole run: the state object, the analytics facade, the backend connection
/// service, the social sign-in service and the message dispatcher. The first scene creates them; every scene
/// builder asks for them, so a scene loaded on its own (tests) has them too. Each is made once.
/// </summary>
public static class SessionObjects
{
    public static void Ensure()
    {
        if (!UltimateController.HasInstance) new GameObject(nameof(UltimateController)).AddComponent<UltimateController>();
        if (!AnalyticsManager.HasInstance) new GameObject(nameof(AnalyticsManager)).AddComponent<AnalyticsManager>();
        if (!GSHelper.HasInstance) new GameObject(nameof(GSHelper)).AddComponent<GSHelper>();
        if (!FBHelper.HasInstance) new GameObject(nameof(FBHelper)).AddComponent<FBHelper>();
        if (!Listener.HasInstance) new GameObject(nameof(Listener)).AddComponent<Listener>();
    }
}
