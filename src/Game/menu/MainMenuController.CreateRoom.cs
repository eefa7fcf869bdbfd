using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Wire;

namespace CardTable.Game.Menu;

// The create-room panel: opening a table, the stake, score and rule set, the search for an opponent and its
// cancel, the found opponent or computer opponent and their countdowns; the no-money, error and connection pop-ups.
public partial class MainMenuController
{
    /// <summary>The request data of "CreateGame".</summary>
    public class ReqData
    {
        public int roomId;
        public long score;
        public long bet;
        public long jackpot;
    }

    const string PlayText = "PLAY";
    const string SearchingText = "LOOKING FOR\n OPPONENTS";
    const string NoMoneyText = "You don't have enough gold";

    /// <summary>The panel.</summary>
    public GameObject? createRoom;
    /// <summary>The panel's view holder.</summary>
    public CreateRoomItem? createRoomItem;
    /// <summary>The panel's title: the name of the card it was opened from.</summary>
    public Text? createRoomTitle;
    /// <summary>The animator of the panel's canvas: "CreateRoomOpen", "CreateRoomClose" and their leaderboard forms.</summary>
    public Animator? createRoomAnimator;
    /// <summary>Index into the rooms of the room in use.</summary>
    public short roomIndex;
    /// <summary>The chosen target score.</summary>
    public int score;
    /// <summary>The set-up controls, shown while the panel is not searching; the first one tells the panel's state.</summary>
    public GameObject[] toBeDeactivated = Array.Empty<GameObject>();
    /// <summary>The search labels: the target score, the rule set's name and the stake.</summary>
    public GameObject[] toBeActivated = Array.Empty<GameObject>();
    public Button? createButton, leaveButton;
    /// <summary>The no-money pop-up; its message is the third child of its second child.</summary>
    public GameObject? noMoneyPopUp;
    /// <summary>A search is wanted: set at each press of the play button, cleared by a cancel.</summary>
    public bool reFindMatch = true;
    /// <summary>The social screen is open (its panel opens and closes the create-room panel its own way).</summary>
    public bool socialScreenOpen;

    Room? CurrentRoom
    {
        get
        {
            var rooms = State?.roomClass;
            if (rooms == null || rooms.Count == 0) return null;
            return rooms[Math.Clamp((int)roomIndex, 0, rooms.Count - 1)];
        }
    }

    /// <summary>The panel is in set-up (not searching).</summary>
    bool InSetUp => toBeDeactivated.Length > 0 && toBeDeactivated[0] != null && toBeDeactivated[0].activeSelf;

    // ---------------- opening ----------------

    /// <summary>Opens the panel: 6 play-now, 0 to 4 the table of that room, 7 the first room for the leaderboard.</summary>
    public void OpenCrateRoom(int id)
    {
        var uc = State;
        if (uc == null) return;
        var rooms = uc.roomClass;
        if (id == 6)
        {
            SendCustomEvent("PlayNow_Pressed");
            SendHit("Play", "PlayNow");
            if (uc.isNewPlayer)
            {
                uc.newPlayerLock = true;
                StartCoroutine(LoadScene());
                return;
            }
            if (rooms.Count == 0) return;
            var (best, bestMax) = PlayNowRoom(rooms, uc.playerProfileClass.level);
            roomIndex = (short)best;
            var first = rooms[0];
            // The score options show, and start at, the targets of the room they choose from (the best room's).
            FillPanel(uc, ScoreAt(rooms[best], 0), ScoreAt(rooms[best], 1), first.minBet, bestMax, first.jackpotPercent);
            ShowTitle(0);
            ShowPanel("CreateRoomOpen");
            return;
        }
        if (id is < 0 or > 4 and not 7) return;
        int index = id == 7 ? 0 : id;
        if (index >= rooms.Count) return;
        var room = rooms[index];
        if (id != 7)
        {
            string table = "Table_" + room.roomId.ToString(CultureInfo.InvariantCulture);
            SendCustomEvent(table + "_Pressed");
            SendHit("Play", table);
        }
        roomIndex = (short)index;
        FillPanel(uc, ScoreAt(room, 0), ScoreAt(room, 1), room.minBet, room.maxBet, room.jackpotPercent);
        ShowTitle(index + 1);
        ShowPanel(id == 7 ? "CreateRoomOpenLeaderboard" : "CreateRoomOpen");
    }

