using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// Emoji and phrases: the selection panels in play and on the end screen, the player's own signal above the own
// panel, what goes to the opponent (packets 208 and 212 online; offline the computer may answer a phrase), and the
// opponent's signal (packets 111 and 114, or the computer's) above the opponent's panel. A phrase also goes into the
// chat on both sides. Pictures and phrases are looked up only in the art registry and the first phrase list; an
// unknown pack, picture or phrase is dropped with a log line.
public partial class InGameController
{
    public const string DefaultEmojiPack = "emoticon_pack_1";
    const float OwnSignalSeconds = 3f;

    // ----- views -----
    /// <summary>The player's signals above the own panel: a picture (child 0 an image) and a phrase (child 0 a text).</summary>
    public GameObject? emojiPlayer;
    public GameObject? textEmojiPlayer;
    public GameObject? textEmojiPlayerEndGame;
    public GameObject? textEmojiPlayerEndGame2;
    /// <summary>The opponent's signals.</summary>
    public GameObject? emojiEnemy;
    public GameObject? textEmojiEnemy;
    public GameObject? textEmojiEnemyEndGame;
    public GameObject? textEmojiEnemyEndGame2;
    /// <summary>The in-play selection panel's animator.</summary>
    public Animator? emojiAnim;
    /// <summary>The cover over the hand while the in-play panel is open (a collider above every card).</summary>
    public GameObject? emojiCardBlocker;
    /// <summary>The unread-chat marks on the two emoji buttons.</summary>
    public GameObject? ChatNotif;
    public GameObject? ChatNotifEnd;

    // ----- state -----
    /// <summary>The opponent's last shown picture, for the state its hiding plays.</summary>
    public EmoticonManager? endGameEnemyemoji;
    /// <summary>The player muted the opponent's emoji and phrases.</summary>
    public bool isMuted;

    static UltimateController? State => UltimateController.HasInstance ? UltimateController.Instance : null;

    /// <summary>The player's pack: the profile's when the art registry has it, else the first pack.</summary>
    internal static string OwnEmojiPack(UltimateController uc)
    {
        string? pack = uc.playerProfileClass.emoticonPackId;
        return IsEmoji(pack, 1) ? pack! : DefaultEmojiPack;
    }

    /// <summary>Whether picture <paramref name="index"/> of <paramref name="pack"/> exists.</summary>
    internal static bool IsEmoji(string? pack, int index) => !string.IsNullOrEmpty(pack) && index >= 1 && ArtRegistry.Contains(EmojiArt.Path(pack, index));

    /// <summary>Entry <paramref name="index"/> of the first phrase list; null when the list or the entry is missing.</summary>
    internal static string? PhraseAt(UltimateController uc, int index)
    {
        var list = uc.dialogs is { Count: > 0 } d ? d[0]?.dialogList : null;
        return list != null && index >= 0 && index < list.Count ? list[index] : null;
    }

    static bool HasPhrases(UltimateController uc) => uc.dialogs is { Count: > 0 };

    // ----- the panels -----

    /// <summary>Opens or closes the selection panel of the table or (<paramref name="isEndGame"/>) of the end screen.</summary>
    public void EmojiButtonPressed(bool isEndGame)
    {
        ChatNotif?.SetActive(false);
        ChatNotifEnd?.SetActive(false);
        if (!isEndGame && emojiCardBlocker != null)
        {
            if (emojiCardBlocker.activeSelf)
            {
                emojiCardBlocker.SetActive(false);
                if (State is { } uc) uc.holdingCard = false;
            }
            else emojiCardBlocker.SetActive(true);
        }
        var anim = isEndGame ? emojiAnimEndGame : emojiAnim;
        bool open = isEndGame ? emojiOpenEndGame : emojiOpen;
        anim?.Play(open ? "EmojiClose" : "EmojiOpen");
        if (isEndGame) emojiOpenEndGame = !open;
        else emojiOpen = !open;
    }

    /// <summary>Sends picture <paramref name="num"/> of the player's pack from the table; the panel closes.</summary>
    public void EmojiSelect(int num)
    {
        emojiCardBlocker?.SetActive(false);
        CancelInvoke(nameof(CloseEmoji));
        emojiOpen = false;
        var uc = State;
        if (uc != null) SendEmoji(uc, num, emojiPlayer, null, nameof(CloseEmoji));
        emojiAnim?.Play("EmojiClose");
        if (uc != null) uc.holdingCard = false;
    }

    /// <summary>Sends picture <paramref name="num"/> from the end screen; its panel closes.</summary>
    public void EmojiSelectEndGame(int num)
    {
        CancelInvoke(nameof(CloseEmojiEndGame));
        emojiOpenEndGame = false;
        if (State is { } uc) SendEmoji(uc, num, emojiPlayerEndGame, emojiPlayerEndGame2, nameof(CloseEmojiEndGame));
        emojiAnimEndGame?.Play("EmojiClose");
    }

