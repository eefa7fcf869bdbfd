using System.Globalization;
using CardTable.Engine;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The player panels of a game against the computer opponent.
public partial class InGameController
{
    /// <summary>
    /// Fills both panels from the offline game's record: names, gold (the profile takes the game record's gold),
    /// levels, pictures, frames and charms, the running scores while they are below the target, the stake and the jackpot,
    /// and the opponent panel.
    /// </summary>
    public void InsertPlayerInfoNoServer()
    {
        Log.Info("insert player info ns");
        var uc = UltimateController.Instance;
        if (uc == null) return;
        var game = uc.singlePlayerClass;
        var me = game?.player ?? uc.playerProfileClass;
        var bot = game?.bot ?? new NoServerPlayer();
        int target = int.TryParse(game?.score, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) ? t : int.MaxValue;
        if (PlayerNameText != null) Utilities.InsertName(uc.playerProfileClass.displayName, PlayerNameText);
        if (EnemyNameText != null) Utilities.InsertName(bot.displayName, EnemyNameText);
        SetLabel(scorePlayer, (uc.myEndScore < target ? uc.myEndScore : 0).ToString(CultureInfo.InvariantCulture));
        SetLabel(scoreEnemy, (uc.oppoEndScore < target ? uc.oppoEndScore : 0).ToString(CultureInfo.InvariantCulture));
        uc.playerProfileClass.gold = me.gold;
        if (PlayerGoldText != null) Utilities.InsertGold(PlayerGoldText, me.gold, true);
        if (EnemyGoldText != null) Utilities.InsertGold(EnemyGoldText, bot.gold, true);
        if (PlayerLevelText != null) PlayerLevelText.text = me.level.ToString(CultureInfo.InvariantCulture);
        if (EnemyLevelText != null) EnemyLevelText.text = bot.level.ToString(CultureInfo.InvariantCulture);
        ShowPicture(PlayerAvatar, me.imageUrl, "Profile/Avatars/" + me.avatarId);
        ShowPicture(EnemyAvatar, bot.imageUrl, "Profile/Avatars/" + bot.avatarId);
        if (PlayerFrame != null) Utilities.InsertFrame(PlayerFrame, KnownFrame(me.frameId));
        if (EnemyFrame != null) Utilities.InsertFrame(EnemyFrame, KnownFrame(bot.frameId));
        ShowCharm(PlayerCharm, me.charmId);
        ShowCharm(EnemyCharm, bot.charmId);
        if (infoJackpotText != null) infoJackpotText.text = Utilities.GoldText(game?.initialJackpot ?? 0, true);
        if (infoBetText != null) infoBetText.text = Utilities.GoldText(game?.bet ?? 0, true);
        FillOppoStats(bot);
    }
}