    /// <summary>Play-now's room: the last of the rooms the level reaches with the highest maximum stake (index 0 when
    /// none qualifies), and that maximum.</summary>
    public static (int index, long maxBet) PlayNowRoom(IReadOnlyList<Room> rooms, int level)
    {
        int best = 0;
        long bestMax = 0;
        for (int i = 0; i < rooms.Count; i++)
        {
            if (rooms[i].unlockLevel <= level && rooms[i].maxBet >= bestMax)
            {
                bestMax = rooms[i].maxBet;
                best = i;
            }
        }
        return (best, bestMax);
    }

    static int ScoreAt(Room room, int i)
    {
        var s = room.scores;
        if (s == null || s.Count == 0) return 0;
        return s[Math.Min(i, s.Count - 1)];
    }

    // The title of the carousel card the panel belongs to.
    void ShowTitle(int card)
    {
        var items = tableScroll?.TableItems;
        if (createRoomTitle == null || items == null || card >= items.Length || items[card]?.Name == null) return;
        createRoomTitle.text = items[card].Name!.text;
    }

    void ShowPanel(string state)
    {
        createRoom?.SetActive(true);
        createRoomAnimator?.Play(state);
    }

    void FillPanel(UltimateController uc, int score1, int score2, long minBet, long maxBet, int jackpotPercent)
    {
        var item = createRoomItem;
        score = score1;
        if (item != null)
        {
            SetText(item.MinScore1, score1);
            SetText(item.MinScore2, score1);
            SetText(item.MaxScore1, score2);
            SetText(item.MaxScore2, score2);
            if (item.JackpotText != null) item.JackpotText.text = jackpotPercent.ToString(CultureInfo.InvariantCulture) + "%";
        }
        uc.bet = ClampToInt(maxBet / 2);
        if (item?.BetSlider is { } slider)
        {
            slider.minValue = minBet;
            slider.maxValue = maxBet;
            slider.value = maxBet / 2;
        }
        // The slider's change event gives the stake its step; a value the slider already had raises no event.
        CreateRoomButton(30);

        if (leaveButton != null) leaveButton.interactable = true;
        ResetOpponentSlot();
        if (item != null)
        {
            var p = uc.playerProfileClass;
            if (item.MyFrame != null) Utilities.InsertFrame(item.MyFrame, p.frameId);
            if (item.MyLevel != null) item.MyLevel.text = p.level.ToString(CultureInfo.InvariantCulture);
            if (item.MyAvatar != null)
                item.MyAvatar.sprite = uc.isFacebookLoggedIn && _fbProfileReady && uc.facebookProfilePicture != null
                    ? uc.facebookProfilePicture
                    : Resources.Load<Sprite>("Profile/Avatars/" + p.avatarId);
            if (item.MyName != null) item.MyName.text = uc.displayName ?? "";
            if (item.OppoName != null) item.OppoName.text = "";
            item.ScoreOption1?.SetActive(true);
            item.ScoreOption2?.SetActive(false);
            item.GameTypeOption1?.SetActive(true);
            item.GameTypeOption2?.SetActive(false);
            WriteGold(item.CurrentBet, uc.bet);
            WriteGold(item.MinBet, minBet);
            WriteGold(item.MaxBet, maxBet);
        }
        uc.ginMode = 1;
        uc.gameType = "Gin";
        SetButtonText(createRoomItem?.PlayButtonText, PlayText, 65);
        if (createRoomItem?.CancelButtonText != null) createRoomItem.CancelButtonText.text = "BACK";
    }

