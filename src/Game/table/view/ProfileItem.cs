using CardTable.Engine;

namespace CardTable.Game.Table;

/// <summary>One player panel of the end-of-hand screens: frame, avatar, emoji and charm pictures, gold, level,
/// chat and name texts, and the glow shown on the winner's panel.</summary>
public sealed class ProfileItem : MonoBehaviour
{
    public Image? Frame;
    public Image? Avatar;
    public Image? Emoji;
    public Image? Charm;
    public Text? GoldText;
    public Text? LevelText;
    public Text? ChatText;
    public Text? NameText;
    public GameObject? WinnerEffect;
}
