using System.Collections;
using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Anim;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;

namespace CardTable.Game.Menu;

/// <summary>
/// The controller of the main menu scene, on the scene's object "Controller" (tag "MainMenuController"), where
/// the session objects find it. Partial: each menu screen keeps its part in a file of its own.
/// </summary>
public partial class MainMenuController : MonoBehaviour
{
    /// <summary>The menu's general error pop-up; its message is the third child of its second child.</summary>
    public GameObject? errorPopUp;
    /// <summary>The small loading spinner.</summary>
    public GameObject? smallLoading;
    /// <summary>The daily-bonus panel.</summary>
    public GameObject? dailyBonus;
    /// <summary>The pop-up announcing an arrived gift or gold transfer.</summary>
    public GameObject? giftTransactionCamePopUp;
    /// <summary>The pop-up of an arrived friend request.</summary>
    public GameObject? friendRequestPopUp;
    /// <summary>The invited player's pop-up of a friend's challenge.</summary>
    public GameObject? challengeRequestPopUp;
    /// <summary>The challenge pop-up's accept button; its first child is its text.</summary>
    public Button? challengeRequestPopUpAcceptButton;
    public Button? challengeRequestPopUpRejectButton;
    /// <summary>The level-up pop-up, its level label (whose parent carries the <see cref="LevelUpAnimation"/> badge) and its reward label.</summary>
    public GameObject? levelUpPopUp, levelUpLevelText, levelUpRewardText;

    /// <summary>An inbox item arrived while the inbox screen was closed.</summary>
    public bool newInboxMessage;
    /// <summary>The inbox has been loaded in this menu.</summary>
    public bool isInboxCalled;
    /// <summary>The running invitation countdown of the challenge pop-up.</summary>
    public Coroutine? countdownLobbyInvite;
    /// <summary>Set while the accept countdown of the challenge pop-up runs.</summary>
    public bool loobyAcceptCountdown;
    /// <summary>Failed replies of the menu's requests (most add 1 on an error and set 0 on success).</summary>
    public int requestLimit;

    /// <summary>True for a reply without errors, which sets <see cref="requestLimit"/> to 0; a reply with errors adds 1
    /// to it.</summary>
    bool ReplySucceeded(BackendReply reply)
    {
        if (reply.HasErrors)
        {
            requestLimit++;
            return false;
        }
        requestLimit = 0;
        return true;
    }

    /// <summary>Shows the message in the error pop-up.</summary>
    public void ShowErrorMessage(string errMes)
    {
        if (errorPopUp == null) return;
        errorPopUp.SetActive(true);
        var label = Child(errorPopUp, 1, 2)?.GetComponent<Text>();
        if (label != null) label.text = errMes;
        errorPopUp.GetComponent<Animator>()?.Play("PopUpCome");
    }

    /// <summary>Sends the profile and the settings as USER_PREFERENCES; <paramref name="isProfileMenu"/> is not used.</summary>
    public void SaveLoad(string action, PreferenceSaveLoadClass preference, bool isProfileMenu)
    {
        RequestClass.GSRequest(EventKeys.UserPreferences, new List<EventAttribute>
        {
            new("action", action),
            new("preferences", FSerializer.ToJson(preference)),
        }, reply => requestLimit = reply.HasErrors ? requestLimit + 1 : 0);
    }

    /// <summary>Fills and shows the level-up pop-up and starts its badge.</summary>
    public void LevelUp()
    {
        var levelUp = UltimateController.Instance?.levelUpClass;
        if (levelUp == null) return;
        var levelLabel = levelUpLevelText != null ? levelUpLevelText.GetComponent<Text>() : null;
        if (levelLabel != null) levelLabel.text = levelUp.level.ToString(CultureInfo.InvariantCulture);
        if (levelUpRewardText != null) Utilities.InsertGold(levelUpRewardText, levelUp.bonus, true);
        ShowPopUp(levelUpPopUp);
        var badge = levelUpLevelText != null ? levelUpLevelText.transform.parent?.GetComponent<LevelUpAnimation>() : null;
        badge?.StartAnim();
    }

    // ---------------- the challenge pop-up's countdowns ----------------

    /// <summary>Starts the invitation countdown on the accept button; an earlier one stops.</summary>
    public void StartCountdownLobbyInvite(int sec)
    {
        StopCountdownLobbyInvite();
        countdownLobbyInvite = StartCoroutine(CountdownLobbyInvite(sec));
    }

    /// <summary>Stops the invitation countdown when one runs.</summary>
    public void StopCountdownLobbyInvite()
    {
        if (countdownLobbyInvite == null) return;
        StopCoroutine(countdownLobbyInvite);
        countdownLobbyInvite = null;
    }

    /// <summary>Starts the accept countdown on the accept button.</summary>
    public void StartCountdownLobbyAccept(int sec) => StartCoroutine(CountdownLobbyAccept(sec));

    IEnumerator CountdownLobbyInvite(int sec)
    {
        for (int n = sec; n > 0 && !loobyAcceptCountdown; n--)
        {
            SetAcceptText("ACCEPT (" + n.ToString(CultureInfo.InvariantCulture) + ")");
            yield return new WaitForSeconds(1f);
        }
        countdownLobbyInvite = null;
        challengeRequestPopUp?.GetComponent<Animator>()?.Play("PopUpGo");
    }

    IEnumerator CountdownLobbyAccept(int sec)
    {
        loobyAcceptCountdown = true;
        for (int n = sec; n > 0; n--)
        {
            SetAcceptText("STARTS IN " + n.ToString(CultureInfo.InvariantCulture));
            yield return new WaitForSeconds(1f);
        }
        loobyAcceptCountdown = false;
    }

    void SetAcceptText(string text)
    {
        var button = challengeRequestPopUpAcceptButton;
        if (button == null || button.transform.childCount == 0) return;
        var label = button.transform.GetChild(0).GetComponent<Text>();
        if (label != null) label.text = text;
    }

    /// <summary>The object at the given child positions under <paramref name="root"/>, or null.</summary>
    internal static GameObject? Child(GameObject root, params int[] path)
    {
        var t = root.transform;
        foreach (int i in path)
        {
            if (t.childCount <= i) return null;
            t = t.GetChild(i);
        }
        return t.gameObject;
    }
}