    static int ClampToInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    static void SetText(Text? label, long n)
    {
        if (label != null) label.text = n.ToString(CultureInfo.InvariantCulture);
    }

    static void WriteGold(GameObject? label, long amount)
    {
        if (label != null) Utilities.InsertGold(label, amount, true);
    }

    static void SetButtonText(Text? label, string text, float size)
    {
        if (label == null) return;
        label.text = text;
        label.fontSize = size;
    }

    // ---------------- choosing ----------------

    /// <summary>The panel's controls: 11 and 12 the target score, 21 and 22 the rule set, 30 to 39 the stake slider.</summary>
    public void CreateRoomButton(int id)
    {
        var uc = State;
        var item = createRoomItem;
        var room = CurrentRoom;
        if (uc == null) return;
        int tens = id / 10, x = id % 10;
        switch (tens)
        {
            case 1 when x is 1 or 2:
                if (room != null) score = ScoreAt(room, x - 1);
                item?.ScoreOption1?.SetActive(x == 1);
                item?.ScoreOption2?.SetActive(x == 2);
                break;
            case 2 when x is 1 or 2:
                uc.gameType = x == 1 ? "Gin" : "Straight Gin";
                uc.ginMode = x;
                item?.GameTypeOption1?.SetActive(x == 1);
                item?.GameTypeOption2?.SetActive(x == 2);
                break;
            case 3:
                var slider = item?.BetSlider;
                if (slider == null || room == null) return;
                uc.bet = StakeFromSlider(slider.value, room.betStep, slider.minValue, slider.maxValue);
                WriteGold(item!.CurrentBet, uc.bet);
                break;
        }
    }

    /// <summary>The stake of a slider value: truncated, rounded down to a whole step, kept within the slider's
    /// range; a stake of 0 becomes 10.</summary>
    public static int StakeFromSlider(float value, int betStep, float min, float max)
    {
        long v = (long)value;
        if (betStep > 0) v = v / betStep * betStep;
        v = Math.Clamp(v, (long)Math.Min(min, max), (long)Math.Max(min, max));
        if (v == 0) v = 10;
        return ClampToInt(v);
    }

    /// <summary>The room a stake plays in (bounds included); any other stake keeps <paramref name="current"/>.</summary>
    public static int RoomIndexForStake(long stake, int current) => stake switch
    {
        >= 0 and <= 5_000 => 0,
        > 5_000 and <= 25_000 => 1,
        > 25_000 and <= 150_000 => 2,
        > 150_000 and <= 1_000_000 => 3,
        > 1_000_000 and <= 1_000_000_000 => 4,
        _ => current,
    };

    // ---------------- searching ----------------

    /// <summary>The play button: searches an opponent, or gives the computer opponent to a player who has not played a hand.</summary>
    public void OnFindMatchButton()
    {
        var uc = State;
        if (uc == null || uc.roomClass.Count == 0) return;
        if (uc.playerProfileClass.gold < uc.bet)
        {
            ShowPopUp(noMoneyPopUp);
            return;
        }
        reFindMatch = true;
        uc.popUpAvail = false;
        uc.leaveMatch = false;
        uc.GameEndOnlinePlay = false;
        uc.PlayerFindingState = 0;
        if (Listener.Instance is { } listener) listener.leave = false;

        createRoomItem?.OppoComeAnim?.Play("OppoCome");
        SetAll(toBeDeactivated, false);
        SetAll(toBeActivated, true);
        if (createButton != null) createButton.interactable = false;
        SetLabel(toBeActivated, 0, score.ToString(CultureInfo.InvariantCulture));
        SetLabel(toBeActivated, 1, uc.gameType);
        if (toBeActivated.Length > 2 && toBeActivated[2] != null) Utilities.InsertGold(LabelObject(toBeActivated[2]), uc.bet, true);

        roomIndex = (short)Math.Clamp(RoomIndexForStake(uc.bet, roomIndex), 0, uc.roomClass.Count - 1);
        var room = uc.roomClass[roomIndex];
        uc.roomIndex_rematch = (short)room.roomId;
        uc.ginMode_rematch = uc.ginMode;
        uc.score_rematch = score;
        uc.gameEndScore = score;
        uc.bet_rematch = uc.bet;
        uc.jackpot_rematch = uc.bet / 10;

        if (uc.isFirstGame) GSHelper.Instance?.FindPlayers(room.roomId, score, uc.bet, 0, uc.ginMode);
        else Invoke(nameof(ArtificialNoServerMatchFound), 0.6f);

        SendCustomEvent(SearchKind(uc) + "Match_Find_Button_Pressed");
        SetButtonText(createRoomItem?.PlayButtonText, SearchingText, 35);
        if (createRoomItem?.CancelButtonText != null) createRoomItem.CancelButtonText.text = "CANCEL";
    }