    void SendEmoji(UltimateController uc, int num, GameObject? a, GameObject? b, string close)
    {
        string pack = OwnEmojiPack(uc);
        if (!IsEmoji(pack, num))
        {
            Log.Warning("emoji " + num + " of " + pack + " does not exist; nothing sent");
            return;
        }
        string state = "EmojiFade+_" + pack;
        ShowPicture(a, pack, num, state);
        ShowPicture(b, pack, num, state);
        Log.Info(state);
        Invoke(close, OwnSignalSeconds);
        if (uc.noServerGame) return;
        if (GSHelper.HasInstance) GSHelper.Instance!.SendToOwnPeer(OpCodes.ToServer.Emoji, new RTData().SetString(1, pack).SetInt(2, num));
        Log.Info("emoji sent");
    }

    /// <summary>The player's picture at the table leaves.</summary>
    public void CloseEmoji()
    {
        if (State is { } uc) PlayState(emojiPlayer, "EmojiFade-_" + OwnEmojiPack(uc));
    }

    /// <summary>The player's picture on the end screen leaves.</summary>
    public void CloseEmojiEndGame()
    {
        if (State is not { } uc) return;
        string state = "EmojiFade-_" + OwnEmojiPack(uc);
        PlayState(emojiPlayerEndGame, state);
        PlayState(emojiPlayerEndGame2, state);
    }

    /// <summary>Sends phrase <paramref name="num"/> of the first phrase list from the table; the panel stays open.
    /// Without phrases the list is fetched first.</summary>
    public void EmojiTextSelect(int num)
    {
        CancelInvoke(nameof(CloseTextEmoji));
        WithPhrases(() => SendPhrase(num, false));
    }

    /// <summary>Sends phrase <paramref name="num"/> from the end screen.</summary>
    public void EmojiTextSelectEndGame(int num) => WithPhrases(() =>
    {
        CancelInvoke(nameof(CloseTextEmojiEndGame));
        SendPhrase(num, true);
    });

    // Runs the step now when the phrases are there, else after a fetch of them (an error reply drops it).
    void WithPhrases(Action step)
    {
        var uc = State;
        if (uc == null) return;
        if (HasPhrases(uc))
        {
            step();
            return;
        }
        RequestClass.GSRequest(EventKeys.GetMetaData, new List<EventAttribute> { new("gameVersion", 2L) }, reply =>
        {
            if (IsDestroyed || reply.HasErrors) return;
            MetaDataInfo? meta = null;
            try { meta = FSerializer.FromJson<MetaDataInfo>(reply.ScriptDataJson ?? ""); }
            catch (Exception e) { Log.Warning("phrases not read: " + e.Message); }
            if (meta == null || UltimateController.Instance is not { } u) return;
            u.dialogs = meta.dialogs ?? new List<Dialog>();
            step();
        });
    }

    void SendPhrase(int num, bool endGame)
    {
        var uc = State;
        if (uc == null) return;
        string? text = PhraseAt(uc, num);
        if (text == null)
        {
            Log.Warning("phrase " + num + " is not in the phrase list; nothing sent");
            return;
        }
        if (endGame)
        {
            ShowPhrase(textEmojiPlayerEndGame, text, "EmojiTextFade+");
            ShowPhrase(textEmojiPlayerEndGame2, text, "EmojiTextFade+");
            Invoke(nameof(CloseTextEmojiEndGame), OwnSignalSeconds);
        }
        else
        {
            ShowPhrase(textEmojiPlayer, text, "EmojiTextFade+");
            Invoke(nameof(CloseTextEmoji), OwnSignalSeconds);
        }
        if (uc.noServerGame) StartCoroutine(NoServerTextEmojiSend(num, false));
        else
        {
            if (GSHelper.HasInstance)
                GSHelper.Instance!.SendToOwnPeer(OpCodes.ToServer.Phrase, new RTData().SetInt(1, uc.dialogs[0].dialogType).SetInt(2, num));
            Log.Info("emoji sent");
        }
        StartCoroutine(AddChatItemAndObject(text, uc.playerProfileClass.playerId ?? "", true));
    }

    /// <summary>The player's phrase at the table leaves.</summary>
    public void CloseTextEmoji() => PlayState(textEmojiPlayer, "EmojiTextFade-");

    /// <summary>The player's phrase on the end screen leaves.</summary>
    public void CloseTextEmojiEndGame()
    {
        PlayState(textEmojiPlayerEndGame, "EmojiTextFade-");
        PlayState(textEmojiPlayerEndGame2, "EmojiTextFade-");
    }

    // ----- the opponent's signals -----

