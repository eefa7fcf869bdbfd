using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Menu;
using CardTable.Game.State;

namespace CardTable.Game.Social;

// The challenge room: a friend invited to a private table at a chosen target score, rule set and stake, the owner's
// waiting countdown and, once the friend accepted, the countdown to the start.
public partial class SocialController
{
    /// <summary>The challenge room's view.</summary>
    public CreateRoomItem? createRoomItem;
    /// <summary>The animator of the challenge room's canvas: "CreateRoomOpenChallenge", "CreateRoomCloseChallenge".</summary>
    public Animator? challengeRoomAnimator;
    /// <summary>The chosen target score.</summary>
    public int scoreChallenge;
    /// <summary>The room id the invitation was sent with.</summary>
    public int roomId;
    /// <summary>Set once the room has been filled; stake changes are ignored before.</summary>
    public bool asd;
    /// <summary>Shown while the invitation is out; the first three show the score, the stake and the rule set.</summary>
    public GameObject[] toBeActivatedChallenge = Array.Empty<GameObject>();
    /// <summary>The set-up controls, hidden while the invitation is out.</summary>
    public GameObject[] toBeDeactivatedChallenge = Array.Empty<GameObject>();
    /// <summary>The room's cancel button and its play button.</summary>
    public Button? leaveButton, challengePlayButton;
    public GameObject? friendOfflinePopup;

    // The friend the invitation went to, and the stake limits of the room.
    string _invited = "";
    int _lowestStake, _highestStake;
    Coroutine? _countdown, _countdownAccepted;

    // ---------------- the arithmetic ----------------

    /// <summary>The index of the room whose stakes a challenge offers, by the lower of the two levels.</summary>
    public static int ChallengeRoomIndex(int ownLevel, int friendLevel)
    {
        int level = Math.Min(ownLevel, friendLevel);
        return level <= 5 ? 0 : level <= 25 ? 1 : 2;
    }

    /// <summary>The stake the room starts at and its lower and upper limits: half the room's maximum, and the
    /// minimum and the maximum rounded down to the room's step (on 32-bit values).</summary>
    public static (int stake, int lowest, int highest) ChallengeStakes(Room room)
    {
        int max = (int)Math.Clamp(room.maxBet, 0, int.MaxValue), min = (int)Math.Clamp(room.minBet, 0, int.MaxValue);
        int step = Math.Max(1, room.betStep);
        return (max / 2, min / step * step, max / step * step);
    }

    /// <summary>The slider's step for the stake before the move: 1,000 above 9,999, 50 from 1,000, 10 below.</summary>
    public static int StakeStep(int stake) => stake > 9_999 ? 1_000 : stake >= 1_000 ? 50 : 10;

    /// <summary>The stake a slider value gives: cut to a whole number, rounded down to the step of the stake before
    /// the move, and kept within the room's limits (so it never falls to 0 below the lowest).</summary>
    public static int StakeFromSlider(float value, int stakeBefore, int lowest, int highest)
    {
        int step = StakeStep(stakeBefore);
        long v = (long)Math.Floor(value) / step * step;
        return (int)Math.Clamp(v, Math.Min(lowest, highest), Math.Max(lowest, highest));
    }

    /// <summary>The room id an invitation is sent with: 3 above 9,999, 2 from 1,000, else 1.</summary>
    public static int ChallengeRoomId(int stake) => stake > 9_999 ? 3 : stake >= 1_000 ? 2 : 1;

    // ---------------- the room ----------------

