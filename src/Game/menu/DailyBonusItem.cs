using CardTable.Engine;

namespace CardTable.Game.Menu;

/// <summary>One day slot of the daily-bonus panel: today's look, a day still to come, a day collected, and its label.</summary>
public sealed class DailyBonusItem : MonoBehaviour
{
    public GameObject? Selected;
    public GameObject? Normal;
    public GameObject? Completed;
    public Text? DayText;
}
