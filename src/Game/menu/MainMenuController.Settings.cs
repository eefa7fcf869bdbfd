using CardTable.Engine;
using CardTable.Game.Backend;
using CardTable.Game.State;
using CardTable.Wire;

namespace CardTable.Game.Menu;

// The settings screen: its switches, the battery saver, saving with USER_PREFERENCES, the account panel.
public partial class MainMenuController
{
    /// <summary>The battery saver's frame rate, and the usual one.</summary>
    public const int BatterySaverFrameRate = 40, NormalFrameRate = 60;

    /// <summary>The account sections: the first is shown to a player signed in through the social network (its
    /// sign-out), the second to a guest (its connect button).</summary>
    public GameObject? settingsMenuGuestAccount, settingsMenuFacebookAccount;
    /// <summary>The account panel is open.</summary>
    public bool isAccountSettingOpen;
    /// <summary>The record last sent from the settings screen.</summary>
    public PreferenceSaveLoadClass? saveItem;

    /// <summary>The header's settings button: the screen with its switches set and the account section that fits.</summary>
    public void OpenSettingsMenu()
    {
        var uc = State;
        if (uc == null) return;
        settingsMenuFacebookAccount?.SetActive(!uc.isFacebookLoggedIn);
        settingsMenuGuestAccount?.SetActive(uc.isFacebookLoggedIn);
        if (!_fbProfileReady && accountSettingAvatar?.GetComponent<Image>() is { } picture)
            picture.sprite = Resources.Load<Sprite>("Profile/Avatars/" + uc.playerProfileClass.avatarId);
        settingsMenu?.SetActive(true);
        var s = uc.settingsClass;
        for (int id = 0; id < 9; id++)
            if (id != 2) SetSwitch(id, Setting(s, id));
    }

    /// <summary>A switch, id 0 to 8 (2, the animations, is not offered): flips its setting; the battery saver also
    /// sets the frame rate. Nothing is sent until the screen closes.</summary>
    public void SettingsMenuOpenClose(int id)
    {
        var uc = State;
        if (uc == null || id is < 0 or > 8 or 2) return;
        var s = uc.settingsClass;
        bool value = !Setting(s, id);
        SetSetting(s, id, value);
        SetSwitch(id, value);
        if (id == 1) Application.targetFrameRate = value ? BatterySaverFrameRate : NormalFrameRate;
    }

    /// <summary>The account button: opens the account panel.</summary>
    public void SettingsMenuAccountSettingsPressed()
    {
        isAccountSettingOpen = true;
        settingsMenu?.GetComponent<Animator>()?.Play("OpenAccountSettings");
    }

    /// <summary>The back button: closes the account panel, or saves the preferences and closes the screen.</summary>
    public void SettingsMenuBackButtonPressed()
    {
        if (isAccountSettingOpen)
        {
            settingsMenu?.GetComponent<Animator>()?.Play("CloseAccountSettings");
            Invoke(nameof(AccountSettingActivate), 0.2f);
            isAccountSettingOpen = false;
            return;
        }
        var uc = State;
        if (uc != null)
        {
            saveItem = new PreferenceSaveLoadClass { profile = uc.playerProfileClass, settings = uc.settingsClass };
            SaveLoad("Save", saveItem, false);
        }
        settingsMenu?.SetActive(false);
    }

    /// <summary>Called 0.2 s after the account panel closes; does nothing.</summary>
    public void AccountSettingActivate() { }

    /// <summary>A guest's connect button: the login scene, where the player signs in.</summary>
    public void SettingsMenuConnectFacebook() => SceneManager.LoadScene(LoginSceneIndex);

    /// <summary>The sign-out button: signs out of the social network and goes to the login scene.</summary>
    public void SettingMenuLogoutButtonPressed()
    {
        smallLoading?.SetActive(true);
        var fb = FBHelper.Instance;
        if (fb == null)
        {
            OnFacebookLogOut();
            return;
        }
        fb.FacebookLogout(OnFacebookLogOut);
    }

    /// <summary>The sign-out's end: the social flags cleared, the login scene.</summary>
    public void OnFacebookLogOut()
    {
        if (State is { } uc)
        {
            uc.isFacebookLoggedIn = false;
            uc.isFacebookLogBefore = false;
        }
        smallLoading?.SetActive(false);
        SceneManager.LoadScene(LoginSceneIndex);
    }

    /// <summary>Sets the switches at positions 0 to 7 from sounds, battery saver, animations, friend requests,
    /// emoticons, notifications, friend notifications and challenge requests.</summary>
    void RefreshSettingsSwitches(Settings_ settings)
    {
        for (int id = 0; id < 8; id++) SetSwitch(id, Setting(settings, id));
    }

    void SetSwitch(int id, bool value)
    {
        if (id < 0 || id >= allSettings.Count || allSettings[id] == null) return;
        allSettings[id].GetComponent<SettingSwitch>()?.SetBool(SettingSwitch.IsOpen, value);
    }

    /// <summary>The setting behind switch <paramref name="id"/>: 0 sounds, 1 battery saver, 2 animations, 3 friend
    /// requests, 4 emoticons, 5 notifications, 6 friend notifications, 7 challenge requests, 8 vibration.</summary>
    public static bool Setting(Settings_ s, int id) => id switch
    {
        0 => s.sounds,
        1 => s.batterySaver,
        2 => s.animations,
        3 => s.friendRequest,
        4 => s.emoticons,
        5 => s.notifications,
        6 => s.friendNotifications,
        7 => s.challengeRequests,
        8 => s.vibration,
        _ => false,
    };

    static void SetSetting(Settings_ s, int id, bool value)
    {
        switch (id)
        {
            case 0: s.sounds = value; break;
            case 1: s.batterySaver = value; break;
            case 2: s.animations = value; break;
            case 3: s.friendRequest = value; break;
            case 4: s.emoticons = value; break;
            case 5: s.notifications = value; break;
            case 6: s.friendNotifications = value; break;
            case 7: s.challengeRequests = value; break;
            case 8: s.vibration = value; break;
        }
    }
}