    /// <summary>Fills the challenge room for the friend the panel shows: both players, the target scores, the rule
    /// set and the stake limits of the room the lower level picks.</summary>
    public void InsertCreateRoomInfoChallenge()
    {
        var uc = State;
        var friend = ShownFriend;
        var item = createRoomItem;
        if (uc == null || friend == null) return;
        var p = uc.playerProfileClass;
        if (item != null)
        {
            if (item.OppoFrame != null) Utilities.InsertFrame(item.OppoFrame, friend.frameId);
            if (item.OppoAvatar != null)
            {
                item.OppoAvatar.gameObject.SetActive(true);
                if (gameObject.activeInHierarchy) StartCoroutine(Utilities.LoadImage(friend.imageUrl, item.OppoAvatar.gameObject));
            }
            item.OppoTimeIcon?.SetActive(false);
            if (item.OppoLevel != null) item.OppoLevel.text = friend.level.ToString(CultureInfo.InvariantCulture);
            if (item.OppoName != null) Utilities.InsertName(friend.displayName, item.OppoName.gameObject);

            if (item.MyLevel != null) item.MyLevel.text = p.level.ToString(CultureInfo.InvariantCulture);
            if (item.MyAvatar != null)
                item.MyAvatar.sprite = uc.isFacebookLoggedIn && uc.facebookProfilePicture != null
                    ? uc.facebookProfilePicture
                    : Resources.Load<Sprite>("Profile/Avatars/" + p.avatarId);
            if (item.MyFrame != null) Utilities.InsertFrame(item.MyFrame, p.frameId);
            if (item.MyName != null) Utilities.InsertName(uc.displayName, item.MyName.gameObject);
            if (item.MyGoldText != null)
            {
                Utilities.InsertGold(item.MyGoldText, p.gold, true);
                if (item.MyGoldIcon != null)
                {
                    int length = item.MyGoldText.GetComponent<Text>()?.text.Length ?? 0;
                    var at = item.MyGoldIcon.transform.localPosition;
                    item.MyGoldIcon.transform.localPosition = new Vector3(6 - 6 * length, at.Y, at.Z);
                }
            }
        }

        var rooms = uc.roomClass;
        var first = rooms.Count > 0 ? rooms[0] : null;
        int s1 = first?.scores is { Count: > 0 } a ? a[0] : 50, s2 = first?.scores is { Count: > 1 } b ? b[1] : 100;
        if (item != null)
        {
            SetLabel(item.MinScore1, s1);
            SetLabel(item.MinScore2, s1);
            SetLabel(item.MaxScore1, s2);
            SetLabel(item.MaxScore2, s2);
            item.ScoreOption1?.SetActive(true);
            item.ScoreOption2?.SetActive(false);
            item.GameTypeOption1?.SetActive(true);
            item.GameTypeOption2?.SetActive(false);
            item.VsAnim?.gameObject.SetActive(false);
        }
        scoreChallenge = s1;
        uc.ginMode = 1;
        uc.gameType = "Gin";

        asd = false;
        if (rooms.Count > 0)
        {
            // An index past the room list takes the last room.
            var room = rooms[Math.Min(ChallengeRoomIndex(p.level, friend.level), rooms.Count - 1)];
            var (stake, lowest, highest) = ChallengeStakes(room);
            uc.bet = stake;
            _lowestStake = lowest;
            _highestStake = highest;
            if (item != null)
            {
                if (item.MinBet != null) Utilities.InsertGold(item.MinBet, lowest, true);
                if (item.MaxBet != null) Utilities.InsertGold(item.MaxBet, highest, true);
                if (item.CurrentBet != null) Utilities.InsertGold(item.CurrentBet, stake, true);
                if (item.BetSlider is { } slider)
                {
                    slider.minValue = lowest;
                    slider.maxValue = highest;
                    slider.value = stake;
                }
            }
        }
        ResetRoomButtons();
        asd = true;
    }

    static void SetLabel(Text? label, int n)
    {
        if (label != null) label.text = n.ToString(CultureInfo.InvariantCulture);
    }

    void ResetRoomButtons()
    {
        if (leaveButton != null) leaveButton.interactable = true;
        if (challengePlayButton != null) challengePlayButton.interactable = true;
        if (createRoomItem?.PlayButtonText != null) createRoomItem.PlayButtonText.text = "PLAY";
        SetAll(toBeActivatedChallenge, false);
        SetAll(toBeDeactivatedChallenge, true);
    }

