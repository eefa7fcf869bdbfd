using System.Collections;
using System.Globalization;
using System.Text.Json;
using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Wire;

namespace CardTable.Game.Menu;

// The daily bonus: the panel with its day slots and parts, its two buttons, COLLECT_DAILY_BONUS; the level-up pop-up's collect.
public partial class MainMenuController
{
    /// <summary>The player's gold after a request, when its reply tells it (COLLECT_DAILY_BONUS, UNLOCK_ROOM).</summary>
    public class GoldAfter
    {
        public long? newGold;
    }

    public const string ConnectSocialBonus = "ConnectSocial";
    public const string AdsBonus = "Ads";
    const string WatchAdText = "WATCH AD &\nDOUBLE REWARD";
    const string ConnectText = "CONNECT WITH FB &\nGET MORE BONUSES";
    /// <summary>How far the guest layout moves the day and level parts to the right.</summary>
    const float GuestShift = 400;
    /// <summary>Seconds before a collection is tried again while the backend client is unavailable.</summary>
    const float CollectRetrySeconds = 0.5f;

    /// <summary>The seven day slots, day 1 first.</summary>
    public DailyBonusItem?[] dailyBonusDays = new DailyBonusItem?[7];
    /// <summary>The bonus parts: 0 day, 2 level, 4 social connection, 6 friends (amount in the first child's text); 1, 3, 5 between them.</summary>
    public GameObject?[] dailBonusBonuses = new GameObject?[7];
    /// <summary>The total to collect and the doubled total.</summary>
    public Text? dailBonusGoldText, dailBonusGoldShareText;
    /// <summary>The label of the panel's second button.</summary>
    public Text? dailyBonusShareText;
    /// <summary>The gold icon beside the doubled total.</summary>
    public GameObject? dailyBonusShareGoldIcon;
    /// <summary>The panel's second button; interactable once a video has loaded.</summary>
    public Button? dailyBonusAdButton;
    /// <summary>The rewarded video being shown is for the daily bonus.</summary>
    public bool dailyBonusAd;

    float[]? _partBaseX;
    Coroutine? _collectRetry;

    /// <summary>Fills and shows the daily-bonus panel when a bonus waits, else hides it.</summary>
    public void CheckDailyBonus()
    {
        var uc = State;
        if (uc == null) return;
        if (uc.giftTaken)
        {
            dailyBonus?.SetActive(false);
            return;
        }
        var bonus = uc.dailyBonusClass ?? (uc.dailyBonusClass = new DailyBonus());
        int d = bonus.dayCount;
        bool social = uc.isFacebookLoggedIn;
        // A social player's button waits for a loaded video; a guest's signs in and is always usable.
        if (dailyBonusAdButton != null) dailyBonusAdButton.interactable = !social || (rewardBasedVideo?.IsLoaded() ?? false);

        ResetDaySlots();
        for (int j = d - 2; j >= 0; j--)
        {
            if (j > 5) continue;
            SetDay(j, completed: true);
        }
        if (d <= 0)
        {
            uc.giftTaken = true;
            return;
        }
        if (d > 7)
        {
            for (int i = 0; i < 7; i++)
                if (Day(i)?.DayText is { } label) label.text = DayLabel(d - 6 + i);
            d = 7;
            bonus.dayCount = 7;
        }
        if (Day(d - 1) is { } today)
        {
            today.Selected?.SetActive(true);
            today.Normal?.SetActive(false);
        }

        SetPartAmount(0, bonus.dayBonus);
        SetPartAmount(2, bonus.levelBonus);
        long total = bonus.dayBonus + bonus.levelBonus;
        PlaceParts(social);
        if (social)
        {
            SetPartAmount(4, bonus.likeBonus);
            SetPartAmount(6, bonus.friendBonus);
            for (int i = 3; i <= 6; i++) Part(i)?.SetActive(true);
            total = SocialTotal(bonus);
            if (dailBonusGoldShareText != null)
            {
                dailBonusGoldShareText.gameObject.SetActive(true);
                dailBonusGoldShareText.text = (2 * total).ToString(CultureInfo.InvariantCulture);
            }
            if (dailyBonusShareText != null) dailyBonusShareText.text = WatchAdText;
            dailyBonusShareGoldIcon?.SetActive(true);
        }
        else
        {
            for (int i = 3; i <= 6; i++) Part(i)?.SetActive(false);
            if (dailyBonusShareText != null) dailyBonusShareText.text = ConnectText;
            dailyBonusShareGoldIcon?.SetActive(false);
            dailBonusGoldShareText?.gameObject.SetActive(false);
        }
        for (int i = 0; i <= 2; i++) Part(i)?.SetActive(true);
        if (dailBonusGoldText != null) dailBonusGoldText.text = total.ToString(CultureInfo.InvariantCulture);
        dailyBonus?.SetActive(true);
    }

