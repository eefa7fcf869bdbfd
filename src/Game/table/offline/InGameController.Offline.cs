namespace CardTable.Game.Table;

// The game against the computer opponent, as the rest of the table calls it.
public partial class InGameController
{
    /// <summary>Deals a new hand against the computer opponent.</summary>
    public void InitializePlayersNoServer() { }

    /// <summary>Rebuilds an interrupted game against the computer opponent from its saved snapshot.</summary>
    public void InitializePlayersNoServerSave() { }

    /// <summary>Sets up a new player's first game against the computer opponent once the backend granted it.</summary>
    public void NewUserInitHelper() { }

    /// <summary>The computer opponent's turn, after the player's discard or second pass.</summary>
    public void MakeEnemyDraw(bool fl, bool s) { }

    /// <summary>The computer opponent's answer after the player passed on the up-card first.</summary>
    public void MakeEnemyMovePass() { }

    /// <summary>The player's draw from the stock against the computer opponent.</summary>
    public void DrawCardNoServer(bool checkScore) { }

    /// <summary>The player's turn time-out against the computer opponent.</summary>
    public void WaitNoServerGame() { }

    /// <summary>Ends a hand against the computer opponent through the backend's verdict (knocker 0 the player,
    /// 1 the computer opponent, -1 nobody).</summary>
    public void NoServerGameEnd(int knocker) { }

    /// <summary>The end of a game against the computer opponent whose end request found the game already completed.</summary>
    public void GameEndError(int knocker) { }
}