    static void SetAll(GameObject[] objects, bool active)
    {
        foreach (var o in objects) o?.SetActive(active);
    }

    /// <summary>The panel's challenge button: the room opens on the rule set "Gin".</summary>
    public void SocialFriendChallengePopUp()
    {
        if (State is { } uc) uc.gameType = "Gin";
        if (createRoomItem?.PlayButtonText != null) createRoomItem.PlayButtonText.text = "PLAY";
        challengeRoomAnimator?.gameObject.SetActive(true);
        challengeRoomAnimator?.Play("CreateRoomOpenChallenge");
    }

    /// <summary>The room's options: 11 and 12 the target score 50 or 100, 21 and 22 the rule set, 30 to 39 the
    /// stake slider (once the room has been filled).</summary>
    public void SocialFriendChallengeButtonPressed(int id)
    {
        var uc = State;
        var item = createRoomItem;
        if (uc == null) return;
        switch (id)
        {
            case 11:
            case 12:
                scoreChallenge = id == 11 ? 50 : 100;
                item?.ScoreOption1?.SetActive(id == 11);
                item?.ScoreOption2?.SetActive(id == 12);
                break;
            case 21:
            case 22:
                uc.gameType = id == 21 ? "Gin" : "Straight Gin";
                uc.ginMode = id == 21 ? 1 : 2;
                item?.GameTypeOption1?.SetActive(id == 21);
                item?.GameTypeOption2?.SetActive(id == 22);
                break;
            case >= 30 and <= 39:
                if (!asd || item?.BetSlider is not { } slider) return;
                uc.bet = StakeFromSlider(slider.value, uc.bet, _lowestStake, _highestStake);
                if (item.CurrentBet != null) Utilities.InsertGold(item.CurrentBet, uc.bet, true);
                break;
        }
    }

    /// <summary>The room's play button: the invitation goes to the friend at the room, score, rule set and stake chosen.</summary>
    public void SocialFriendChallenge()
    {
        var uc = State;
        var friend = ShownFriend;
        if (uc == null || friend?.playerId is not { Length: > 0 } friendId) return;
        SetWaitingLabel(0, scoreChallenge.ToString(CultureInfo.InvariantCulture));
        SetWaitingLabel(1, Utilities.GoldText(uc.bet, true));
        SetWaitingLabel(2, uc.gameType);
        SetAll(toBeActivatedChallenge, true);
        SetAll(toBeDeactivatedChallenge, false);
        if (leaveButton != null) leaveButton.interactable = false;
        if (challengePlayButton != null) challengePlayButton.interactable = false;

        roomId = ChallengeRoomId(uc.bet);
        isCancelChallenge = false;
        _invited = friendId;
        Menu?.LobbyRequest(roomId, scoreChallenge, uc.bet, friendId, MainMenuController.LobbyInvite, uc.ginMode);

        if (Menu != null) Menu.unlockTableId = -1;
        uc.roomIndex_rematch = (short)roomId;
        uc.score_rematch = scoreChallenge;
        uc.gameEndScore = scoreChallenge;
        uc.bet_rematch = uc.bet;
        uc.jackpot_rematch = uc.bet / 10;
        uc.ginMode_rematch = uc.ginMode;
        Log.Info("roomId: " + roomId);
        Log.Info("score: " + scoreChallenge);
        Log.Info("bet: " + uc.bet);
        Log.Info("gameType: " + uc.gameType);
        Log.Info("playerId: " + friendId);
    }

    void SetWaitingLabel(int i, string? text)
    {
        if (i >= toBeActivatedChallenge.Length || toBeActivatedChallenge[i] is not { } o) return;
        var label = o.GetComponent<Text>() ?? o.GetComponentInChildren<Text>(true);
        if (label != null) label.text = text ?? "";
    }