    static string SearchKind(UltimateController uc) => uc.noServerGame ? "SinglePlayer:" : "MultiPlayer:";

    /// <summary>Asks the backend for a game against the computer opponent.</summary>
    public void ArtificialNoServerMatchFound() => SendCreateGame(false);

    /// <summary>The same; with <paramref name="startScene"/> it then activates the preloaded table scene.</summary>
    public void ArtificialNoServerMatchFoundWithParam(bool startScene) => SendCreateGame(startScene);

    void SendCreateGame(bool startScene)
    {
        var uc = State;
        var room = CurrentRoom;
        if (uc == null || room == null) return;
        var data = new ReqData { roomId = room.roomId, score = score, bet = uc.bet, jackpot = 0 };
        RequestClass.GSRequest(EventKeys.SinglePlayerRequest, new List<EventAttribute>
        {
            new("requestAction", "CreateGame"),
            new("requestData", FSerializer.ToJson(data)),
        }, reply =>
        {
            if (IsDestroyed || !reply.HasErrors) return;
            requestLimit++;
            // A refusal the wrapper does not try again: the search stops and the player is told.
            string text = reply.ErrorsJson ?? "";
            if (text.Contains("Throttled", StringComparison.Ordinal) || text.Contains("timeout", StringComparison.Ordinal)
                || text.Contains("NOTAUTH", StringComparison.Ordinal)) return;
            if (createRoom != null && createRoom.activeSelf && !InSetUp) CloseCreateRoom();
            ShowErrorMessage(CreateGameRefusedText);
        });
        if (startScene) StartCoroutine(LoadScene());
    }

    const string CreateGameRefusedText = "Game could not be started. Your money is loading back to your account.";

    /// <summary>An online opponent was found: its profile on the panel and the countdown of
    /// <paramref name="isfirstGameMs"/> seconds to the start.</summary>
    public void MatchFound(int isfirstGameMs)
    {
        var uc = State;
        if (uc == null) return;
        if (leaveButton != null) leaveButton.interactable = false;
        CancelSearch(uc);
        SendCustomEvent("MultiPlayer:MatchFound");
        SendHit("MultiPlayer", "MatchFound");

        if (_countDown != null) StopCoroutine(_countDown);
        _countDown = CountDown(isfirstGameMs);
        StartCoroutine(_countDown);

        var item = createRoomItem;
        item?.VsAnim?.gameObject.SetActive(true);
        var participants = uc.lobbyClass?.participants;
        var own = GSHelper.OwnParticipant(uc.lobbyClass);
        var other = participants?.FirstOrDefault(p => p != null && !ReferenceEquals(p, own));
        if (item != null)
        {
            if (own?.profile != null) ShowProfile(own.profile, item.MyAvatar, item.MyName, item.MyLevel);
            if (other?.profile != null)
            {
                ShowProfile(other.profile, item.OppoAvatar, item.OppoName, item.OppoLevel);
                if (item.OppoFrame != null) Utilities.InsertFrame(item.OppoFrame, other.profile.frameId);
            }
            item.OppoAvatar?.gameObject.SetActive(true);
            item.OppoTimeIcon?.SetActive(false);
        }
        if (uc.settingsClass.vibration) Handheld.Vibrate();
    }

