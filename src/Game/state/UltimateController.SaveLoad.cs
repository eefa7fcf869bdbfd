using System.Globalization;
using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.Backend;
using CardTable.Game.Platform;
using CardTable.Game.Rules;
using CardTable.Game.Scenes;
using CardTable.Game.Table;

namespace CardTable.Game.State;

// The save file: session flags, the level-up waiting to be collected, received transfers and the offline snapshot.
public partial class UltimateController
{
    /// <summary>Build index of the table scene.</summary>
    /// <summary>Length of an offline turn in seconds.</summary>
    const float NoServerTurnSeconds = 20f;

    /// <summary>The data folder + "/playerInfo.dat".</summary>
    public static string SaveFilePath => SaveFile.PathIn(Application.persistentDataPath);

    /// <summary>
    /// Writes the save file, with a snapshot of the offline game when one is running at the table. Skipped while
    /// an offline game is being continued from its snapshot. A failed write leaves the previous file as it was.
    /// </summary>
    public void Save()
    {
        Log.Info("Save -- noServerCountinue: " + Bool(noServerCountinue));
        if (noServerCountinue) return;
        try { WriteSaveFile(); }
        catch (Exception e) { Log.Error("Save -- the save file was not written: " + e.Message); }
    }

    void WriteSaveFile()
    {
        DateTime now = UtcNow;
        time = now;
        var data = new PlayerData
        {
            bigTime = now,
            currentVersion = currentVersion,
            isFacebookLogBefore = isFacebookLogBefore,
            isDeviceLogBefore = isDeviceLogBefore,
            giftTaken = giftTaken,
            showLevelUp = showLevelUp,
            matchMaking = matchMaking,
            isFirstSession = isFirstSession,
            isPrivacyShowed = isPrivacyShowed,
            isFirstGame = isFirstGame,
            showRateUs = showRateUs,
            isGameEnd = isGameEnd,
            transSaveData = FSerializer.ToJson(transSaveData),
            levelUpBonus = levelUpClass.bonus,
            levelUpNewLevel = levelUpClass.level,
            oldLevel = levelUpClass.oldLevel,
        };
        if (showLevelUp) data.LevelUpClassJson = FSerializer.ToJson(levelUpClass);

        sessionCount = Math.Min(sessionCount + 1, 5);
        data.sessionCount = sessionCount;

        data.resumeGame = false;
        if (SceneManager.GetActiveScene().buildIndex == SceneIndex.Table && noServerGame && !packet103.gameCompleted)
        {
            var table = GameObject.Find("Controller")?.GetComponent<InGameController>();
            if (table == null) Log.Warning("Save -- no table controller, no snapshot");
            else
            {
                Log.Info("ns saving in ultimate");
                var snapshot = TakeSnapshot(table);
                data.noServerSaveData = new NoServerSaveData();
                data.noServerDataString = FSerializer.ToJson(snapshot);
                data.resumeGame = true;
                data.time = now;
            }
        }

        SaveFile.Write(SaveFilePath, data);
    }