    /// <summary>A day slot's label.</summary>
    public static string DayLabel(int day) => "Day " + day.ToString(CultureInfo.InvariantCulture);

    /// <summary>All four parts of a social player's bonus.</summary>
    public static long SocialTotal(DailyBonus b) => b.dayBonus + b.levelBonus + b.friendBonus + b.likeBonus;

    /// <summary>The gold a collection adds: all four parts for "ConnectSocial", twice that for "Ads", the day and level parts otherwise.</summary>
    public static long CollectedGold(DailyBonus b, string extraBonusName) => extraBonusName switch
    {
        ConnectSocialBonus => SocialTotal(b),
        AdsBonus => 2 * SocialTotal(b),
        _ => b.dayBonus + b.levelBonus,
    };

    DailyBonusItem? Day(int i) => i >= 0 && i < dailyBonusDays.Length ? dailyBonusDays[i] : null;
    GameObject? Part(int i) => i >= 0 && i < dailBonusBonuses.Length ? dailBonusBonuses[i] : null;

    // Every slot back to a day still to come, with the scene's own labels for days 1 to 7.
    void ResetDaySlots()
    {
        for (int i = 0; i < dailyBonusDays.Length; i++)
        {
            var day = dailyBonusDays[i];
            if (day == null) continue;
            day.Selected?.SetActive(false);
            day.Completed?.SetActive(false);
            day.Normal?.SetActive(true);
            if (day.DayText != null) day.DayText.text = DayLabel(i + 1);
        }
    }

    void SetDay(int i, bool completed)
    {
        if (Day(i) is not { } day) return;
        day.Completed?.SetActive(completed);
        day.Normal?.SetActive(!completed);
    }

    void SetPartAmount(int i, long amount)
    {
        var part = Part(i);
        if (part == null || part.transform.childCount == 0) return;
        var label = part.transform.GetChild(0).GetComponent<Text>();
        if (label != null) label.text = amount.ToString(CultureInfo.InvariantCulture);
    }

    // The day and level parts at their places: as the scene has them for a social player, 400 to the right for a guest.
    void PlaceParts(bool social)
    {
        if (_partBaseX == null)
        {
            _partBaseX = new float[3];
            for (int i = 0; i < 3; i++) _partBaseX[i] = Part(i)?.transform.localPosition.X ?? 0;
        }
        for (int i = 0; i < 3; i++)
        {
            var part = Part(i);
            if (part == null) continue;
            var p = part.transform.localPosition;
            part.transform.localPosition = new Vector3(_partBaseX[i] + (social ? 0 : GuestShift), p.Y, p.Z);
        }
    }

    /// <summary>The panel's collect button: the plain bonus ("ConnectSocial" for a social player).</summary>
    public void CollectButtonPressed()
    {
        var uc = State;
        if (uc == null) return;
        dailyBonus?.SetActive(false);
        uc.giftTaken = true;
        DailyGiftCollect(uc.isFacebookLoggedIn ? ConnectSocialBonus : "");
    }

