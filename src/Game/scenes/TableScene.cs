using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>Scene 3, the table scene: the felt and the "Controller" object.</summary>
public static class TableScene
{
    public const string Name = "Table";

    public static void Register(Host host, int buildIndex = SceneIndex.Table) => host.Scenes.Register(buildIndex, Name, Build);

    public static void Build()
    {
        SessionObjects.Ensure();
        Ui.Backdrop();
        new GameObject("Controller");
    }
}
