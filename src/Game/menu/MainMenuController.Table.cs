using CardTable.Engine;

namespace CardTable.Game.Menu;

// What the table's packet handling reaches in the menu while a search from the menu starts a game.
public partial class MainMenuController
{
    /// <summary>The create-room panel's back and cancel button; the game-start packet makes it non-interactable.</summary>
    public Button? leaveButton;

    /// <summary>The server gave up starting the match: the panel asks for the computer opponent instead.</summary>
    public void CloseCreateRoomAfter101() { }
}