    /// <summary>
    /// Shows the opponent's picture (<paramref name="textFlag"/> false, <paramref name="emoji"/> given) or phrase
    /// (<paramref name="emojiText"/> given) on the end screen while it is up, else at the table, for 2.5 s. Nothing
    /// shows while the opponent is muted or emoticons are off, nor for the server's echo of the player's own signal;
    /// a phrase also goes into the chat.
    /// </summary>
    public void ShowEmoji(EmoticonManager? emoji, bool textFlag, EmoticonManagerText? emojiText)
    {
        var uc = State;
        if (uc == null || isMuted) return;
        if (textFlag ? emojiText == null : emoji == null)
        {
            Log.Warning("an emoji without its message is dropped");
            return;
        }
        var signal = textFlag ? new EmoticonManager { senderId = emojiText!.senderId } : emoji!;
        if (!uc.settingsClass.emoticons || signal.senderId == uc.playerProfileClass.peerId) return;
        float delay = Math.Max(0f, signal.displayMs / 1000 - 0.5f);
        bool endScreen = EndGameScreen != null && EndGameScreen.activeInHierarchy;
        if (textFlag)
        {
            string? text = PhraseAt(uc, emojiText!.dialogIndex);
            if (text == null)
            {
                Log.Warning("opponent's phrase " + emojiText.dialogIndex + " is not in the phrase list; dropped");
                return;
            }
            if (endScreen)
            {
                Log.Info("end game text flag");
                CancelInvoke(nameof(CloseTextEmojiEnemyEnd));
                ShowPhrase(textEmojiEnemyEndGame, text, "EmojiTextFadee");
                ShowPhrase(textEmojiEnemyEndGame2, text, "EmojiTextFadee");
                Invoke(nameof(CloseTextEmojiEnemyEnd), delay);
            }
            else
            {
                CancelInvoke(nameof(CloseTextEmojiEnemy));
                ShowPhrase(textEmojiEnemy, text, "EmojiTextFadee");
                Invoke(nameof(CloseTextEmojiEnemy), delay);
            }
            try { StartCoroutine(AddChatItemAndObject(text, OpponentPlayerId(uc), false)); }
            catch (Exception e) { Log.Warning("opponent's phrase not added to the chat: " + e.Message); }
            return;
        }
        if (!IsEmoji(signal.emojiPackId, signal.emojiIndex))
        {
            Log.Warning("opponent's emoji " + signal.emojiIndex + " of pack '" + signal.emojiPackId + "' does not exist; dropped");
            return;
        }
        endGameEnemyemoji = signal;
        string state = "EmojiFade+_" + signal.emojiPackId;
        if (endScreen)
        {
            CancelInvoke(nameof(CloseEmojiEnemyEnd));
            ShowPicture(emojiEnemyEndGame, signal.emojiPackId, signal.emojiIndex, state);
            ShowPicture(emojiEnemyEndGame2, signal.emojiPackId, signal.emojiIndex, state);
            Invoke(nameof(CloseEmojiEnemyEnd), delay);
        }
        else
        {
            CancelInvoke(nameof(CloseEmojiEnemy));
            ShowPicture(emojiEnemy, signal.emojiPackId, signal.emojiIndex, state);
            Invoke(nameof(CloseEmojiEnemy), delay);
        }
    }

    /// <summary>The opponent's player id: the computer's offline, the online opponent's otherwise.</summary>
    static string OpponentPlayerId(UltimateController uc)
        => (uc.noServerGame ? uc.singlePlayerClass?.bot?.playerId : uc.rtPacket1001?.otherProfile?.playerId) ?? "";

    /// <summary>The opponent's picture at the table leaves.</summary>
    public void CloseEmojiEnemy() => PlayState(emojiEnemy, EnemyEmojiLeaves());

    /// <summary>The opponent's picture on the end screen leaves.</summary>
    public void CloseEmojiEnemyEnd()
    {
        string state = EnemyEmojiLeaves();
        PlayState(emojiEnemyEndGame, state);
        PlayState(emojiEnemyEndGame2, state);
    }

    // The leaving state of the opponent's last picture; a record without a pack takes the player's own pack.
    string EnemyEmojiLeaves()
    {
        if (endGameEnemyemoji == null) return "EmojiFade-_" + DefaultEmojiPack;
        if (endGameEnemyemoji.emojiPackId == "" && State is { } uc) endGameEnemyemoji.emojiPackId = uc.playerProfileClass.emoticonPackId ?? "";
        return "EmojiFade-_" + endGameEnemyemoji.emojiPackId;
    }

    /// <summary>The opponent's phrase at the table leaves.</summary>
    public void CloseTextEmojiEnemy() => PlayState(textEmojiEnemy, "EmojiTextFade-");

    /// <summary>The opponent's phrase on the end screen leaves.</summary>
    public void CloseTextEmojiEnemyEnd()
    {
        PlayState(textEmojiEnemyEndGame, "EmojiTextFade-");
        PlayState(textEmojiEnemyEndGame2, "EmojiTextFade-");
    }

    // ----- signal objects -----

    static void ShowPicture(GameObject? holder, string pack, int index, string state)
    {
        if (holder == null) return;
        var image = holder.transform.childCount > 0 ? holder.transform.GetChild(0).gameObject.GetComponent<Image>() : null;
        if (image != null) image.sprite = Resources.Load<Sprite>(EmojiArt.Path(pack, index));
        PlayState(holder, state);
    }

    static void ShowPhrase(GameObject? holder, string text, string state)
    {
        if (holder == null) return;
        var label = holder.transform.childCount > 0 ? holder.transform.GetChild(0).gameObject.GetComponent<Text>() : null;
        if (label != null) label.text = text;
        PlayState(holder, state);
    }
}