    /// <summary>The panel's second button: a video for the doubled bonus (social players) or the social sign-in (guests).</summary>
    public void ShareButtonPressed()
    {
        var uc = State;
        if (uc == null) return;
        uc.giftTaken = true;
        if (uc.isFacebookLoggedIn)
        {
            dailyBonusAd = true;
            WatchEarnAd = false;
            ShowAd();
            return;
        }
        var fb = FBHelper.Instance;
        if (fb == null) return;
        smallLoading?.SetActive(true);
        fb.FacebookLogin(OnFacebookLogin);
    }

    /// <summary>The social sign-in's result: on success the player is signed in through the social network; the
    /// panel stays open, so that its collect button collects the social bonus.</summary>
    public void OnFacebookLogin(bool success)
    {
        smallLoading?.SetActive(false);
        if (!success) return;
        var uc = State;
        if (uc == null) return;
        uc.isFacebookLoggedIn = true;
        uc.isFacebookLogBefore = true;
    }

    /// <summary>Collects the daily bonus a rewarded video doubled.</summary>
    public void GiftCollect() => DailyGiftCollect(AdsBonus);

    /// <summary>Sends COLLECT_DAILY_BONUS (with extraBonusName only when it is not empty) and hides the panel; while the
    /// backend client is unavailable the same collection is tried again every 0.5 s.</summary>
    public void DailyGiftCollect(string extraBonusName)
    {
        if (!GameServices.Backend.IsAvailable)
        {
            if (_collectRetry != null) StopCoroutine(_collectRetry);
            _collectRetry = StartCoroutine(RetryCollect(extraBonusName));
            return;
        }
        var attributes = new List<EventAttribute>();
        if (!string.IsNullOrEmpty(extraBonusName)) attributes.Add(new EventAttribute("extraBonusName", extraBonusName));
        RequestClass.GSRequest(EventKeys.CollectDailyBonus, attributes, reply => DailyBonusReply(reply, extraBonusName));
        dailyBonus?.SetActive(false);
    }

    IEnumerator RetryCollect(string extraBonusName)
    {
        yield return new WaitForSeconds(CollectRetrySeconds);
        _collectRetry = null;
        DailyGiftCollect(extraBonusName);
    }

    void DailyBonusReply(BackendReply reply, string extraBonusName)
    {
        if (IsDestroyed) return;
        var uc = State;
        if (uc == null) return;
        if (reply.HasErrors)
        {
            requestLimit++;
            // A refusal with a cause is final (the bonus is gone); any other failure offers the bonus again.
            if (HasCause(reply.ErrorsJson)) return;
            uc.giftTaken = false;
            CheckDailyBonus();
            return;
        }
        requestLimit = 0;
        uc.giftTaken = true;
        dailyBonus?.SetActive(false);
        if (Read<GoldAfter>(reply.ScriptDataJson)?.newGold is long balance) uc.playerProfileClass.gold = balance;
        else uc.playerProfileClass.gold += CollectedGold(uc.dailyBonusClass ?? new DailyBonus(), extraBonusName);
        foreach (var label in new[] { gold, profileMenuGold, profileMenuGoldText })
            if (label != null) Utilities.InsertGold(label.gameObject, uc.playerProfileClass.gold, true);
    }

    /// <summary>True when an error reply is a business refusal (an error object with a cause).</summary>
    internal static bool HasCause(string? errorJson)
    {
        if (string.IsNullOrEmpty(errorJson)) return false;
        try
        {
            using var doc = JsonDocument.Parse(errorJson);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("cause", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The level-up pop-up's collect button: the pending level-up is cleared (the backend added its bonus already).</summary>
    public void CollectLevelUpBonus()
    {
        var uc = State;
        if (uc == null) return;
        uc.showLevelUp = false;
        uc.levelUpClass = new LevelUp();
        HidePopUp(levelUpPopUp);
    }
}
