using CardTable.Engine;
using CardTable.Game.Art;
using CardTable.Game.State;

namespace CardTable.Game.Table;

// The player panels of an online hand.
public partial class InGameController
{
    /// <summary>Objects with a text label: names and gold of the player and of the opponent.</summary>
    public GameObject? PlayerNameText;
    public GameObject? EnemyNameText;
    public GameObject? PlayerGoldText;
    public GameObject? EnemyGoldText;
    public Text? PlayerLevelText;
    public Text? EnemyLevelText;
    public Image? PlayerAvatar;
    public Image? PlayerFrame;
    public Image? PlayerCharm;
    public Image? EnemyAvatar;
    public Image? EnemyFrame;
    public Image? EnemyCharm;

    /// <summary>
    /// Fills both panels of an online hand: names, gold (at a new game the stake leaves the player's gold first),
    /// levels, pictures, frames and charms, the running scores, the stake and the jackpot, and the opponent panel.
    /// </summary>
    public void InsertPlayerInfo()
    {
        var uc = UltimateController.Instance;
        if (uc == null) return;
        var me = uc.playerProfileClass;
        var other = uc.rtPacket1001?.otherProfile ?? new RealTimePlayerInfo();
        if (PlayerNameText != null) Utilities.InsertName(me.displayName, PlayerNameText);
        if (EnemyNameText != null) Utilities.InsertName(other.displayName, EnemyNameText);
        SetLabel(scorePlayer, gameStartEvent ? "0" : uc.myEndScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetLabel(scoreEnemy, gameStartEvent ? "0" : uc.oppoEndScore.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (gameStartEvent) me.gold -= uc.bet;
        if (PlayerGoldText != null) Utilities.InsertGold(PlayerGoldText, me.gold, true);
        if (EnemyGoldText != null) Utilities.InsertGold(EnemyGoldText, other.gold, true);
        if (PlayerLevelText != null) PlayerLevelText.text = me.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (EnemyLevelText != null) EnemyLevelText.text = other.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowPicture(PlayerAvatar, me.imageUrl, "Profile/Avatars/" + me.avatarId);
        ShowPicture(EnemyAvatar, other.imageUrl, Utilities.DefaultAvatar);
        if (PlayerFrame != null) Utilities.InsertFrame(PlayerFrame, KnownFrame(me.frameId));
        if (EnemyFrame != null) Utilities.InsertFrame(EnemyFrame, KnownFrame(other.frameId));
        ShowCharm(PlayerCharm, me.charmId);
        ShowCharm(EnemyCharm, other.charmId);
        if (infoJackpotText != null) infoJackpotText.text = Utilities.GoldText(uc.rtPacket1001?.startInfo?.jackpot ?? 0, true);
        if (infoBetText != null) infoBetText.text = Utilities.GoldText(uc.bet, true);
        FillOppoStats(other);
    }

    // A picture address is downloaded into the image; otherwise the art registry's picture (the first avatar for an
    // id it does not know).
    void ShowPicture(Image? image, string? url, string path)
    {
        if (image == null) return;
        if (!string.IsNullOrEmpty(url)) StartCoroutine(Utilities.LoadImage(url, image.gameObject));
        else image.sprite = Resources.Load<Sprite>(ArtRegistry.Contains(path) ? path : Utilities.DefaultAvatar);
    }

    static string KnownFrame(string? frameId) => ArtRegistry.Contains("Profile/Frames/" + frameId) ? frameId! : "frame_1";

    // A charm the art registry does not know is not shown.
    static void ShowCharm(Image? image, string? charmId)
    {
        if (image == null) return;
        string path = "Profile/Charms/" + charmId;
        bool known = ArtRegistry.Contains(path);
        image.enabled = known;
        if (known) image.sprite = Resources.Load<Sprite>(path);
    }
}
