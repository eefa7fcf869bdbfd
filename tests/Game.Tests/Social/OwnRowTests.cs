/*
 * Follows the player's own leaderboard row as it changes between three states: pinned at the
 * bottom, placed in the list, and pinned at the top. A test builds a board as JSON with the player
 * at a chosen rank, opens a Screen on one tab, scrolls, and compares the short strings that Place
 * returns. Screen finds the row, viewport and content belonging to its tab and collects the
 * tracking errors that were logged. Its constructor activates the social screen, presses the tab
 * and lets 0.3 seconds pass, in that order, so the row has settled before the first scroll.
 */
using CardTable.Engine;
using CardTable.Game.Social;

namespace CardTable.Game.Tests;

/// <summary>The own row on a board of the real screen (the list shows about six rows) while the list scrolls.</summary>
public class OwnRowTests
{
    /// <summary>
    /// Board keys without their prefix; the tests put global_entries_ or social_entries_ in front.
    /// </summary>
    const string Daily = "LB_DAILY_MOST_EARNING", AllTime = "LB_ALLTIME_MOST_WEALTH";

    // n entries ranked 1..n, the player p-1 at rank r.
    static string Board(string key, int n, int r)
        => "\"" + key + "\":[" + string.Join(",", Enumerable.Range(1, n).Select(rank =>
            $$"""{"playerId":"{{(rank == r ? "p-1" : "x" + rank)}}","displayName":"P {{rank}}","rank":{{rank}},"goldEarned":{{10_000 - rank}},"wealth":{{10_000 - rank}}}""")) + "]";

    sealed class Screen : IDisposable
    {
        public readonly SocialMenu S;
        public readonly SocialController Social;
        public readonly int Tab;

        public Screen(string document, int tab)
        {
            S = new SocialMenu(document);
            Social = S.Social;
            Tab = tab;
            Social.ActivateSocial(tab == SocialController.TabFriends);
            Social.SocialMenuButtonPressed(tab);
            S.M.Run(0.3f);
        }

        /// <summary>
        /// Any tab other than daily and all-time falls through to the friends row, and ScrollView
        /// below makes the same choice, so the two must be kept in step.
        /// </summary>
        public LeaderboardItem Me => Tab switch
        {
            SocialController.TabDaily => Social.socialDailyMe!,
            SocialController.TabAllTime => Social.socialAllTimeMe!,
            _ => Social.socialFriendsMe!,
        };

        GameObject ScrollView => Tab switch
        {
            SocialController.TabDaily => Social.socialMenuDailyScroll!,
            SocialController.TabAllTime => Social.socialMenuAllTimeScroll!,
            _ => Social.socialMenuFriendsScroll!,
        };

        /// <summary>
        /// Relies on the order of children in the scene: the viewport is the second child of the
        /// scroll view, and the content the second child of the viewport.
        /// </summary>
        public RectTransform Viewport => (RectTransform)ScrollView.transform.GetChild(1);
        public Transform Content => Viewport.GetChild(1);

        /// <summary>Where the own row is: "list" (with its sibling index), "top" or "bottom".</summary>
        public string Place
        {
            get
            {
                var t = (RectTransform)Me.transform;
                // The parent is tested first, since the anchors only tell top from bottom while
                // the row is pinned outside the list.
                if (t.parent == Content) return "list " + t.GetSiblingIndex();
                return t.anchorMin.Y > 0.25f ? "top" : "bottom";
            }
        }

        /// <summary>Scrolls the list by <paramref name="units"/> in steps of 10 (positive: down the list) and
        /// returns the places the own row went through.</summary>
        public List<string> Scroll(float units)
        {
            var places = new List<string>();
            var rect = ScrollView.GetComponent<ScrollRect>()!;
            // The sign of units sets the direction. With zero the loop does not run and the result
            // is empty.
            float step = Math.Sign(units) * 10f;
            for (float done = 0; Math.Abs(done) < Math.Abs(units); done += step)
            {
                rect.ScrollBy(new Vector2(0, step));
                // A place is noted only when it differs from the last one, so 130 steps can give
                // three strings. The first is read after the first step, not before it.
                if (places.Count == 0 || places[^1] != Place) places.Add(Place);
            }
            return places;
        }

        /// <summary>
        /// Other errors logged by the menu are left out; only reports with this prefix come from
        /// the list tracking.
        /// </summary>
        public List<string> Errors => S.M.Fx.Errors.Where(e => e.StartsWith("LeaderboardScroll ", StringComparison.Ordinal)).ToList();

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Scrolling_down_and_back_moves_the_own_row_into_the_list_to_the_top_and_back_to_its_place()
    {
        using var s = new Screen("," + Board("global_entries_" + Daily, 40, 12), SocialController.TabDaily);
        Assert.True(s.Social.isMeThereDaily && s.Social.isMeThereDaily2);
        Assert.Equal(12, s.Social.rankDaily);
        Assert.Equal("bottom", s.Place);
        // Taken before any scrolling, together with the viewport height, to prove that the round
        // trip restores both exactly.
        var pinned = s.Me.transform.position;
        float height = s.Viewport.sizeDelta.Y;
        Assert.True(s.Me.ListObjs!.activeSelf && !s.Me.NotInListObjs!.activeSelf);
        Assert.Equal("#12", s.Me.RankMe!.text);

        // Down: into the list at sibling index r - 3 ("11"), the viewport taking the pinned row's room; further down the
        // row above the place leaves the view and the own row goes under the title ("21").
        Assert.Equal(new[] { "bottom", "list 9" }, s.Scroll(400).Take(2));
        // Inside the list the row needs no room of its own, so the viewport is taller by one row
        // pitch; once pinned again it gives that back.
        Assert.Equal(height + SocialController.RowPitch, s.Viewport.sizeDelta.Y);
        Assert.Equal("top", s.Scroll(800).Last());
        Assert.Equal(height, s.Viewport.sizeDelta.Y);
        Assert.False(s.Social.safe3Day);

        // Back up: into the list again ("22"), then pinned at the bottom where it started ("12").
        var up = s.Scroll(-1300);
        // Going up 1300 against 1200 down is enough to get back to the start, and the row passes
        // the same three places in reverse. Index 9 is rank 12 minus 3.
        Assert.Equal(new[] { "top", "list 9", "bottom" }, up);
        Assert.Equal(height, s.Viewport.sizeDelta.Y);
        Assert.Equal(pinned, s.Me.transform.position);
        Assert.Empty(s.Errors);
        // The rows are back where they were: each a row below the one before it.
        for (int i = 2; i < s.Content.childCount; i++)
            Assert.Equal(SocialController.RowPitch, s.Content.GetChild(i - 1).localPosition.Y - s.Content.GetChild(i).localPosition.Y, 3);
    }

