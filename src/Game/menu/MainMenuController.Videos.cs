using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Wire;

namespace CardTable.Game.Menu;

// Rewarded videos: loading, showing, the callbacks, watch-and-earn with BONUS_REQUEST and its reward and wait pop-ups.
public partial class MainMenuController
{
    public const string RewardedVideoBonus = "rewardedVideo";
    public const string AppRateBonus = "appRate";
    /// <summary>Load calls a menu visit makes at most.</summary>
    const int MaxVideoLoads = 4;

    /// <summary>The advertising client's rewarded-video object.</summary>
    public IRewardedVideoClient? rewardBasedVideo;
    /// <summary>Video loads asked for and not yet settled; 0 lets a new load go out.</summary>
    public int requestCount;
    /// <summary>Load calls made since the menu started; at 4 no more loads go out.</summary>
    public int requestLockCount;
    /// <summary>The video shown is for watch-and-earn.</summary>
    public bool WatchEarnAd;
    /// <summary>The gold of the last granted watch-and-earn reply, applied when its pop-up is collected.</summary>
    public long _bonusGold;
    public Button? WatchEarnButton;
    /// <summary>The reward pop-up (message in the fourth child of its second child) and the wait pop-up (the third child).</summary>
    public GameObject? GoldPopUp, WatchEarnError;

    // The video on screen was shown for the daily bonus / has earned its reward.
    bool _videoForDailyBonus, _videoRewarded;
    // The player's gold when the last granted watch-and-earn reply arrived.
    long _goldAtBonusReply;

    /// <summary>Initialises the advertising client, subscribes the video handlers and requests the first video.</summary>
    public void HandleAdInit()
    {
        var client = RewardedVideos.Client;
        client.Initialize(RewardedVideos.AppId);
        if (rewardBasedVideo != null) ReleaseRewardedVideo();
        rewardBasedVideo = client;
        GetHandlers();
        RequestRewardBasedVideo();
    }

    /// <summary>Subscribes the video handlers to the client's callbacks (two to a failed load).</summary>
    public void GetHandlers()
    {
        var v = rewardBasedVideo;
        if (v == null) return;
        v.OnAdLoaded += HandleRewardBasedVideoLoaded;
        v.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
        v.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        v.OnAdOpening += HandleRewardBasedVideoOpened;
        v.OnAdStarted += HandleRewardBasedVideoStarted;
        v.OnAdRewarded += HandleRewardBasedVideoRewarded;
        v.OnAdClosed += HandleRewardBasedVideoClosed;
        v.OnAdLeavingApplication += HandleRewardBasedVideoClicked;
    }

    /// <summary>Removes the video handlers from the advertising client's rewarded-video object.</summary>
    void ReleaseRewardedVideo()
    {
        var v = rewardBasedVideo;
        if (v == null) return;
        v.OnAdLoaded -= HandleRewardBasedVideoLoaded;
        v.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        v.OnAdFailedToLoad -= HandleOnAdFailedToLoad;
        v.OnAdOpening -= HandleRewardBasedVideoOpened;
        v.OnAdStarted -= HandleRewardBasedVideoStarted;
        v.OnAdRewarded -= HandleRewardBasedVideoRewarded;
        v.OnAdClosed -= HandleRewardBasedVideoClosed;
        v.OnAdLeavingApplication -= HandleRewardBasedVideoClicked;
    }

    /// <summary>Asks for a video load when none is pending and fewer than four loads were made; counts the call either way.</summary>
    public void RequestRewardBasedVideo()
    {
        if (requestCount == 0 && requestLockCount < MaxVideoLoads) rewardBasedVideo?.LoadAd(RewardedVideos.UnitId);
        requestCount++;
        requestLockCount++;
    }

    public void HandleRewardBasedVideoLoaded()
    {
        Log.Info("HandleRewardBasedVideoLoaded");
        if (dailyBonusAdButton != null) dailyBonusAdButton.interactable = true;
        if (WatchEarnButton != null) WatchEarnButton.interactable = true;
    }

    public void HandleRewardBasedVideoFailedToLoad(string message)
    {
        Log.Info("HandleRewardBasedVideoFailedToLoad: " + message);
        requestCount = 0;
        RequestRewardBasedVideo();
    }