    void ShowProfile(PlayerProfile profile, Image? picture, Text? name, Text? level)
    {
        if (picture != null) ShowPicture(picture, profile.imageUrl, profile.avatarId);
        if (name != null) name.text = profile.displayName ?? "";
        if (level != null) level.text = profile.level.ToString(CultureInfo.InvariantCulture);
    }

    void ShowPicture(Image picture, string? imageUrl, string? avatarId)
    {
        if (!string.IsNullOrEmpty(imageUrl)) StartCoroutine(Utilities.LoadImage(imageUrl, picture.gameObject));
        else picture.sprite = Resources.Load<Sprite>("Profile/Avatars/" + avatarId);
    }

    /// <summary>The countdown of a found opponent: once per real second the play button shows the seconds left.
    /// The real-time session opens the table.</summary>
    public IEnumerator CountDown(int isfirstGameMs)
    {
        int n = isfirstGameMs;
        while (n > 0)
        {
            yield return new WaitForSecondsRealtime(1f);
            n--;
            if (createRoomItem?.PlayButtonText != null) createRoomItem.PlayButtonText.text = "STARTS IN\n" + n.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The computer opponent was granted: its profile on the panel, then 3-2-1-0 and the table.</summary>
    public void MatchFoundNoServer()
    {
        var uc = State;
        if (uc == null) return;
        if (leaveButton != null) leaveButton.interactable = false;
        CancelSearch(uc);
        SendCustomEvent("SinglePlayer:MatchFound");
        SendHit("SinglePlayer", "MatchFound");

        _countDownNoServer ??= CountDownNoServer();
        StopCoroutine(_countDownNoServer);
        StartCoroutine(_countDownNoServer);
        var item = createRoomItem;
        item?.VsAnim?.gameObject.SetActive(true);
        var bot = uc.singlePlayerClass?.bot;
        if (item != null && bot != null)
        {
            if (item.OppoAvatar != null) ShowPicture(item.OppoAvatar, bot.imageUrl, bot.avatarId);
            if (item.OppoName != null) item.OppoName.text = bot.displayName ?? "";
            if (item.OppoLevel != null) item.OppoLevel.text = bot.level.ToString(CultureInfo.InvariantCulture);
        }
        item?.OppoAvatar?.gameObject.SetActive(true);
        item?.OppoTimeIcon?.SetActive(false);
        if (uc.settingsClass.vibration) Handheld.Vibrate();
    }

    /// <summary>The computer opponent's countdown: "STARTS IN" 3, 2, 1, 0 a real second apart, then the table scene.</summary>
    public IEnumerator CountDownNoServer()
    {
        for (int n = 3; n > 0; n--)
        {
            StartsIn(n);
            yield return new WaitForSecondsRealtime(1f);
        }
        StartsIn(0);
        SceneManager.LoadScene(TableSceneIndex);
    }

    void StartsIn(int n)
    {
        if (createRoomItem?.PlayButtonText != null) createRoomItem.PlayButtonText.text = "STARTS IN\n" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The server gave the start up (packet 117): the computer opponent is asked for 0.6 s later.</summary>
    public void CloseCreateRoomAfter101()
    {
        if (_countDown != null) StopCoroutine(_countDown);
        ResetOpponentSlot();
        SetButtonText(createRoomItem?.PlayButtonText, "Looking for opponents", 65);
        if (createButton != null) createButton.interactable = false;
        if (leaveButton != null) leaveButton.interactable = false;
        createRoomItem?.VsAnim?.gameObject.SetActive(false);
        SetAll(toBeDeactivated, true);
        SetAll(toBeActivated, false);
        Listener.Instance?.StopPlayerCors();
        Invoke(nameof(ArtificialNoServerMatchFound), 0.6f);
    }

    /// <summary>The opponent left before the start: while the panel is shown, a new search 2.3 s later.</summary>
    public void MatchLeave()
    {
        if (createRoom == null || !createRoom.activeSelf) return;
        createRoomItem?.VsAnim?.gameObject.SetActive(false);
        ResetOpponentSlot();
        UpdateText();
        Invoke(nameof(UpdateText), 0.2f);
        Invoke(nameof(FindMatch), 2.3f);
        if (State is { } uc) uc.leaveMatch = false;
    }

    /// <summary>The search again after an opponent left, when a search is still wanted.</summary>
    public void FindMatch()
    {
        var uc = State;
        var room = CurrentRoom;
        if (!reFindMatch || uc == null || room == null) return;
        uc.roomIndex_rematch = (short)room.roomId;
        uc.ginMode_rematch = uc.ginMode;
        uc.score_rematch = score;
        uc.gameEndScore = score;
        uc.bet_rematch = uc.bet;
        GSHelper.Instance?.FindPlayers(room.roomId, score, uc.bet, 0, uc.ginMode);
    }

    /// <summary>Puts the opponent slot back to waiting: avatar hidden, waiting icon shown, frame "frame_1".</summary>
    public void UpdateText()
    {
        var item = createRoomItem;
        if (item == null) return;
        item.OppoAvatar?.gameObject.SetActive(false);
        item.OppoTimeIcon?.SetActive(true);
        if (item.OppoFrame != null) Utilities.InsertFrame(item.OppoFrame, "frame_1");
    }

    void ResetOpponentSlot()
    {
        var item = createRoomItem;
        if (item == null) return;
        if (item.OppoAvatar != null)
        {
            item.OppoAvatar.sprite = Resources.Load<Sprite>(Utilities.DefaultAvatar);
            item.OppoAvatar.gameObject.SetActive(false);
        }
        item.OppoTimeIcon?.SetActive(true);
        if (item.OppoFrame != null) Utilities.InsertFrame(item.OppoFrame, "frame_1");
        if (item.OppoName != null) item.OppoName.text = "";
        if (item.OppoLevel != null) item.OppoLevel.text = "";
    }

    void CancelSearch(UltimateController uc)
    {
        var room = CurrentRoom;
        GSHelper.Instance?.CancelMatchmaking(room?.roomId ?? uc.roomIndex_rematch, score, uc.bet, 0, uc.ginMode);
    }

    // ---------------- cancel and back ----------------

    /// <summary>The back or cancel button: closes the panel in set-up, or cancels the search by how far it came.
    /// A computer-opponent game still waiting to be asked for is not asked for.</summary>
    public void CloseCreateRoom()
    {
        var uc = State;
        if (uc == null) return;
        uc.popUpAvail = true;
        reFindMatch = false;
        CancelInvoke(nameof(FindMatch));
        CancelInvoke(nameof(ArtificialNoServerMatchFound));
        if (InSetUp)
        {
            createRoomAnimator?.Play(socialScreenOpen ? "CreateRoomCloseLeaderboard" : "CreateRoomClose");
            SendCustomEvent(SearchKind(uc) + "Match_Back_Button_Pressed");
            uc.noServerGame = false;
        }
        else
        {
            ResetOpponentSlot();
            SetButtonText(createRoomItem?.PlayButtonText, PlayText, 65);
            if (createButton != null) createButton.interactable = true;
            if (leaveButton != null) leaveButton.interactable = true;
            createRoomItem?.OppoComeAnim?.Play("OppoGo");
            SetAll(toBeDeactivated, true);
            SetAll(toBeActivated, false);
            if (createRoomItem?.CancelButtonText != null) createRoomItem.CancelButtonText.text = "BACK";
            SendCustomEvent(SearchKind(uc) + "Match_Cancel_Button_Pressed");
            uc.noServerGame = false;
            uc.leaveMatch = true;
            CancelByState(uc);
        }
        Listener.Instance?.StopPlayerCors();
    }

    // What a cancel sends, by how far the search came.
    void CancelByState(UltimateController uc)
    {
        var gs = GSHelper.Instance;
        switch (uc.PlayerFindingState)
        {
            case 0:
            case 1:
                CancelSearch(uc);
                SendMatchCancel();
                if (uc.PlayerFindingState == 1) gs?.BackendRt?.Disconnect();
                break;
            case 2:
            case 3:
                gs?.SendToOwnPeer(OpCodes.ToServer.CancelStart, new RTData());
                SendMatchCancel();
                gs?.BackendRt?.Disconnect();
                break;
        }
    }

    void SendMatchCancel()
        => RequestClass.GSRequest(EventKeys.MatchCancel, new List<EventAttribute>(), reply =>
        {
            if (!reply.HasErrors) Log.Info("MATCH_CANCEL resp: " + reply.ScriptDataJson);
        });

    /// <summary>The end of the panel's closing animation: the panel is put away in its set-up state.</summary>
    public void CloseCreateRoomHelper()
    {
        createRoomItem?.VsAnim?.gameObject.SetActive(false);
        createRoom?.SetActive(false);
        SetAll(toBeDeactivated, true);
        SetAll(toBeActivated, false);
        if (createButton != null) createButton.interactable = true;
        if (createRoomItem?.PlayButtonText != null) createRoomItem.PlayButtonText.text = "LOOKING FOR\nOPPONENTS";
    }

    // ---------------- pop-ups and buttons ----------------

    public void NoMoneyPopUpOkayButtonPressed() => HideNoMoney();

    public void NoMoneyPopUpGetMoreGoldButtonPressed()
    {
        HideNoMoney();
        if (createRoom != null && createRoom.activeSelf) CloseCreateRoom();
        OpenStoreMenu();
    }

    void HideNoMoney()
    {
        if (noMoneyPopUp == null) return;
        noMoneyPopUp.GetComponent<Animator>()?.Play("PopUpGo");
        SetPanelText(noMoneyPopUp, 2, NoMoneyText);
    }

    /// <summary>The connection pop-up's connect-now button: signs in again, or once more after 1 s behind the spinner.</summary>
    public void ConnectNowButtonPressed()
    {
        if (GameServices.Backend.IsAvailable)
        {
            State?.ConnectMainMenu();
            return;
        }
        StartCoroutine(LoadingCoroutine());
        Invoke(nameof(Loading), 1f);
    }

    /// <summary>The delayed step of connect-now.</summary>
    public void Loading()
    {
        smallLoadingBool = false;
        if (GameServices.Backend.IsAvailable) State?.ConnectMainMenu();
    }

    /// <summary>Loads the table scene.</summary>
    public void PlayNow() => SceneManager.LoadScene(TableSceneIndex);

    /// <summary>Loads the login scene.</summary>
    public void ReConnect() => SceneManager.LoadScene(LoginSceneIndex);

    static void ShowPopUp(GameObject? popUp)
    {
        if (popUp == null) return;
        popUp.SetActive(true);
        popUp.GetComponent<Animator>()?.Play("PopUpCome");
    }

    static void SetAll(GameObject[] objects, bool active)
    {
        foreach (var o in objects) o?.SetActive(active);
    }

    // A search label: the object's own text, else the first text under it.
    static Text? LabelOf(GameObject? o) => o == null ? null : o.GetComponent<Text>() ?? o.GetComponentInChildren<Text>(true);

    static GameObject LabelObject(GameObject o) => LabelOf(o)?.gameObject ?? o;

    static void SetLabel(GameObject[] labels, int i, string? text)
    {
        if (i < labels.Length && LabelOf(labels[i]) is { } label) label.text = text ?? "";
    }

    static void SendCustomEvent(string name) => AnalyticsManager.Instance?.SendCustomEvent(name, -1);

    static void SendHit(string category, string action) => AnalyticsManager.Instance?.SendGoogleEvent(category, action, "", -1);
}

