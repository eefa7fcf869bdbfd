using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Scenes;

/// <summary>
/// The table scene without a game, for looking at its end-of-hand screen: with a record it opens the screen on
/// its first frame as an online hand of the record's own side, against the record's opponent, to 100 points.
/// </summary>
public static class EndScreenPreviewScene
{
    public const string Name = "EndScreenPreview";

    /// <summary>Registers the scene at <paramref name="buildIndex"/>, showing the record in the JSON file <paramref name="recordFile"/>.</summary>
    public static void Register(Host host, string recordFile, int buildIndex = 0)
    {
        host.Scenes.Register(buildIndex, Name, () =>
        {
            var c = Build();
            c.gameObject.AddComponent<EndScreenPreview>().recordJson = File.ReadAllText(recordFile);
        });
        if (!host.Scenes.Has(SceneIndex.Menu)) host.Scenes.Register(SceneIndex.Menu, "Menu", () => Ui.Backdrop());
    }

    /// <summary>Builds the table scene without its loading screen and returns the table controller.</summary>
    public static InGameController Build()
    {
        TableScene.Build();
        var c = GameObject.Find("Controller")!.GetComponent<InGameController>()!;
        c.loadingScreen?.SetActive(false);
        return c;
    }

    /// <summary>Makes the state object an online game of the record's own side (peer id, name, level, gold) against its opponent.</summary>
    public static void Apply(PacketManager103 record)
    {
        var uc = UltimateController.Instance!;
        var me = record.me?.profile ?? new PlayerProfile();
        var opp = record.opponent?.profile ?? new PlayerProfile();
        uc.noServerGame = false;
        uc.isGameEnd = false;
        uc.ginMode = 1;
        uc.bet = 500;
        uc.gameEndScore = 100;
        uc.playerProfileClass.peerId = record.me?.peerId is > 0 and var id ? id : me.peerId > 0 ? me.peerId : 1;
        uc.playerProfileClass.displayName = me.displayName;
        uc.playerProfileClass.level = me.level;
        uc.playerProfileClass.gold = Math.Max(me.gold, 10_000);
        uc.rtPacket1001.otherProfile = new RealTimePlayerInfo { displayName = opp.displayName, playerId = opp.playerId, level = opp.level };
        uc.packet103 = record;
    }
}

/// <summary>Opens the preview's end screen on the first frame from its record.</summary>
public sealed class EndScreenPreview : MonoBehaviour
{
    public string recordJson = "";

    protected override void Start()
    {
        var record = FSerializer.FromJson<PacketManager103>(recordJson) ?? new PacketManager103();
        EndScreenPreviewScene.Apply(record);
        GetComponent<InGameController>()?.GameEndHelper();
    }
}