    /// <summary>Closes the room and withdraws the invitation ("Leave" to the friend it went to).</summary>
    public void SocialFriendChallengeCancel()
    {
        SetAll(toBeActivatedChallenge, false);
        SetAll(toBeDeactivatedChallenge, true);
        challengeRoomAnimator?.Play("CreateRoomCloseChallenge");
        StopChallengeCountdowns();
        var uc = State;
        string target = _invited.Length > 0 ? _invited : ShownFriend?.playerId ?? "";
        _invited = "";
        if (uc != null && target.Length > 0) Menu?.LobbyRequest(roomId, scoreChallenge, uc.bet, target, MainMenuController.LobbyLeave);
        ResetRoomButtons();
    }

    /// <summary>An invitation refused for a reason other than an offline friend: the room is set up again (a stake
    /// above the balance also shows the no-money pop-up).</summary>
    public void SocialFriendInviteRefused(string? cause)
    {
        StopChallengeCountdowns();
        _invited = "";
        ResetRoomButtons();
        if (cause == "NOT_ENOUGH_GOLD" && Menu?.noMoneyPopUp is { } noMoney)
        {
            noMoney.SetActive(true);
            noMoney.GetComponent<Animator>()?.Play("PopUpCome");
        }
    }

    void StopChallengeCountdowns()
    {
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = null;
    }

    // ---------------- countdowns ----------------

    /// <summary>Starts the owner's waiting countdown of <paramref name="sec"/> seconds.</summary>
    public void StartCountdown(int sec)
    {
        StopChallengeCountdowns();
        _countdown = gameObject.activeInHierarchy ? StartCoroutine(Countdown(sec)) : null;
    }

    /// <summary>Starts the owner's countdown to the start of the accepted challenge.</summary>
    public void ChallengeAccepted(int sec)
    {
        if (_countdownAccepted != null) StopCoroutine(_countdownAccepted);
        _countdownAccepted = gameObject.activeInHierarchy ? StartCoroutine(CountdownAccepted(sec)) : null;
        Log.Info("challenge accepted");
    }

    /// <summary>The owner's wait for the answer: "WAITING (n)" once a second; an acceptance ends it at the next tick,
    /// the end of the time closes the room and withdraws the invitation.</summary>
    public IEnumerator Countdown(int sec)
    {
        for (int n = sec; n > 0 && !isCancelChallenge; n--)
        {
            SetPlayText("WAITING (" + n.ToString(CultureInfo.InvariantCulture) + ")");
            yield return new WaitForSeconds(1f);
        }
        _countdown = null;
        if (isCancelChallenge) isCancelChallenge = false;
        else SocialFriendChallengeCancel();
        Menu?.SetChallengeButtons(false);
    }

    /// <summary>The owner's countdown to the start: the versus figure and "STARTS IN n" once a second.</summary>
    public IEnumerator CountdownAccepted(int sec)
    {
        createRoomItem?.VsAnim?.gameObject.SetActive(true);
        for (int n = sec; n > 0; n--)
        {
            SetPlayText("STARTS IN " + n.ToString(CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(1f);
        }
        _countdownAccepted = null;
    }

    void SetPlayText(string text)
    {
        if (createRoomItem?.PlayButtonText != null) createRoomItem.PlayButtonText.text = text;
    }

    // ---------------- the offline friend ----------------

    /// <summary>The invited friend is not online: the offline pop-up.</summary>
    public void SocialFriendOffline()
    {
        SetPlayText("WAITING");
        if (friendOfflinePopup == null) return;
        friendOfflinePopup.SetActive(true);
        friendOfflinePopup.GetComponent<Animator>()?.Play("PopUpCome");
    }

    /// <summary>The offline pop-up's OK button: the room can be cancelled again.</summary>
    public void SocialFriendOfflineOkButtonPressed()
    {
        if (leaveButton != null) leaveButton.interactable = true;
        SetPlayText("Play");
        friendOfflinePopup?.GetComponent<Animator>()?.Play("PopUpGo");
    }
}
