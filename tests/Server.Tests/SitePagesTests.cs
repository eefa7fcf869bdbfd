/*
 * Requests pages from the fixture's server over plain HTTP, without signing in, and checks that
 * each answers with HTML.
 */
namespace CardTable.Server.Tests;

public sealed class SitePagesTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("ping")]
    [InlineData("privacy")]
    [InlineData("store?id=com.varotech.cardtable")]
    [InlineData("games")]
    public async Task Pages_the_game_links_to_answer_with_html_and_a_date(string path)
    {
        using var http = new HttpClient();
        using var reply = await http.GetAsync(new Uri(f.Server.BaseUri, path));
        Assert.True(reply.IsSuccessStatusCode);
        Assert.StartsWith("text/html", reply.Content.Headers.ContentType!.ToString());
        // The Date header is part of what is required, so a page sent without it fails.
        Assert.NotNull(reply.Headers.Date);
    }
}
