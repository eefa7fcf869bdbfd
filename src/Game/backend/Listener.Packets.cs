/*
 * Turns the real-time packets of a match into changes of the shared UltimateController state and
 * calls on the table controller. OnPacketReceive picks one handler by op code; the handler reads
 * numbered keys, updates the state and, for a move, resets the server-silence watchdog. GameStart
 * or Resume fills rtPacket1001, and the move handlers do not play a move while resumeGameInitCame
 * is false. A finished hand is assembled into packet103, seen from the player's own side, before
 * gameEnd is raised. The session callbacks at the end send the profile, ask for a resume and start
 * the profile watchdog.
 */
using System.Collections;
using System.Text;
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.State;
using CardTable.Game.Table;
using ErrorSeverity = CardTable.Game.State.ErrorSeverity;

namespace CardTable.Game.Backend;

// What the table does on every real-time packet and on the session's four callbacks.
public partial class Listener
{
    const string ProblemText = "A problem occured in game. Your money is loading back to your account.";
    /// <summary>How many times a hand start that came before the table was up is tried again, one second apart.</summary>
    internal const int HandStartRetries = 5;
    /// <summary>The longest chat line shown and logged.</summary>
    public const int ChatMaxLength = 200;

    /// <summary>The online turn time in whole seconds (packet 101 key 5 or 110 key 9); 0 until the first of them.</summary>
    public float TurnTimeSecond;
    /// <summary>The table's server-silence watchdog, cached with <see cref="inGameController"/>.</summary>
    public InGameCountdown? inGameCountdown;
    /// <summary>Once-per-search guard of <see cref="Countdown101"/>; set by every opponent search.</summary>
    public bool realTimeReadyCheck = true;
    public bool noDoubleCardsFlag = true;
    /// <summary>
    /// Counts the runs of OneOneSix that found no table since the last HandStart, which sets it
    /// back to 0.
    /// </summary>
    int _handStartTries;

    /// <summary>
    /// Tests HasInstance before reading Instance, so callers get a plain null when there is no
    /// controller and then do nothing.
    /// </summary>
    static UltimateController? State => UltimateController.HasInstance ? UltimateController.Instance : null;

    /// <summary>
    /// The peer id that the packets' peer fields are compared with to tell the player's own moves
    /// from the opponent's.
    /// </summary>
    static int OwnPeer(UltimateController uc) => uc.playerProfileClass.peerId;

    // ---------------- packet keys ----------------

    /// <summary>The int at a key; an absent key cannot be read and ends the packet's handling.</summary>
    static int Int(RTData d, uint key) => d.GetInt(key) ?? throw new KeyNotFoundException("no int at key " + key);

    /// <summary>
    /// Same rule as Int: an absent key throws, so a handler stops at that read and keeps what it
    /// changed before.
    /// </summary>
    static long Long(RTData d, uint key) => d.GetLong(key) ?? throw new KeyNotFoundException("no long at key " + key);

    /// <summary>The text at a key read as a record; an absent or unreadable text ends the packet's handling.</summary>
    static T Json<T>(RTData d, uint key) where T : class
        => FSerializer.FromJson<T>(d.GetString(key) ?? throw new KeyNotFoundException("no text at key " + key))
           ?? throw new FormatException("key " + key + " holds null");

    // ---------------- the table ----------------

    /// <summary>Takes the table controller and its watchdog from the "Controller" object when the cached one is missing.</summary>
    void RefreshTableReferences()
    {
        // Only the controller is tested here. A missing watchdog beside a cached controller goes
        // unnoticed, so Discarded and TurnTimedOut test that one themselves.
        if (inGameController == null) FindTableAgain();
    }

    /// <summary>Takes the table controller and its watchdog from the "Controller" object.</summary>
    void FindTableAgain()
    {
        // Both fields are overwritten even when the lookup fails. After a miss Table is null and
        // SetWatchdog does nothing, instead of both working on a table that is gone.
        var controller = GameObject.Find("Controller");
        inGameController = controller != null ? controller.GetComponent<InGameController>() : null;
        inGameCountdown = controller != null ? controller.GetComponent<InGameCountdown>() : null;
    }

    /// <summary>
    /// Gives a real null wherever the == null test holds, so that callers can use ?. on it, which
    /// looks at the reference alone.
    /// </summary>
    InGameController? Table => inGameController == null ? null : inGameController;

    /// <summary>
    /// Without a cached watchdog the value is dropped silently, so the references must be refreshed
    /// before this call if the value matters.
    /// </summary>
    void SetWatchdog(int seconds)
    {
        if (inGameCountdown != null) inGameCountdown.waitSec = seconds;
    }

    /// <summary>
    /// The turn time plus five seconds of grace: a 30-s turn gives 35. Before the first start or
    /// resume packet the turn time is 0 and this gives 5.
    /// </summary>
    int TurnWatch => (int)TurnTimeSecond + 5;

    /// <summary>
    /// The ring runs two seconds shorter than the server's turn, so a 30-s turn shows 28. Both
    /// countdowns are stopped first, so that the one left from the previous turn does not run
    /// beside the new one.
    /// </summary>
    void StartPlayerRing(UltimateController uc)
    {
        uc.waitSec = TurnTimeSecond - 2;
        uc.StopCountDown();
        uc.StopCountDownEnemy();
        uc.WaitServerCountDown(0);
    }

    /// <summary>
    /// The counterpart of StartPlayerRing for the opponent's turn, with the same two-second cut and
    /// the same order: set the time, stop both, start one.
    /// </summary>
    void StartOpponentRing(UltimateController uc)
    {
        uc.waitSec = TurnTimeSecond - 2;
        uc.StopCountDown();
        uc.StopCountDownEnemy();
        uc.WaitServerCountDownEnemy(0);
    }

