namespace CardTable.Game.Table;

// Records of the offline hand end that only the table reads. Field names are the JSON keys; keep their order.

public partial class InGameController
{
    /// <summary>The error JSON of a refused "EndGame" or "TieGame".</summary>
    public class NoServerEndGameError
    {
        public string? cause;
        public string? authentication;
        public string? error;
    }

    /// <summary>Writes a card list into a diagnostic report.</summary>
    public class TestClass
    {
        public List<CardInfoNoServer>? cards;
    }
}
