using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Scenes;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The table's settings panel (sounds, emoticons, vibration, and saving them to the backend), the emoji and phrase
// choices of both panels, and the level-up notice.
public partial class InGameController
{
    // ----- views -----
    /// <summary>The switches' faces: sounds on, sounds off, emoticons on, emoticons off, vibration on, vibration off.</summary>
    public GameObject?[] settingObjects = new GameObject?[6];
    /// <summary>The buttons that open the emoji panels in play and on the end screen.</summary>
    public GameObject? emojiButton;
    public GameObject? endScreenemojiButton;
    /// <summary>The picture choices and the phrase choices of the two panels.</summary>
    public List<Image> emojisInMenu = new();
    public List<Image> emojisInMenuEnd = new();
    public List<Text> emojiTextsInMenu = new();
    public List<Text> emojiTextsMenuEnd = new();
    /// <summary>The level-up notice and its two texts (the new level, the bonus).</summary>
    public GameObject? levelUpPopUp;
    public GameObject? levelUpLevelText;
    public GameObject? levelUpRewardText;

    /// <summary>Shows the switches as the settings stand, makes the emoji buttons usable while emoticons are on and
    /// fills both panels with the player's pictures and the first phrase list.</summary>
    public void CheckPause()
    {
        var uc = State;
        if (uc == null) return;
        var s = uc.settingsClass;
        ShowFaces(0, s.sounds);
        ShowFaces(2, s.emoticons);
        SetInteractable(emojiButton, s.emoticons);
        SetInteractable(endScreenemojiButton, s.emoticons);
        ShowFaces(4, s.vibration);
        string pack = OwnEmojiPack(uc);
        FillPictures(emojisInMenu, pack);
        FillPictures(emojisInMenuEnd, pack);
        if (!HasPhrases(uc)) return;
        var phrases = uc.dialogs[0]?.dialogList;
        if (phrases == null) return;
        FillPhrases(emojiTextsInMenu, phrases);
        FillPhrases(emojiTextsMenuEnd, phrases);
    }

    void ShowFaces(int on, bool value)
    {
        if (on + 1 >= settingObjects.Length) return;
        settingObjects[on]?.SetActive(value);
        settingObjects[on + 1]?.SetActive(!value);
    }

    static void FillPictures(List<Image> images, string pack)
    {
        for (int k = 0; k < images.Count; k++)
            if (images[k] != null) images[k].sprite = Resources.Load<Sprite>(EmojiArt.Path(pack, k + 1));
    }

    // A list shorter than the panel leaves the texts past its end as they are.
    static void FillPhrases(List<Text> texts, List<string> phrases)
    {
        for (int k = 0; k < texts.Count && k < phrases.Count; k++)
            if (texts[k] != null) texts[k].text = phrases[k] ?? "";
    }

    /// <summary>The sounds switch; its argument is not used.</summary>
    public void SoundOnOff(bool flag)
    {
        if (State is { } uc) uc.settingsClass.sounds = !uc.settingsClass.sounds;
    }

    /// <summary>The vibration switch; its argument is not used.</summary>
    public void MusicOnOff(bool flag)
    {
        if (State is { } uc) uc.settingsClass.vibration = !uc.settingsClass.vibration;
    }

    /// <summary>The emoticons switch; the emoji buttons follow it. Its argument is not used.</summary>
    public void EmojiOnOff(bool flag)
    {
        if (State is not { } uc) return;
        uc.settingsClass.emoticons = !uc.settingsClass.emoticons;
        FlipInteractable(emojiButton);
        FlipInteractable(endScreenemojiButton);
    }

    static void FlipInteractable(GameObject? go)
    {
        var b = go != null ? go.GetComponent<Button>() : null;
        if (b != null) b.interactable = !b.interactable;
    }

    /// <summary>The settings panel's save button: the profile and the settings go to the backend.</summary>
    public void InGameSave()
    {
        var uc = State;
        if (uc == null) return;
        var preference = new PreferenceSaveLoadClass { profile = uc.playerProfileClass, settings = uc.settingsClass };
        RequestClass.GSRequest(EventKeys.UserPreferences, new List<EventAttribute>
        {
            new("action", "Save"),
            new("preferences", FSerializer.ToJson(preference)),
        }, _ => { });
    }

    /// <summary>The settings panel opens: the table's input is held.</summary>
    public void SettingsOpen()
    {
        if (State is not { } uc) return;
        uc.holdingCard = true;
        uc.SettingsOpen = true;
    }

    /// <summary>The settings panel closes; the opponent panel's buttons rest a moment, so that the closing touch
    /// does not open it.</summary>
    public void SettingsClosed()
    {
        if (State is { } uc)
        {
            uc.holdingCard = false;
            uc.SettingsOpen = false;
        }
        PauseProfileButtons();
    }

    /// <summary>Fills and shows the level-up notice: the new level and the bonus.</summary>
    public void LevelUp()
    {
        var uc = State;
        if (uc == null) return;
        var label = levelUpLevelText != null ? levelUpLevelText.GetComponent<Text>() : null;
        if (label != null) label.text = uc.levelUpClass.level.ToString(CultureInfo.InvariantCulture);
        if (levelUpRewardText != null) Utilities.InsertGold(levelUpRewardText, uc.levelUpClass.bonus, true);
        Ui.Show(levelUpPopUp);
    }
}