    // ---------------- packets ----------------

    partial void OnPacketReceive(RTPacket packet)
    {
        var uc = State;
        Log.Info("opCode: " + packet.OpCode + ", my peer: " + (uc != null ? OwnPeer(uc) : 0));
        // Without the shared state, or outside the range from ActionReport to Chat, the packet is
        // only logged. An op code inside the range that has no case below also changes nothing.
        if (uc == null || packet.OpCode is < OpCodes.ToClient.ActionReport or > OpCodes.ToClient.Chat) return;
        var d = packet.Data;
        switch (packet.OpCode)
        {
            case OpCodes.ToClient.ActionReport: StateReport(uc, packet); break;
            case OpCodes.ToClient.GameStart: GameStart(uc, d); break;
            case OpCodes.ToClient.Pass: Passed(uc, d); break;
            case OpCodes.ToClient.Draw:
                // Only the draw is guarded: a missing key, an unreadable record or a missing table
                // becomes a warning here, while an exception in another handler leaves this
                // method. What Drew changed before the throw stays changed.
                try { Drew(uc, d); }
                catch (Exception e) { Log.Warning("draw packet not handled: " + e.Message); }
                break;
            case OpCodes.ToClient.Discard: Discarded(uc, d); break;
            case OpCodes.ToClient.HandEnd: HandEnd(uc, d); break;
            case OpCodes.ToClient.OpponentCards: Tie(uc, d); break;
            case OpCodes.ToClient.TurnTimedOut: TurnTimedOut(uc); break;
            case OpCodes.ToClient.ProfileWanted:
                // Sends the gold as it stands, whereas OnRealtimeReady sends it with the bet
                // already taken off.
                SendProfile(uc, uc.playerProfileClass.gold);
                Log.Info("profile info is sent");
                break;
            case OpCodes.ToClient.SearchAgain:
                // The running search is cancelled before the table is told to look for players
                // again, so that two searches do not overlap.
                GSHelper.Instance?.CancelMatchmaking(uc.roomIndex_rematch, uc.score_rematch, uc.bet, 10, uc.ginMode_rematch);
                RefreshTableReferences();
                Table?.FindPlayersAgain();
                break;
            case OpCodes.ToClient.Resume: Resume(uc, packet); break;
            case OpCodes.ToClient.Emoji:
                RefreshTableReferences();
                // When there is no table, ?. skips the arguments too, so the keys are not read and
                // an absent one does not throw.
                Table?.ShowEmoji(new EmoticonManager { displayMs = 3000, senderId = Int(d, 1), emojiPackId = d.GetString(2) ?? "", emojiIndex = Int(d, 3) }, false, null);
                break;
            case OpCodes.ToClient.Skipped: Skipped(uc, d); break;
            case OpCodes.ToClient.Knocked:
                // Key 1 names the knocker. Only the other player answers, because the server wants
                // the defender's hand.
                if (Int(d, 1) == OwnPeer(uc)) break;
                GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.DefenderHand, new RTData().SetString(1, FSerializer.ToJson(ClientCardsToServerCardsList(uc.myCards))));
                Log.Info("hand info for knocker is sent");
                break;
            case OpCodes.ToClient.Phrase:
            {
                var text = new EmoticonManagerText { displayMs = 3000, senderId = Int(d, 1), dialogType = Int(d, 2), dialogIndex = Int(d, 3) };
                RefreshTableReferences();
                Table?.ShowEmoji(null, true, text);
                break;
            }
            case OpCodes.ToClient.ProfileReceived:
                // The awaited profile packet has come. Were the 4-s watchdog left running, it
                // would cancel the match and request a computer opponent.
                if (_afterProfileResponseCountdown != null) StopCoroutine(_afterProfileResponseCountdown);
                // In the menu scene, with a search that was not started at the table, there is no
                // table to look up yet.
                if (!uc.inGameFindPlayer && Scene != SceneIndex.Table) break;
                RefreshTableReferences();
                break;
            case OpCodes.ToClient.HandStart: HandStart(uc); break;
            case OpCodes.ToClient.MatchGivenUp:
                // The session is closed in both cases. A search started from the menu then closes
                // the menu's room view, while one started at the table goes on with a computer
                // opponent.
                GSHelper.Instance?.BackendRt?.Disconnect();
                if (!uc.inGameFindPlayer)
                {
                    _mainMenuController = GameObject.Find("Controller")?.GetComponent<MainMenuController>();
                    Menu?.CloseCreateRoomAfter101();
                }
                else ArtificialNoServerMatchFound(false);
                break;
            case OpCodes.ToClient.Chat:
            {
                string message = d.GetString(2) ?? "";
                // The cut must not split a surrogate pair. With 250 characters, index 199 is
                // tested: if it is the first half of a pair, 199 characters are kept, otherwise
                // 200.
                if (message.Length > ChatMaxLength) message = message[..(char.IsHighSurrogate(message[ChatMaxLength - 1]) ? ChatMaxLength - 1 : ChatMaxLength)];
                var chat = new RealTimeChat { peerId = Int(d, 1), chatMessage = message };
                Log.Info(FSerializer.ToJson(chat));
                RefreshTableReferences();
                Table?.ShowRTChat(chat);
                break;
            }
        }
    }

    /// <summary>
    /// Handles the server's answer to a move with its own view of the game. For the four moves
    /// every key is read before the table is touched, so an incomplete packet leaves the table as
    /// it was.
    /// </summary>
    void StateReport(UltimateController uc, RTPacket packet)
    {
        Log.Info(packet.ToString());
        var d = packet.Data;
        try
        {
            string? action = d.GetString(1);
            switch (action)
            {
                case "PASS":
                case "DRAW":
                case "DISCARD":
                case "KNOCK":
                {
                    int turn = Int(d, 4);
                    string err = d.GetString(5) ?? "";
                    var hand = Json<List<CardInfo>>(d, 2);
                    var top = Json<CardInfo>(d, 3);
                    var line = new StringBuilder();
                    foreach (var c in uc.myCards)
                        if (c != null) line.Append("rank: ").Append(c.value2).Append(" suit: ").Append(c.suit).Append("  --/--  ");
                    Log.Info(line.ToString());
                    RefreshTableReferences();
                    // A refused draw gives the deck its permission back.
                    if (action == "DRAW" && Table?.PileNewCard != null) Table.PileNewCard.flag = true;
                    // The table is matched to the server's hand, top card and turn; the error text
                    // is empty when the packet has none.
                    Table?.GameSynch(hand, top, turn, err);
                    break;
                }
                case "ERROR":
                    // The leave has to go out before Disconnect, since it travels over that same
                    // session.
                    GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.Leave, new RTData());
                    Log.Info("leave game is sent");
                    GSHelper.Instance?.BackendRt?.Disconnect();
                    SceneManager.LoadScene(SceneIndex.Menu);
                    // The text is stored before the delayed call that shows it; the 0.3 s lets the
                    // menu scene load first, as in ShowErrorInMenu.
                    errMes = ProblemText;
                    Invoke(nameof(ShowErrorMessagee), 0.3f);
                    break;
            }
        }
        finally
        {
            // In a finally block, so the packet is reported even if its action is unknown or
            // reading it threw.
            AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, "100 \n" + packet);
        }
    }

    void GameStart(UltimateController uc, RTData d)
    {
        Log.Info("inGameFindPlayer: " + B(uc.inGameFindPlayer) + "  --  leaveMatch: " + B(uc.leaveMatch));
        // A start that arrives after the player has left is swallowed once: the flag is cleared
        // for the next match and no Ready is sent.
        if (uc.leaveMatch)
        {
            uc.leaveMatch = false;
            return;
        }
        // The session start has come in time. If the 8-s watchdog ran on, it would cancel this
        // match and request a computer opponent.
        if (_afterRTReadyCountdown != null) StopCoroutine(_afterRTReadyCountdown);
        // CancelMatch reads this value as a match already started: it no longer cancels the
        // matchmaking but still sends CancelStart.
        uc.PlayerFindingState = 3;
        uc.noServerGame = false;
        var start = uc.rtPacket1001 ??= new RTPacket1001();
        start.turn = Int(d, 1);
        start.handCards = Json<List<CardInfo>>(d, 2);
        start.discard = Json<CardInfo>(d, 3);
        start.otherProfile = Json<RealTimePlayerInfo>(d, 4);
        start.startInfo = Json<MyStartInfo>(d, 6);
        // Milliseconds to whole seconds by integer division: 15500 gives 15, and waitSec then
        // becomes 13.
        TurnTimeSecond = Int(d, 5) / 1000;
        uc.waitSec = TurnTimeSecond - 2;
        // Key 8, a time in milliseconds, is read only for a new match. With any other value at key
        // 7 no found event is raised, but Ready is still sent.
        bool newMatch = Int(d, 7) == 1;
        if (!uc.inGameFindPlayer)
        {
            _mainMenuController = GameObject.Find("Controller")?.GetComponent<MainMenuController>();
            if (Menu?.leaveButton != null) Menu.leaveButton.interactable = false;
            if (newMatch) matchFound?.Invoke(Int(d, 8) / 1000);
        }
        else if (newMatch) matchFoundInGame?.Invoke(Int(d, 8) / 1000);
        // Comes last, so the server hears Ready only when the whole start record could be read; a
        // throw above skips it.
        GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.Ready, new RTData());
        Log.Info("ready after 101 is sent");
    }

    // Step C: a new hand's move while the previous hand's end screen is still up closes that screen.
    void CloseStaleEndScreen(UltimateController uc, RTData d, int op)
    {
        var table = Table;
        // The end screen is closed only when key 1 names the own peer. While no table is cached or
        // the screen is already closed, the key is not even read.
        if (table == null || table.EndGameScreen == null || !table.EndGameScreen.activeInHierarchy || Int(d, 1) != OwnPeer(uc)) return;
        Log.Info("end game screen still open -- " + op);
        uc.cardLeftNumber = 31;
        uc.isGameEnd = false;
        table.loadingScreen?.SetActive(false);
        if (table.PileNewCard != null) table.PileNewCard.flag = true;
        table.CloseEndScreen();
        table.HandleEndGameCards(true);
        // Both lists become empty here. A draw that arrives in this state therefore finds 0 cards,
        // not 10, so Drew skips DrawCard and leaves the hand to GameSynch.
        uc.enemyCard = DestroyCards(uc.enemyCard);
        uc.myCards = DestroyCards(uc.myCards);
    }

    /// <summary>
    /// Destroys the card objects and returns a new empty list. The list passed in keeps its dead
    /// entries, so the caller must store the result. A null list or null entry is accepted.
    /// </summary>
    static List<Cards> DestroyCards(List<Cards>? list)
    {
        if (list != null)
            foreach (var c in list)
                if (c != null) Destroy(c.gameObject);
        return new List<Cards>();
    }

    /// <summary>
    /// Key 1 is the peer who passed. gameState 4 means waiting for the opponent, 1 that the player
    /// may take the upcard or pass, 2 that the player must draw; the table's oldState is set to the
    /// same value.
    /// </summary>
    void Passed(UltimateController uc, RTData d)
    {
        CloseStaleEndScreen(uc, d, OpCodes.ToClient.Pass);
        uc.noServerGame = false;
        uc.inGameBugflag = true;
        // A pass that comes before the hand is set up on this client is not played, though the
        // stale screen and the two flags above are already dealt with.
        if (!uc.resumeGameInitCame) return;
        RefreshTableReferences();
        var table = Table;
        if (Int(d, 1) == OwnPeer(uc))
        {
            var hand = Json<List<CardInfo>>(d, 3);
            var top = Json<CardInfo>(d, 4);
            Log.Info("ben pass dedim rakibi bekliyorum");
            uc.gameState = 4;
            StartOpponentRing(uc);
            if (table != null)
            {
                table.oldState = 4;
                // No turn is compared: the pass packet does not say whose turn it is now.
                table.GameSynch(hand, top, -1, "");
            }
        }
        else
        {
            StartPlayerRing(uc);
            table?.NoMoreWaitServer(false);
            // A non-zero value at key 2 leaves the player the choice to pass as well. Zero means
            // the player had passed earlier, so no pass is offered and a card must be drawn.
            if (Int(d, 2) != 0)
            {
                Log.Info("rakip pass dedi");
                if (table != null) table.oldState = 1;
                uc.gameState = 1;
                table?.EnablePass();
            }
            else
            {
                Log.Info("rakip pass dedi, daha önce ben de demiştim, kart çekmem lazım");
                if (table != null) table.oldState = 2;
                uc.gameState = 2;
            }
            uc.hasOpponentPassed = true;
        }
        // Both branches start a new turn, so the watchdog gets a full turn plus grace again.
        SetWatchdog(TurnWatch);
    }

    /// <summary>
    /// Keys 1 to 3 give who moves next, who drew and from which pile. The rings are not restarted,
    /// because the same player still has to discard within this turn.
    /// </summary>
    void Drew(UltimateController uc, RTData d)
    {
        CloseStaleEndScreen(uc, d, OpCodes.ToClient.Draw);
        if (!uc.resumeGameInitCame) return;
        uc.inGameBugflag = true;
        uc.noServerGame = false;
        int toMove = Int(d, 1), drawer = Int(d, 2), place = Int(d, 3);
        string placeName = place == (int)cardPlace.Discard ? "Discard" : "Deck";
        if (drawer == OwnPeer(uc))
        {
            var card = Json<CardInfo>(d, 4);
            var hand = Json<List<CardInfo>>(d, 5);
            var top = Json<CardInfo>(d, 6);
            Log.Info("ben " + placeName + "'tan kart cektim, atma sırası hala bende: " + card.suit + " - " + card.rank
                     + " cardCount: " + uc.myCards.Count + " handcardCount: " + hand.Count);
            RefreshTableReferences();
            // Throws on purpose without a table; OnPacketReceive turns it into a warning, and the
            // watchdog is not reset for this packet.
            var table = Table ?? throw new InvalidOperationException("no table");
            // Ten cards mean the drawn card is not in the hand yet. With 11 it is already there,
            // and adding it again would double it; GameSynch then compares with the server in
            // either case.
            if (uc.myCards.Count == 10) table.DrawCard(card, place == (int)cardPlace.Discard ? 2 : 1);
            table.GameSynch(hand, top, toMove, "");
        }
        else
        {
            Log.Info("rakip " + placeName + "'tan kart cekti, atmasını bekliyorum");
            RefreshTableReferences();
            // Only the pile is known for the opponent's draw; the card itself is not read from the
            // packet.
            Table?.EnemyDrawCard(place);
        }
        SetWatchdog(TurnWatch);
    }

    /// <summary>
    /// The card is read before anything else happens, so a packet without it changes nothing. An
    /// ordinary discard is applied at once; the first one after a time-out goes through
    /// DiscardCoroutine.
    /// </summary>
    void Discarded(UltimateController uc, RTData d)
    {
        int toMove = Int(d, 1), discarder = Int(d, 2);
        var card = Json<CardInfo>(d, 3);
        CloseStaleEndScreen(uc, d, OpCodes.ToClient.Discard);
        if (!uc.resumeGameInitCame) return;
        uc.inGameBugflag = true;
        uc.noServerGame = false;
        bool mine = discarder == OwnPeer(uc);
        if (uc.isTimeout)
        {
            Log.Info("timeout is true " + card.suit + " - " + card.rank + " cardCount: " + uc.myCards.Count);
            // Cleared here so that only this one discard is delayed, not the next ones.
            uc.isTimeout = false;
            // Keys 4 and 5 are read now and only for the own discard, so that an unreadable packet
            // fails here and not a second later in the coroutine.
            List<CardInfo>? hand = mine ? Json<List<CardInfo>>(d, 4) : null;
            CardInfo? top = mine ? Json<CardInfo>(d, 5) : null;
            StartCoroutine(DiscardCoroutine(toMove, discarder, card, hand, top));
            return;
        }
        if (mine)
        {
            var hand = Json<List<CardInfo>>(d, 4);
            var top = Json<CardInfo>(d, 5);
            Log.Info("ben kart attım, rakibi bekliyorum " + card.suit + " - " + card.rank + " cardCount: " + uc.myCards.Count + " handcardCount: " + hand.Count);
            StartOpponentRing(uc);
            RefreshTableReferences();
            Table?.GameSynch(hand, top, toMove, "");
            uc.lastPlayed = null;
            // Sent after GameSynch, so the report is built from the hand as it stands after the
            // server's view was applied.
            GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.HandReport, new RTData().SetString(1, FSerializer.ToJson(ClientCardsToServerCardsList(uc.myCards))));
        }
        else
        {
            Log.Info("rakip kart attı, kart çekmem lazım " + card.suit + " - " + card.rank);
            StartPlayerRing(uc);
            RefreshTableReferences();
            Table?.EnemyDiscardCard(card);
        }
        // RefreshTableReferences looks only at the controller, so a missing watchdog needs its own
        // search before the time is set.
        if (inGameCountdown == null) FindTableAgain();
        SetWatchdog(TurnWatch);
    }

    /// <summary>The server's discard after a time-out, applied one second late.</summary>
    public IEnumerator DiscardCoroutine(int turn, int discardPeerId, CardInfo serverCard, List<CardInfo>? handCards, CardInfo? lastDiscard)
    {
        yield return new WaitForSeconds(1f);
        // The state and the table are fetched again, because either may have gone during the
        // second of waiting.
        var uc = State;
        if (uc == null) yield break;
        RefreshTableReferences();
        var table = Table;
        if (discardPeerId == OwnPeer(uc))
        {
            Log.Info("ben kart attım, rakibi bekliyorum " + serverCard.suit + " - " + serverCard.rank + " cardCount: " + uc.myCards.Count);
            StartOpponentRing(uc);
            // Eleven cards mean the server discarded for the player, so the card must still leave
            // the hand. With 10 it has gone already and the table only has to stop waiting.
            if (uc.myCards.Count == 11) table?.DiscardCard(serverCard);
            else table?.NoMoreWaitServer(true);
            uc.lastPlayed = null;
            if (handCards != null) table?.GameSynch(handCards, lastDiscard, turn, "");
        }
        else
        {
            Log.Info("rakip kart attı, kart çekmem lazım");
            StartPlayerRing(uc);
            table?.EnemyDiscardCard(serverCard);
        }
        SetWatchdog(TurnWatch);
    }

    /// <summary>
    /// Key 1 is the result: -1 and 0 refuse the knock and give the table back to the player, 1 ends
    /// the hand, and other values do nothing.
    /// </summary>
    void HandEnd(UltimateController uc, RTData d)
    {
        RefreshTableReferences();
        int result = Int(d, 1);
        switch (result)
        {
            case -1:
                Log.Info("105 error");
                AnalyticsManager.Instance?.SendErrorEvent(ErrorSeverity.Error, "InvalidGameEnd_105");
                Table?.KnockRefused();
                break;
            case 0:
            {
                var line = new StringBuilder("cannot knock - myCardsCount: ").Append(uc.myCards.Count);
                for (int i = 0; i < uc.myCards.Count; i++)
                {
                    var c = uc.myCards[i];
                    if (c != null) line.Append('\n').Append(i).Append(": ").Append(c.value2).Append(' ').Append(c.suit);
                }
                Log.Info(line.ToString());
                Table?.KnockRefused();
                break;
            }
            case 1:
                // The record is stored before the event is raised, so handlers of gameEnd find
                // this hand's result in packet103.
                uc.packet103 = AssembleHandEnd(Json<EndGame2>(d, 2), Json<List<Rounds>>(d, 3), Json<EndGame4>(d, 4), uc);
                gameEnd?.Invoke();
                break;
        }
    }

    /// <summary>
    /// The opponent's cards come from the packet, the player's own from the local hand. All keys
    /// are read before packet103 is replaced, so an incomplete packet keeps the old record.
    /// </summary>
    void Tie(UltimateController uc, RTData d)
    {
        RefreshTableReferences();
        var opponent = Json<List<CardInfo>>(d, 1);
        var rounds = Json<List<Rounds>>(d, 2);
        int autoPlay = Int(d, 3);
        uc.packet103 = AssembleTie(opponent, rounds, autoPlay, ClientCardsToServerCardsList(uc.myCards), uc);
        gameEnd?.Invoke();
    }

    /// <summary>
    /// Stops both rings and marks the time-out; the mark makes Discarded apply the server's
    /// following discard one second late.
    /// </summary>
    void TurnTimedOut(UltimateController uc)
    {
        if (!uc.resumeGameInitCame) return;
        uc.StopCountDown();
        uc.StopCountDownEnemy();
        uc.isTimeout = true;
        RefreshTableReferences();
        Table?.CloseMiddleButtonAnims();
        if (inGameCountdown == null) FindTableAgain();
        SetWatchdog(TurnWatch);
    }

    /// <summary>
    /// Rebuilds the state of a running game from one packet after a reconnect. The reads come
    /// first, then the hand's result if it had already ended, then turn, cards, stakes and scores,
    /// and the table is redrawn from these last.
    /// </summary>
    void Resume(UltimateController uc, RTPacket packet)
    {
        Log.Info(packet.ToString());
        var d = packet.Data;
        int turn = Int(d, 1);
        long resumeMs = Long(d, 2);
        var hand = Json<List<CardInfo>>(d, 3);
        // The only text here that may be absent: null means there is no upcard, whereas the other
        // texts are required.
        string? topText = d.GetString(4);
        int cardsLeft = Int(d, 5);
        var other = Json<RealTimePlayerInfo>(d, 6);
        bool lockCards = Int(d, 7) == 2;
        int upcardPhase = Int(d, 8);
        TurnTimeSecond = Int(d, 9) / 1000;
        var own = Json<RealTimePlayerInfo>(d, 10);
        var rounds = Json<List<Rounds>>(d, 11);
        uc.ResumeGameState = Int(d, 12);
        var start = uc.rtPacket1001 ??= new RTPacket1001();
        start.otherProfile = other;

        // The hand had already ended. Keys 13 to 16 have the layout of keys 1 to 4 in HandEnd, and
        // the rest of the resume still follows.
        if (uc.ResumeGameState == 3)
        {
            Log.Info("end game -- end game screen is activated in server game");
            RefreshTableReferences();
            switch (Int(d, 13))
            {
                case 0: Log.Info("cannot knock"); break;
                case 1:
                {
                    var record = AssembleHandEnd(Json<EndGame2>(d, 14), Json<List<Rounds>>(d, 15), Json<EndGame4>(d, 16), uc);
                    PrintSetList2(record.me?.handAfterLayoff?.sets);
                    PrintSetList2(record.opponent?.handAfterLayoff?.sets);
                    uc.packet103 = record;
                    gameEnd?.Invoke();
                    break;
                }
            }
        }

        // Searched again even if a table is cached, so that the steps below work on the one now in
        // the scene.
        FindTableAgain();
        uc.holdingCard = false;
        int ownPeer = OwnPeer(uc);
        if (turn == ownPeer)
        {
            // On the own turn a phase of 1 or more means the upcard choice is still open, which
            // gives state 0. Otherwise the hand size decides: 10 cards give 2, a draw is due; 11
            // give 3, the card is already drawn.
            if (upcardPhase >= 1)
            {
                uc.passCalled = false;
                uc.gameState = 0;
            }
            else uc.gameState = hand.Count == 10 ? 2 : 3;
        }
        else
        {
            uc.gameState = 4;
            if (upcardPhase == 2) uc.passCalled = false;
        }

        start.handCards = hand;
        CardInfo? top = null;
        if (topText != null)
        {
            top = FSerializer.FromJson<CardInfo>(topText);
            // The server marks an empty discard pile with suit -1; it is stored as null, the same
            // as an absent text.
            if (top != null && top.suit == -1) top = null;
        }
        start.discard = top;
        uc.waitSec = TurnTimeSecond - 2;

        uc.gameEndScore = (int)own.score;
        // Creates the record and the own side if they are missing, because SendProfile later reads
        // the jackpot from there.
        var stored = uc.packet103 ??= new PacketManager103();
        (stored.me ??= new PlayerEndState()).jackpot = own.jackpot;
        uc.bet = (int)own.bet;
        uc.cardLeftNumber = cardsLeft;
        if (Table?.cardLeftText != null) Table.cardLeftText.text = cardsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // Allows 25 s as at a hand start, not the usual turn watch.
        SetWatchdog(25);
        uc.inGameBugflag = true;
        // Opens the gate for passes, draws, discards and time-outs, which are not played while
        // this is false.
        uc.resumeGameInitCame = true;

        uc.myEndScore = 0;
        uc.oppoEndScore = 0;
        var kept = stored.rounds ??= new List<Rounds>();
        foreach (var r in rounds)
        {
            if (r == null) continue;
            // Scores are summed from zero: own wins of 25 and 10 and an opponent's win of 18 give
            // 35 and 18. A round whose winner is not the own peer counts for the opponent.
            if (r.winner == ownPeer) uc.myEndScore += r.score;
            else uc.oppoEndScore += r.score;
            kept.Add(r);
        }
        // Must stay last, as the table sets itself up from the state filled above. The time is
        // passed in whole seconds.
        Table?.InitializeAfterResume(resumeMs / 1000, lockCards);
    }

    /// <summary>
    /// Marks on the skip button who wants to skip. Children 0 and 1 of its first child belong to
    /// the opponent, 2 and 3 to the player, so at least four are needed before one is touched.
    /// </summary>
    void Skipped(UltimateController uc, RTData d)
    {
        Log.Info("skip round message");
        RefreshTableReferences();
        var skip = Table?.skipButton;
        if (skip != null)
        {
            skip.GetComponent<Animator>()?.Play("SkipNotif");
            var marks = skip.transform.childCount > 0 ? skip.transform.GetChild(0) : null;
            bool mine = Int(d, 1) == OwnPeer(uc);
            if (marks != null && marks.childCount >= 4)
            {
                var faded = marks.GetChild(mine ? 2 : 0).gameObject.GetComponent<CanvasGroup>();
                if (faded != null) faded.alpha = 0.6f;
                marks.GetChild(mine ? 3 : 1).gameObject.SetActive(true);
            }
        }
        // Outside the button check, so the skip is completed even when there is no button to mark.
        if (Int(d, 2) == 2) Table?.SkipCompleted();
    }

    /// <summary>
    /// Loads the table scene only if the match was found from elsewhere. A freshly requested scene
    /// may not have its controller yet, so a miss is not an error and OneOneSix looks again a
    /// second later.
    /// </summary>
    void HandStart(UltimateController uc)
    {
        if (!uc.inGameFindPlayer && Scene != SceneIndex.Table) SceneManager.LoadScene(SceneIndex.Table);
        _handStartTries = 0;
        FindTableAgain();
        if (Table != null) StartHandAtTable(uc, Table);
        else Invoke(nameof(OneOneSix), 1f);
    }

    /// <summary>
    /// What is left of the previous hand goes first: its end coroutines are stopped and its cards
    /// removed before players and countdowns are set up, so that nothing old acts on the new hand.
    /// </summary>
    void StartHandAtTable(UltimateController uc, InGameController table)
    {
        uc.resumeGameInitCame = true;
        uc.inGameBugflag = true;
        table.StopGameEndCoroutines();
        table.RemoveCards();
        table.InitializePlayers();
        table.InsertCountdowns();
        SetWatchdog(25);
    }

    /// <summary>
    /// The hand start once more, one second after a hand start that found no table (its scene was still loading);
    /// tried again every second while there is no table, at most <see cref="HandStartRetries"/> times.
    /// </summary>
    public void OneOneSix()
    {
        var uc = State;
        if (uc == null) return;
        FindTableAgain();
        if (Table != null)
        {
            StartHandAtTable(uc, Table);
            return;
        }
        // The count rises before the test: misses 1 to 4 schedule another try and the fifth logs
        // the warning, so the search ends about five seconds after the hand start.
        if (++_handStartTries < HandStartRetries) Invoke(nameof(OneOneSix), 1f);
        else Log.Warning("the hand start found no table after " + HandStartRetries + " tries");
    }

    /// <summary>A 3-s watch of the game start; nothing in the client calls it.</summary>
    public void Countdown101()
    {
        Log.Info("Countdown101");
        FindTableAgain();
        var uc = State;
        // Without a watchdog the guard stays set, so a later call in the same search can still
        // start the watch.
        if (inGameCountdown == null || !realTimeReadyCheck || uc == null) return;
        realTimeReadyCheck = false;
        uc.inGameCountDownCount++;
        inGameCountdown.is101 = true;
        inGameCountdown.waitSec = 3;
        Log.Info("inGameCountdown: 3");
    }

    // ---------------- the session ----------------

    partial void OnPlayerConnect(int peerId)
    {
        Log.Info("|| New Player Connected (peedID: " + peerId + ")");
        var uc = State;
        // The own connection is ignored; another peer's connection takes back what
        // OnPlayerDisconnect recorded.
        if (uc != null && peerId != OwnPeer(uc)) uc.isOpponentLeft = false;
    }

    partial void OnPlayerDisconnect(int peerId)
    {
        Log.Info("|| New Player Disconnected (peedID: " + peerId + ")");
        var uc = State;
        if (uc != null && peerId != OwnPeer(uc)) uc.isOpponentLeft = true;
    }

    partial void OnRealtimeReady(bool ready)
    {
        Log.Info("|| Realtime Ready (isReady: " + B(ready) + ")");
        if (!ready) return;
        // Set by LeaveMatch. The first session that becomes ready afterwards is dropped without
        // sending a profile, and the flag is cleared so the next one is used.
        if (leave)
        {
            leave = false;
            matchLeave?.Invoke();
            return;
        }
        var uc = State;
        if (uc == null) return;
        Log.Info("list resumeGameInitCame: " + B(uc.resumeGameInitCame) + "  -  list resumeFromGameEnd: " + B(uc.resumeFromGameEnd)
                 + "  -  noServerCountinue: " + B(uc.noServerCountinue) + "  -  isDisconnected: " + B(uc.isDisconnected)
                 + "  -  UnnecessaryStartGameFlag: " + B(uc.UnnecessaryStartGameFlag) + "  -  connectionError: " + B(uc.connectionError));
        // With none of the three flags set, the session belongs to a game this client has yet to
        // restore, so the server is asked for it. The flag is raised at once, so a repeated ready
        // callback does not ask again.
        if (!uc.resumeGameInitCame && !uc.noServerGame && !uc.resumeFromGameEnd)
        {
            uc.resumeGameInitCame = true;
            GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.ResumeWanted, new RTData());
            Log.Info("requesting resume game info from server");
        }
        uc.resumeFromGameEnd = false;
        uc.discards = new List<Cards>();
        Log.Info("Realtime peerID: " + OwnPeer(uc));
        // The bet is taken off the gold that is announced; the stored profile itself is not
        // changed.
        SendProfile(uc, uc.playerProfileClass.gold - uc.bet);
        Log.Info("profile info is sent");
        // Waits for the answer to the profile just sent: ProfileReceived stops it, otherwise a
        // computer opponent is requested after 4 s.
        StartAfterProfileResponseCountdown();
        // Reset only now, because the resume test above still needed the old value.
        uc.noServerGame = false;
    }

    /// <summary>Sends the player's own profile (op 201) with the given gold.</summary>
    void SendProfile(UltimateController uc, long gold)
    {
        var p = uc.playerProfileClass;
        var s = uc.statisticsClass;
        // A missing or zero jackpot falls back to a tenth of the bet in whole numbers: a bet of
        // 500 sends 50. Missing profile texts are sent as empty ones.
        long jackpot = uc.packet103?.me?.jackpot ?? 0;
        var info = new RealTimePlayerInfo
        {
            playerId = p.playerId ?? "", peerId = p.peerId, fbId = p.fbid ?? "", displayName = p.displayName ?? "", gold = gold,
            level = p.level, charmId = p.charmId ?? "", frameId = p.frameId ?? "", imageUrl = p.imageUrl ?? "",
            gamesPlayed = s.gamesPlayed, wins = s.wins, loses = s.loses, gins = s.gins, jackpots = s.jackpots, currWinStreak = s.currWinStreak,
            bet = uc.bet, score = uc.gameEndScore, jackpot = jackpot != 0 ? jackpot : uc.bet / 10,
        };
        GSHelper.Instance?.SendToOwnPeer(OpCodes.ToServer.Profile, new RTData().SetString(1, FSerializer.ToJson(info)));
    }

    static string B(bool v) => v ? "True" : "False";

    // ---------------- hand reports and the end-of-hand record ----------------

    /// <summary>The hand of card objects as server records, in list order; a suit word none of the four gives suit -1.</summary>
    public static List<CardInfo> ClientCardsToServerCardsList(List<Cards> cards)
    {
        var list = new List<CardInfo>(cards.Count);
        foreach (var c in cards)
        {
            // Null entries are left out, so the result can be shorter than the hand on the client.
            if (c == null) continue;
            int suit = c.suit switch { CardIdentity.Diamonds => 2, CardIdentity.Spades => 4, CardIdentity.Hearts => 3, CardIdentity.Clubs => 1, _ => -1 };
            list.Add(new CardInfo(c.cardId, c.value2, suit));
        }
        return list;
    }

    /// <summary>The same for a list of card-object lists; nothing calls it.</summary>
    public static List<List<CardInfo>> ClientCardsToServerCardsListSets(List<List<Cards>> sets)
    {
        var list = new List<List<CardInfo>>(sets.Count);
        foreach (var s in sets) list.Add(ClientCardsToServerCardsList(s));
        return list;
    }

    /// <summary>The end-of-hand record of a knock or gin (op 105 result 1, op 110 state 3), oriented to the player.</summary>
    internal static PacketManager103 AssembleHandEnd(EndGame2 e2, List<Rounds> rounds, EndGame4 e4, UltimateController uc)
    {
        int own = OwnPeer(uc);
        var r = new PacketManager103
        {
            autoPlayMillis = e2.autoPlayMillis,
            discard = e2.discard,
            winner = e2.winner,
            errorCode = e2.errorCode,
            endResult = e2.endResult,
            rounds = rounds,
            gameCompleted = e4.isCompleted,
        };
        // A side missing from the packet becomes an empty one, so the hands below are simply null
        // instead of the assembly failing.
        var knocker = e2.knocker ?? new PlayerEndState();
        var other = e2.other ?? new PlayerEndState();
        // The packet speaks of knocker and other, the record of me and opponent. With own peer 2
        // and knocker 1, mine is the other side.
        var (mine, theirs) = knocker.peerId == own ? (knocker, other) : (other, knocker);
        // Relies on a new PacketManager103 coming with both sides and their profiles already made.
        r.me!.handBeforeLayoff = mine.handBeforeLayoff;
        r.me.handAfterLayoff = mine.handAfterLayoff;
        r.opponent!.handBeforeLayoff = theirs.handBeforeLayoff;
        r.opponent.handAfterLayoff = theirs.handAfterLayoff;
        // Must run before the block below, which replaces the gold copied here with the balance
        // after the game.
        FillProfiles(r, uc);
        // A gameWinner of -1 means the match goes on, so no jackpot, experience or new gold is
        // written.
        if (e4.gameWinner != -1)
        {
            var (w, l) = e4.gameWinner == own ? (r.me, r.opponent) : (r.opponent, r.me);
            w.jackpot = e4.winnerJackpot;
            w.jackpotBonus = e4.winnerJackpotBonus;
            w.xpGains = e4.winnerXp;
            w.profile!.gold = e4.winnerGold;
            l.jackpot = e4.loserJackpot;
            l.xpGains = e4.loserXp;
            l.profile!.gold = e4.loserGold;
        }
        return r;
    }

    /// <summary>The end-of-hand record of a tie (op 106): the player's own cards and the opponent's as deadwood.</summary>
    internal static PacketManager103 AssembleTie(List<CardInfo> opponent, List<Rounds> rounds, int autoPlayMillis, List<CardInfo> mine, UltimateController uc)
    {
        // No winner is set and no hand after layoff, since nobody knocked; each side shows its
        // cards as deadwood only.
        var r = new PacketManager103 { gameCompleted = false, autoPlayMillis = autoPlayMillis, endResult = gameEnds.Tie, rounds = rounds };
        r.me!.handBeforeLayoff = new PlayerHand { deadwoods = mine };
        r.opponent!.handBeforeLayoff = new PlayerHand { deadwoods = opponent };
        FillProfiles(r, uc);
        return r;
    }

    /// <summary>
    /// Copies field by field into the record's own profiles, so later gold changes there do not
    /// reach the player's stored profile. The opponent comes from the last GameStart or Resume;
    /// without one that profile stays as it was made.
    /// </summary>
    static void FillProfiles(PacketManager103 r, UltimateController uc)
    {
        var p = uc.playerProfileClass;
        var me = r.me!.profile!;
        me.displayName = p.displayName;
        me.level = p.level;
        me.avatarId = p.avatarId;
        me.charmId = p.charmId;
        me.frameId = p.frameId;
        me.imageUrl = p.imageUrl;
        me.peerId = p.peerId;
        me.gold = p.gold;
        var o = uc.rtPacket1001?.otherProfile;
        if (o == null) return;
        var op = r.opponent!.profile!;
        op.displayName = o.displayName;
        op.level = o.level;
        op.avatarId = o.avatarId;
        op.charmId = o.charmId;
        op.frameId = o.frameId;
        op.imageUrl = o.imageUrl;
        op.peerId = o.peerId;
        op.gold = o.gold;
    }

    /// <summary>Writes one log line of the cards: rank and suit code of each.</summary>
    public void PrintCardList(List<CardInfo> cards)
    {
        var sb = new StringBuilder("myCards:\t");
        foreach (var c in cards) sb.Append("rank: ").Append(c.rank).Append("  suit: ").Append(c.suit).Append("   ");
        Log.Info(sb.ToString());
    }

    /// <summary>Writes melds to the log: one line per card (suit code - rank), an empty line after each meld.</summary>
    public void PrintSetList2(List<List<CardInfo>>? sets)
    {
        Log.Info("************");
        // A null list is allowed and leaves only the two star lines; Resume passes null when a
        // side has no hand after layoff.
        if (sets != null)
            foreach (var meld in sets)
            {
                if (meld == null) continue;
                foreach (var c in meld) Log.Info(c.suit + " - " + c.rank);
                Log.Info("");
            }
        Log.Info("************");
    }

    public void NoDoubleCardsFlagFunc() => noDoubleCardsFlag = true;
}