    [Fact]
    public void A_fast_scroll_past_the_place_still_pins_the_row_on_the_side_the_place_went()
    {
        using var s = new Screen("," + Board("global_entries_" + Daily, 40, 12), SocialController.TabDaily);
        var rect = s.Social.socialMenuDailyScroll!.GetComponent<ScrollRect>()!;
        // One jump of 1600 skips the steps in which the row would enter the list, so the tracking
        // has to work out the side from where the place has gone.
        rect.ScrollBy(new Vector2(0, 1600));
        Assert.Equal("top", s.Place);
        rect.ScrollBy(new Vector2(0, -1600));
        Assert.Equal("bottom", s.Place);
        // Starts at 2 so that the first pair compared is children 1 and 2; child 0 is left out of
        // the spacing check.
        for (int i = 2; i < s.Content.childCount; i++)
            Assert.Equal(SocialController.RowPitch, s.Content.GetChild(i - 1).localPosition.Y - s.Content.GetChild(i).localPosition.Y, 3);
    }

    [Fact]
    public void A_place_on_the_first_page_puts_the_own_row_into_the_list_at_once_with_the_rows_after_it_below()
    {
        using var s = new Screen("," + Board("global_entries_" + AllTime, 20, 6), SocialController.TabAllTime);
        // Rank 6 minus 3 gives sibling index 3, already in view on a page of about six rows, so no
        // scrolling is needed.
        Assert.Equal("list 3", s.Place);
        Assert.False(s.Social.safeAll);
        var own = s.Me.transform.localPosition.Y;
        // Y falls going down the list, so the next row is one pitch lower than the own row and the
        // previous one is one pitch higher.
        Assert.Equal(SocialController.RowPitch, own - s.Content.GetChild(4).localPosition.Y, 3);
        Assert.Equal(SocialController.RowPitch, s.Content.GetChild(2).localPosition.Y - own, 3);
    }

    [Fact]
    public void A_rank_of_50_or_more_fills_the_own_row_but_it_does_not_follow_the_list()
    {
        using var s = new Screen("," + Board("global_entries_" + Daily, 60, 55), SocialController.TabDaily);
        // Two flags are involved: this one lets the row follow the list and is off for rank 55,
        // while the second only says that the row is filled.
        Assert.False(s.Social.isMeThereDaily);
        Assert.True(s.Social.isMeThereDaily2);
        Assert.Equal("#55", s.Me.RankMe!.text);
        s.Social.LeaderboardFirstPage(0);
        // 500 steps of 10 yield a single place, so the row never left the bottom.
        Assert.Equal(new[] { "bottom" }, s.Scroll(5000));
    }

    [Fact]
    public void With_rank_4_in_the_list_the_tracking_finds_no_row_two_above_and_reports_it()
    {
        using var s = new Screen("," + Board("global_entries_" + Daily, 30, 4), SocialController.TabDaily);
        Assert.Equal("list 1", s.Place);
        s.Scroll(20);
        Assert.Equal("list 1", s.Place);
        Assert.NotEmpty(s.Errors);
        // Rank 4 sits at index 1, and the row two above it would be at -1, which is the index the
        // report names.
        Assert.Contains("sibling index -1", s.Errors[0]);
    }

    [Fact]
    public void When_the_player_is_the_last_entry_every_tracking_call_ends_with_the_report()
    {
        using var s = new Screen("," + Board("global_entries_" + Daily, 12, 12), SocialController.TabDaily);
        Assert.Equal("bottom", s.Place);
        s.Scroll(200);
        Assert.Equal("bottom", s.Place);
        // 200 units are 20 steps of 10, and each step ends in one report. Rank 12 has its place at
        // index 9, and the reports name index 10, the one after it.
        Assert.Equal(20, s.Errors.Count);
        Assert.All(s.Errors, e => Assert.Contains("sibling index 10", e));
    }

    [Fact]
    public void Scrolling_the_friends_board_never_moves_its_own_row()
    {
        string friends = ",\"friends_ingames\":[" + string.Join(",", Enumerable.Range(1, 20).Select(i => "{\"playerId\":\"x" + i + "\"}")) + "]";
        // The friends are sent as friends_socials. They are x1 to x20, so every entry is a friend
        // or the player and the cut leaves the board at full length.
        using var s = new Screen(friends.Replace("\"friends_ingames\"", "\"friends_socials\"") + "," + Board("social_entries_" + AllTime, 20, 12), SocialController.TabFriends);
        Assert.True(s.Social.isMeThereFriends);
        var before = s.Place;
        // The test does not fix which place it is, only that scrolling never changes it.
        Assert.Equal(new[] { before }, s.Scroll(1200));
        Assert.Empty(s.Errors);
    }
}
