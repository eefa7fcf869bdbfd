using System.Globalization;

namespace CardTable.Wire;

/// <summary>The matchmaking of an online table: its match code and its group "roomId_score_ginMode".</summary>
public static class MatchGroup
{
    /// <summary>The match code of every search for an online opponent.</summary>
    public const string SearchCode = "SEARCH_RT_MATCH_2";

    public static string Format(int roomId, int score, int ginMode)
        => roomId.ToString(CultureInfo.InvariantCulture) + "_" + score.ToString(CultureInfo.InvariantCulture) + "_"
            + ginMode.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a group written by <see cref="Format"/>; false for anything else.</summary>
    public static bool TryParse(string? group, out int roomId, out int score, out int ginMode)
    {
        roomId = score = 0;
        ginMode = 1;
        var parts = (group ?? "").Split('_');
        return parts.Length == 3
            && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out roomId)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out score)
            && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out ginMode);
    }
}
