using System.Collections;
using CardTable.Engine;
using CardTable.Game.Platform;
using CardTable.Game.State;
using CardTable.Wire;

namespace CardTable.Game.Menu;

// The rating prompt and its reward, the header's experience bar, the cross-promotion pop-up and the two hints.
public partial class MainMenuController
{
    /// <summary>The rating button's text of the prompt.</summary>
    public const string RateQuestion = "Rate and comment us to make this game better?";
    /// <summary>Physics steps the experience bar takes from empty to its target.</summary>
    const int XpSteps = 60;
    /// <summary>The bar ends once it is nearer than this to its target.</summary>
    const float XpTolerance = 0.01f;

    /// <summary>The header's experience bar, a filled image.</summary>
    public Image? xpFill;

    Coroutine? _xpRoutine;

    /// <summary>The header's rating button: opens the rating pop-up.</summary>
    public void RateUsOpen()
    {
        if (rateUsPopUp == null) return;
        SetPanelText(rateUsPopUp, 5, RateQuestion);
        ShowPopUp(rateUsPopUp);
    }

    /// <summary>The rating pop-up's buttons: 1 Yes (the reward and the store page), 2 No, 3 Later.</summary>
    public void RateUs(int id)
    {
        var uc = State;
        if (uc == null || id is < 1 or > 3) return;
        HidePopUp(rateUsPopUp);
        switch (id)
        {
            case 1:
                uc.showRateUs = true;
                SendCustomEvent("Rate:Yes");
                SendBonusRequest();
                if (GameServices.StoreLink is { } link) Application.OpenURL(link);
                break;
            case 2:
                uc.showRateUs = true;
                SendCustomEvent("Rate:No");
                break;
            default:
                uc.showRateUs = false;
                SendCustomEvent("Rate:Later");
                break;
        }
        if (uc.showRateUs) rateUsButton?.SetActive(false);
    }

    /// <summary>The rating reward, BONUS_REQUEST "appRate": a granted reply sets the gold to the backend's balance.</summary>
    public void SendBonusRequest()
    {
        SendBonus(AppRateBonus, reply =>
        {
            if (IsDestroyed || reply.HasErrors) return;
            requestLimit = 0;
            var result = Read<BonusResponse>(reply.ScriptDataJson)?.result;
            if (result != null && string.IsNullOrEmpty(result.error) && State is { } uc) uc.playerProfileClass.gold = result.newGold;
        });
    }

    /// <summary>Moves the header's experience bar to xp / (xp + xpForNextLevel); a running move stops first.</summary>
    public void StartXpAnim()
    {
        var p = State?.playerProfileClass;
        if (p == null || xpFill == null) return;
        if (_xpRoutine != null) StopCoroutine(_xpRoutine);
        _xpRoutine = StartCoroutine(FillGradually(xpFill, XpTarget(p.xp, p.xpForNextLevel)));
    }

    /// <summary>The bar's target: the share of the level's experience already gained; 0 when there is none to gain.</summary>
    public static float XpTarget(int xp, int xpForNextLevel)
    {
        float total = (float)xp + xpForNextLevel;
        if (!(total > 0)) return 0f;
        float t = xp / total;
        return float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;
    }

    /// <summary>Moves the image's fill toward <paramref name="fillAmount"/> once per physics step and ends
    /// nearer than 0.01: upward by a sixtieth of the target per step, downward by a sixtieth of the way.</summary>
    public IEnumerator FillGradually(Image go, float fillAmount)
    {
        float start = go.fillAmount;
        bool up = fillAmount >= start;
        float step = (up ? fillAmount : start - fillAmount) / XpSteps;
        while (Math.Abs(go.fillAmount - fillAmount) >= XpTolerance && step > 0)
        {
            yield return new WaitForFixedUpdate();
            go.fillAmount += up ? step : -step;
        }
        _xpRoutine = null;
    }

    /// <summary>Hides the watch-and-earn hint.</summary>
    public void WatchEarnTutorClose() => WatchEarnTutor?.SetActive(false);

    /// <summary>Hides the first-run tutorial.</summary>
    public void CloseTutor() => tutor?.SetActive(false);

    /// <summary>The cross-promotion pop-up's close button.</summary>
    public void GinAdClose() => HidePopUp(GinAdPopUp);

    /// <summary>The cross-promotion pop-up's other button: the sibling game's page.</summary>
    public void GinAdPressed()
    {
        if (GameServices.SiblingGameLink is { } link) Application.OpenURL(link);
        HidePopUp(GinAdPopUp);
    }
}