    public void HandleOnAdFailedToLoad(string message)
    {
        requestCount = 0;
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoOpened() => requestCount = 0;

    public void HandleRewardBasedVideoStarted() => requestCount = 0;

    public void HandleRewardBasedVideoClicked() => requestCount = 0;

    public void HandleRewardBasedVideoRewarded(string type, double amount) => RewardedVideoWatched(type, amount);

    /// <summary>The closed video: the next load is asked for; a daily-bonus video that earned nothing collects the bonus
    /// with "ConnectSocial"; a watch-and-earn button waits for the next loaded video.</summary>
    public void HandleRewardBasedVideoClosed()
    {
        Log.Info("HandleRewardBasedVideoClosed");
        requestCount = 0;
        RequestRewardBasedVideo();
        bool forBonus = _videoForDailyBonus, rewarded = _videoRewarded;
        _videoForDailyBonus = false;
        if (forBonus && !rewarded) DailyGiftCollect(ConnectSocialBonus);
        else if (!forBonus && WatchEarnAd && WatchEarnButton != null) WatchEarnButton.interactable = false;
    }

    /// <summary>The video's reward: only recorded here; the per-frame step acts on it.</summary>
    public void RewardedVideoWatched(string type, double amount)
    {
        Log.Info("RewardedVideoWatched  -  dailyBonusAd: " + Flag(dailyBonusAd) + "  -  WatchEarnAd: " + Flag(WatchEarnAd));
        _videoRewarded = true;
        if (dailyBonusAd) dailyBonusAd2 = true;
        else if (WatchEarnAd)
        {
            if (WatchEarnButton != null) WatchEarnButton.interactable = false;
            WatchEarnAd2 = true;
        }
    }

    /// <summary>Shows a loaded video, or asks for a load and shows nothing.</summary>
    public void ShowAd()
    {
        var v = rewardBasedVideo;
        if (v == null || !v.IsLoaded())
        {
            RequestRewardBasedVideo();
            return;
        }
        _videoForDailyBonus = dailyBonusAd;
        _videoRewarded = false;
        if (State is { } uc) uc.NoPauseAd = true;
        v.Show();
    }

    /// <summary>The watch-and-earn button: a video while the backend allows one, else the wait until the next.</summary>
    public void WatchEarnButtonPressed()
    {
        if (_remainingVideoCount > 0)
        {
            WatchEarnTutor?.SetActive(false);
            dailyBonusAd = false;
            WatchEarnAd = true;
            ShowAd();
            return;
        }
        ShowVideoWait(_nextVideoMs);
    }

    /// <summary>The wait until the next video: hours and minutes from an hour on, else minutes.</summary>
    public static string VideoWaitText(int ms)
    {
        int hours = ms / 3_600_000, minutes = ms % 3_600_000 / 60_000;
        var c = CultureInfo.InvariantCulture;
        return ms >= 3_600_000 || ms <= -3_600_000
            ? string.Format(c, "{0:0} Hours and {1:00} Minutes", hours, minutes)
            : string.Format(c, "{0:00} Minutes", minutes);
    }

    /// <summary>The wait pop-up's message for a wait in milliseconds.</summary>
    public static string VideoWaitMessage(int ms)
        => "You have reached maximum number ads that can be wathed. Plase wait " + VideoWaitText(ms) + " to watch another";

    void ShowVideoWait(int ms)
    {
        if (WatchEarnError == null) return;
        SetPanelText(WatchEarnError, 2, VideoWaitMessage(ms));
        ShowPopUp(WatchEarnError);
    }

    /// <summary>Claims the watch-and-earn video's reward with BONUS_REQUEST "rewardedVideo".</summary>
    public void SendWatchEarnRequest()
    {
        SendBonus(RewardedVideoBonus, reply =>
        {
            if (IsDestroyed) return;
            Log.Info("bonus ad response: " + reply.ScriptDataJson);
            if (reply.HasErrors) return;
            requestLimit = 0;
            var result = Read<BonusResponse>(reply.ScriptDataJson)?.result;
            if (result == null) return;
            if (string.IsNullOrEmpty(result.error))
            {
                _remainingVideoCount = result.remainingVideo;
                _bonusGold = result.newGold;
                _goldAtBonusReply = State?.playerProfileClass.gold ?? 0;
                if (GoldPopUp != null) SetPanelText(GoldPopUp, 3, RewardMessage(result.bonus));
                ShowPopUp(GoldPopUp);
            }
            else
            {
                _nextVideoMs = (int)Math.Clamp(result.availableInMs, int.MinValue, int.MaxValue);
                ShowVideoWait(_nextVideoMs);
            }
        });
    }

    /// <summary>The reward pop-up's message.</summary>
    public static string RewardMessage(long bonus)
        => "You have received\n<size=55><color=#F8CF22>" + bonus.ToString(CultureInfo.InvariantCulture) + "</color></size> gold";

    /// <summary>The reward pop-up's collect button: the gold becomes the backend's balance of the reply, with what
    /// reached the player since kept.</summary>
    public void CollectRewardedAd()
    {
        HidePopUp(GoldPopUp);
        var uc = State;
        if (uc == null || _bonusGold == 0) return;
        uc.playerProfileClass.gold = _bonusGold + (uc.playerProfileClass.gold - _goldAtBonusReply);
        _bonusGold = 0;
    }

    void SendBonus(string bonusType, OnResponseReturns callback)
    {
        var data = new ReqDataBonus { bonusType = bonusType };
        RequestClass.GSRequest(EventKeys.BonusRequest, new List<EventAttribute>
        {
            new("requestData", FSerializer.ToJson(data)),
            new("gameVersion", 2L),
        }, callback);
    }

    /// <summary>Sends UPDATE_PLAYER_GOLD and counts the reply.</summary>
    public void UpdateGold(long amount)
    {
        RequestClass.GSRequest(EventKeys.UpdatePlayerGold, new List<EventAttribute> { new("gold", amount) },
            reply => requestLimit = reply.HasErrors ? requestLimit + 1 : 0);
    }
}
