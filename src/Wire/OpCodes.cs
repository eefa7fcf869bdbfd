namespace CardTable.Wire;

/// <summary>The op codes of the real-time packets.</summary>
public static class OpCodes
{
    /// <summary>Packets the server sends to a player.</summary>
    public static class ToClient
    {
        /// <summary>The server's report on an action ("PASS", "DRAW", "DISCARD", "KNOCK" or "ERROR"), with the authoritative hand and pile top.</summary>
        public const int ActionReport = 100;
        /// <summary>The deal: first player, hand, upcard, opponent, turn time, own start data, new-match flag and delay.</summary>
        public const int GameStart = 101;
        public const int Pass = 102;
        public const int Draw = 103;
        public const int Discard = 104;
        /// <summary>The end of a hand: the result and, when it ended, the verdict, the rounds and the game outcome.</summary>
        public const int HandEnd = 105;
        /// <summary>The opponent's cards at the end of a hand, the rounds and the auto-play delay.</summary>
        public const int OpponentCards = 106;
        public const int TurnTimedOut = 107;
        /// <summary>The server asks for the player's profile.</summary>
        public const int ProfileWanted = 108;
        /// <summary>The search for an opponent is to be started again.</summary>
        public const int SearchAgain = 109;
        /// <summary>The state of a running game for a player who came back.</summary>
        public const int Resume = 110;
        public const int Emoji = 111;
        /// <summary>A player skipped the end-of-hand screen.</summary>
        public const int Skipped = 112;
        /// <summary>The other player knocked: send the own hand (<see cref="ToServer.DefenderHand"/>).</summary>
        public const int Knocked = 113;
        public const int Phrase = 114;
        /// <summary>The server has the player's profile.</summary>
        public const int ProfileReceived = 115;
        /// <summary>Start the hand from the stored game-start data.</summary>
        public const int HandStart = 116;
        /// <summary>The server has given up starting the match.</summary>
        public const int MatchGivenUp = 117;
        public const int Chat = 118;

        public const int First = ActionReport;
        public const int Last = Chat;
    }

    /// <summary>Packets a player sends to the server.</summary>
    public static class ToServer
    {
        /// <summary>The own <see cref="RealTimePlayerInfo"/>.</summary>
        public const int Profile = 201;
        public const int Pass = 202;
        public const int Draw = 203;
        public const int Discard = 204;
        /// <summary>A knock or a gin: the hand without the discard and the discard.</summary>
        public const int Knock = 205;
        /// <summary>The player leaves the game.</summary>
        public const int Leave = 206;
        /// <summary>The session is ready again after a reconnect: asks for <see cref="ToClient.Resume"/>.</summary>
        public const int ResumeWanted = 207;
        public const int Emoji = 208;
        /// <summary>The player's hand after the own discard was confirmed.</summary>
        public const int HandReport = 209;
        /// <summary>The player skips the end-of-hand screen.</summary>
        public const int Skip = 210;
        /// <summary>The player's hand in answer to <see cref="ToClient.Knocked"/>.</summary>
        public const int DefenderHand = 211;
        public const int Phrase = 212;
        /// <summary>Ready, after the deal was stored.</summary>
        public const int Ready = 213;
        /// <summary>The player cancels before the first hand.</summary>
        public const int CancelStart = 214;
        public const int Chat = 215;
        /// <summary>A discard forced by the client.</summary>
        public const int ForcedDiscard = 2004;
    }
}