    NoServerSaveData TakeSnapshot(InGameController table)
    {
        var s = new NoServerSaveData
        {
            enemyCard = new List<CardSaveInfo>(),
            CardArrayShuffle = new List<CardSaveInfo>(),
            myCards = new List<CardSaveInfo>(),
            discards = new List<CardSaveInfo>(),
        };
        noServerData = s;

        var deck = table.CardArrayShuffle;
        for (int i = 0; i < deck.Count; i++)
        {
            var entry = deck[i];
            var card = entry != null ? entry.GetComponent<Cards>() : null;
            if (card == null)
            {
                // Keep the index: saved entry k is deck entry k, as cardArrayIndex counts.
                Log.Info(i + " is null");
                s.CardArrayShuffle.Add(CardSaveInfo.Placeholder());
            }
            else s.CardArrayShuffle.Add(SaveInfoOf(card));
        }
        AddAll(s.enemyCard, enemyCard);
        AddAll(s.myCards, myCards);
        AddAll(s.discards, discards);

        s.cardArrayIndex = cardArrayIndex;
        // A copy: the running game's hand counter is not reset by a save.
        var game = FSerializer.FromJson<SinglePlayer>(FSerializer.ToJson(singlePlayerClass)) ?? new SinglePlayer();
        game.gameCounter = 0;
        s.singlePlayerClass = game;
        s.gameState = gameState == 10 ? 4 : gameState;
        s.cardLeftNumber = cardLeftNumber;
        s.cardSortingOrder = cardSortingOrder;

        s.enemyCardString = FSerializer.ToJson(s.enemyCard);
        s.cardArrayShuffleString = FSerializer.ToJson(s.CardArrayShuffle);
        s.myCardsString = FSerializer.ToJson(s.myCards);
        s.discardsString = FSerializer.ToJson(s.discards);

        s.resumeWaitSec = NoServerTurnSeconds - waitSec;
        s.bet = bet;
        s.packet103 = packet103;
        s.ginMode = ginMode;

        Log.Info("Save -- gameState: " + s.gameState);
        Log.Info("Save -- cardLeftNumber: " + s.cardLeftNumber + ", cardArrayIndex: " + s.cardArrayIndex);
        return s;
    }

    static void AddAll(List<CardSaveInfo> into, List<Cards> cards)
    {
        foreach (var c in cards)
            if (c is not null) into.Add(SaveInfoOf(c));
    }

    static CardSaveInfo SaveInfoOf(Cards c) => new(c.value, c.cardId, c.sortValue, c.value2, c.suit);

    /// <summary>
    /// Reads the save file into the state object. A missing file changes nothing; a file that cannot be read
    /// whole (cut short, damaged, foreign, bad inside) changes nothing either, is logged, and is kept aside as
    /// "playerInfo.dat.bad" (the last one only) so the next save does not overwrite it.
    /// </summary>
    public void Load()
    {
        string path = SaveFilePath;
        if (!File.Exists(path)) return;
        Log.Info("load");
        PlayerData? d;
        List<TransactionSaveData>? transfers = null;
        try
        {
            if (!SaveFile.TryRead(path, out d) || d is null) return;
            if (!string.IsNullOrEmpty(d.transSaveData)) transfers = FSerializer.FromJson<List<TransactionSaveData>>(d.transSaveData);
        }
        catch (Exception e) when (e is SaveFileException or System.Text.Json.JsonException)
        {
            Log.Warning("Load -- the save file is not used: " + e.Message + "; " + KeepUnreadable(path));
            return;
        }

        currentVersion = d.currentVersion ?? currentVersion;
        isFacebookLogBefore = d.isFacebookLogBefore;
        isDeviceLogBefore = d.isDeviceLogBefore;
        giftTaken = d.giftTaken;
        showLevelUp = d.showLevelUp;
        matchMaking = d.matchMaking;
        isFirstSession = d.isFirstSession;
        isFirstGame = d.isFirstGame;
        showRateUs = d.showRateUs;
        sessionCount = d.sessionCount;
        isPrivacyShowed = d.isPrivacyShowed;
        isGameEnd = d.isGameEnd;
        time = d.bigTime;
        if (transfers != null) transSaveData = transfers;
        levelUpClass = new LevelUp { bonus = d.levelUpBonus, level = d.levelUpNewLevel, oldLevel = d.oldLevel };

        Log.Info("Load -- resumeGame: " + Bool(d.resumeGame));
        if (d.resumeGame)
        {
            singlePlayerResumeGame = true;
            noServerGame = true;
            dataTime = d.time;
            dataNoServerDataString = d.noServerDataString;
            Log.Info("Load -- gameState: " + gameState);
            Log.Info("Load -- time: " + dataTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC");
        }
        else singlePlayerResumeGame = false;
    }

    static string KeepUnreadable(string path)
    {
        try
        {
            SaveFile.KeepUnreadable(path);
            return "it is kept as " + SaveFile.FileName + SaveFile.UnreadableSuffix;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it could not be kept aside: " + e.Message;
        }
    }

    static string Bool(bool b) => b ? "True" : "False";
}
