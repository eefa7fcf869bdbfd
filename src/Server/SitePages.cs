/*
 * Serves three fixed HTML pages, each a route whose handler passes constant text to Page, which
 * wraps it in one shared layout.
 */
namespace CardTable.Server;

/// <summary>The few web pages the game links to: the privacy notice, the game's own page and the sibling game's.</summary>
internal static class SitePages
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/privacy", () => Page("Privacy",
            "CardTable keeps your profile, gold, statistics and items on this server so that you can play on. " +
            "Nothing is shared with anyone else. Guest accounts are tied to this device; a social account can be linked to keep your progress."));
        app.MapGet("/store", () => Page("CardTable", "Two-player gin rummy with tables, stakes, friends and challenges. You have the latest version."));
        app.MapGet("/games", () => Page("More card games", "A new card game from the makers of CardTable is on its way. Stay tuned!"));
    }

    /// <summary>
    /// Title and text enter the markup as they stand, so a caller must write characters such as
    /// &amp; or &lt; as entities. The title is used twice, in the head and as the heading.
    /// </summary>
    static IResult Page(string title, string text) => Results.Content(
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>" + title + "</title></head>" +
        "<body style=\"font-family:sans-serif;max-width:40em;margin:3em auto\"><h1>" + title + "</h1><p>" + text + "</p></body></html>",
        "text/html; charset=utf-8");
}
