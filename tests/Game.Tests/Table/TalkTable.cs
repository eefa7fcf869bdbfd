using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Game.Table;

namespace CardTable.Game.Tests;

/// <summary>
/// The online table headless (the player peer 1, the opponent "p-2" peer 2) with a backend that answers every
/// request "{}" unless the test says otherwise, and the phrase list of the backend's content.
/// </summary>
public sealed class TalkTable : IDisposable
{
    public readonly TableFixture T;
    public static readonly string[] Phrases =
    {
        "Hello!", "Good luck!", "Well played!", "Nice move!", "Oops!", "Thanks!",
        "Hurry up, please.", "Let me think...", "That was close!", "Good game!", "One more?", "See you!",
    };

    public TalkTable(bool phrases = true)
    {
        T = new TableFixture(load: false);
        var b = T.Scenes.Backend;
        b.IsAvailable = true;
        b.RequireSignIn = false;
        b.Responder = _ => FakeBackend.Ok("{}");
        T.Load();
        // The loading screen goes when a hand is dealt; these tables are used without one.
        T.Table.loadingScreen?.SetActive(false);
        State.rtPacket1001.otherProfile = new RealTimePlayerInfo { displayName = "Bob Jones", playerId = "p-2", peerId = 2, level = 3 };
        State.playerProfileClass.emoticonPackId = "emoticon_pack_2";
        State.lobbyClass = new LobbyInfos { matchId = "m-1" };
        if (phrases) State.dialogs = new List<Dialog> { PhraseSet() };
        else State.dialogs = new List<Dialog>();
    }

    public static Dialog PhraseSet() => new()
    {
        dialogType = 1,
        dialogList = Phrases.ToList(),
        botResponseIndexes = new List<List<int>> { new() { 0, 1 }, new() { 5, 1 }, new() { 5, 9 }, new() { 5 } },
    };

    public UltimateController State => T.State;
    public InGameController C => T.Table;
    public FakeBackend Backend => T.Scenes.Backend;
    public TableRealtime Rt => T.Rt;

    public void Step(int frames = 1) => T.Step(frames);
    public void Run(float seconds) => T.Run(seconds);

    public static string StateOf(GameObject? holder) => holder!.GetComponent<Animator>()!.CurrentState;
    public static string? PictureOf(GameObject? holder) => holder!.transform.GetChild(0).gameObject.GetComponent<Image>()!.sprite?.name;
    public static string TextOf(GameObject? holder) => holder!.transform.GetChild(0).gameObject.GetComponent<Text>()!.text;

    /// <summary>The bubbles in a content rectangle (its children after the two templates).</summary>
    public static List<ChatItem> Bubbles(RectTransform? content)
    {
        var list = new List<ChatItem>();
        for (int i = 2; i < content!.childCount; i++)
        {
            var go = content.GetChild(i).gameObject;
            if (!go.IsDestroyed && go.activeSelf) list.Add(go.GetComponent<ChatItem>()!);
        }
        return list;
    }

    public void Opponent(int op, RTData data) => T.Deliver(op, data);

    public void Dispose() => T.Dispose();
}
