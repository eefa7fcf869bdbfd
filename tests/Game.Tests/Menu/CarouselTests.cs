/*
 * Checks the card carousel UI_InfiniteScroll at two levels. The static helpers for wrapping,
 * flicks, styling and side taps are called directly with plain numbers. Placement, snapping,
 * scaling and dragging run on a live component that Bare builds on a headless Host, which is
 * stepped frame by frame and disposed when the test ends. Content position runs against the item
 * index: moving the content by -D brings the next item to the centre, so item i is centred at x =
 * -i * D.
 */
using CardTable.Engine;
using CardTable.Game.Menu;

namespace CardTable.Game.Tests;

public class CarouselTests
{
    /// <summary>
    /// Spacing of the items, a round number so that positions read as places: x = -950 is 9.5
    /// places along.
    /// </summary>
    const float D = 100f;

    /// <summary>A bare carousel of <paramref name="count"/> items on a headless host.</summary>
    sealed class Bare : IDisposable
    {
        public readonly Host Host = new();
        public readonly UI_InfiniteScroll Scroll;
        public readonly RectTransform Content;
        public readonly List<RectTransform> Items = new();

        public Bare(int count, bool infinity)
        {
            Host.Scenes.Register(0, "zero", () => { });
            Host.Start(0);
            var canvas = Canvas.Create("Canvas");
            var view = new GameObject("view", canvas.transform, true);
            ((RectTransform)view.transform).Stretch();
            // Inactive while it is assembled, so that the carousel is switched on only once its
            // items, mode and spacing are in place.
            view.SetActive(false);
            Content = (RectTransform)new GameObject("content", view.transform, true).transform;
            Content.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            for (int i = 0; i < count; i++)
            {
                var item = (RectTransform)new GameObject("item" + i, Content, true).transform;
                item.sizeDelta = new Vector2(50, 50);
                Items.Add(item);
            }
            var rect = view.AddComponent<ScrollRect>();
            rect.content = Content;
            rect.horizontal = true;
            rect.vertical = false;
            // Lets the content travel past its own bounds; a clamped or elastic ScrollRect would
            // pull it back from positions such as -950.
            rect.movementType = ScrollRect.MovementType.Unrestricted;
            Scroll = view.AddComponent<UI_InfiniteScroll>();
            Scroll.IsInfinity = infinity;
            Scroll.ItemDistance = D;
            view.SetActive(true);
        }

        /// <summary>
        /// Moves the content without a drag, so no flick or snap takes part. A test that reads the
        /// scales steps the host afterwards.
        /// </summary>
        public void At(float x) => Content.localPosition = new Vector3(x, 0, 0);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The % operator keeps the sign of its left side, so -8 % 7 is -1; the result has to be
    /// brought into 0 to b - 1, here 6.
    /// </summary>
    [Theory]
    [InlineData(-1, 7, 6)]
    [InlineData(-8, 7, 6)]
    [InlineData(7, 7, 0)]
    [InlineData(15, 7, 1)]
    [InlineData(0, 7, 0)]
    public void Modulo_wraps_negative_numbers_into_the_range(int a, int b, int expected) => Assert.Equal(expected, UI_InfiniteScroll.Modulo(a, b));

    /// <summary>
    /// The limits are 30 frames and distances of 100 and 200. Direction does not count: 250 to 100
    /// and 100 to 250 are both 150 long. Frame 30 still passes and 31 does not.
    /// </summary>
    [Theory]
    [InlineData(30, 250f, 100f, true)]
    [InlineData(30, 100f, 250f, true)]
    [InlineData(30, 250f, 150f, false)]
    [InlineData(30, 300f, 100f, false)]
    [InlineData(31, 250f, 100f, false)]
    [InlineData(1, 250f, 249f, false)]
    [InlineData(0, 299f, 100f, true)]
    public void A_flick_is_short_in_frames_and_between_the_thresholds_exclusive(int frames, float begin, float end, bool flick)
        => Assert.Equal(flick, UI_InfiniteScroll.IsFlick(frames, 30, begin, end, 100, 200));

    // Without wrap-around: snapping rounds halves to even and stays within the items.
    [Theory]
    [InlineData(-150f, 2, -200f)]
    [InlineData(-250f, 2, -200f)]
    [InlineData(-50f, 0, 0f)]
    [InlineData(-149f, 1, -100f)]
    [InlineData(80f, 0, 0f)]
    [InlineData(-900f, 4, -400f)]
    public void Snapping_without_wrap_around(float x, int screen, float closest)
    {
        // The screen is -x / D, rounded and then held between 0 and 4: -150 gives 1.5 and so 2,
        // -250 gives 2.5 and also 2, 80 rounds to -1 and is held at 0, -900 gives 9 and is held at
        // 4.
        using var b = new Bare(5, false);
        b.At(x);
        Assert.Equal(screen, b.Scroll.CurrentScreen());
        Assert.Equal(closest, b.Scroll.FindClosestFrom(new Vector3(x, 0, 0)).X);
    }

    [Theory]
    [InlineData(-950f, 10, -1000f)]
    [InlineData(250f, -2, 200f)]
    [InlineData(150f, -2, 200f)]
    public void With_wrap_around_the_screen_is_not_reduced(float x, int screen, float closest)
    {
        // The screen counts on past the seven items, so the target stays beside the current
        // position: -950 gives 9.5, rounds to 10 and snaps to -1000. Modulo(10, 7) would name the
        // item, 3.
        using var b = new Bare(7, true);
        b.At(x);
        Assert.Equal(screen, b.Scroll.CurrentScreen());
        Assert.Equal(closest, b.Scroll.FindClosestFrom(new Vector3(x, 0, 0)).X);
    }

    [Fact]
    public void Seven_wrapping_items_are_placed_around_the_starting_one()
    {
        using var b = new Bare(7, true);
        var xs = b.Items.Select(i => i.anchoredPosition.X).ToArray();
        // 0, 1, 2 at 0, D, 2D; 6, 5, 4, 3 at -D to -4D, where the last goes round to 3D.
        Assert.Equal(new[] { 0f, D, 2 * D, 3 * D, -3 * D, -2 * D, -D }, xs);
    }

    [Fact]
    public void Items_without_wrap_around_stand_in_a_row()
    {
        using var b = new Bare(4, false);
        Assert.Equal(new[] { 0f, D, 2 * D, 3 * D }, b.Items.Select(i => i.anchoredPosition.X));
    }

    // x, the centred item, its neighbour, how far towards the neighbour
    [Theory]
    [InlineData(0f, 0, 1, 0f)]
    [InlineData(-40f, 0, 1, 0.4f)]
    [InlineData(-140f, 1, 2, 0.4f)]
    [InlineData(40f, 0, 6, 0.4f)]
    [InlineData(140f, 6, 5, 0.4f)]
    [InlineData(-700f, 0, 1, 0f)]
    public void The_styling_of_the_centre_and_its_neighbour(float x, int centre, int neighbour, float t)
    {
        // The nearest whole place gives the centre and the remainder points to the neighbour: x =
        // 140 is place -1.4, so item 6 (-1 wrapped), neighbour 5 (-2 wrapped) and 0.4 of the way.
        // With no remainder the following item is the neighbour.
        var (c, n, f) = UI_InfiniteScroll.StyleOf(x, D, 7);
        Assert.Equal(centre, c);
        Assert.Equal(neighbour, n);
        Assert.Equal(t, f, 3);
    }

    [Fact]
    public void The_centred_card_is_full_size_and_the_others_are_small()
    {
        using var b = new Bare(7, true);
        b.Host.Step();
        Assert.Equal(1f, b.Items[0].localScale.X, 3);
        Assert.Equal(0.7f, b.Items[1].localScale.X, 3);
        // Halfway between items 0 and 1 each has lost half of the 0.3 between full and small size:
        // 1 - 0.5 * 0.3 = 0.85. It therefore does not matter which of them rounding takes as the
        // centre.
        b.At(-50f);
        b.Host.Step();
        Assert.Equal(0.85f, b.Items[0].localScale.X, 3);
        Assert.Equal(0.85f, b.Items[1].localScale.X, 3);
        Assert.Equal(0.7f, b.Items[3].localScale.X, 3);
    }

    // tapped card, centred card: null for no scroll, else the direction and whether it is two places
    [Theory]
    [InlineData(0, 1, true, false)]
    [InlineData(6, 1, true, true)]
    [InlineData(2, 1, false, false)]
    [InlineData(3, 1, false, true)]
    [InlineData(6, 0, true, false)]
    [InlineData(1, 6, false, true)]
    public void A_tap_beside_the_centre_scrolls_to_it(int id, int centre, bool left, bool twice)
        => Assert.Equal((left, twice), UI_InfiniteScroll.SideTap(id, centre, 7));

    /// <summary>
    /// In a ring of seven, two places on either side of the centre can be tapped, which leaves two
    /// out of reach. Card 4 with 0 in the centre is three places back, as -3 wraps to 4.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    public void A_tap_three_places_away_does_nothing(int id, int centre) => Assert.Null(UI_InfiniteScroll.SideTap(id, centre, 7));

    [Fact]
    public void A_quick_flick_moves_one_card_and_a_slow_or_long_drag_snaps_to_the_nearest()
    {
        using var b = new Bare(7, true);
        var view = b.Scroll.gameObject;
        var image = view.AddComponent<Image>();
        image.color = Color.Clear;
        // Moves in equal steps, one per frame, so the duration can change while the distance stays
        // the same.
        void Drag(float from, float to, int frames)
        {
            b.Host.Input.PointerDown(new Vector2(from, 500)); b.Host.Step();
            for (int i = 1; i <= frames; i++) { b.Host.Input.PointerMove(new Vector2(from + (to - from) * i / frames, 500)); b.Host.Step(); }
            b.Host.Input.PointerUp(new Vector2(to, 500)); b.Host.Step();
        }

        Drag(900, 750, 5);
        Assert.True(b.Scroll.LastDragWasFlick);
        Assert.Equal(1, b.Scroll.CurrentScreenIndex);
        Assert.Equal(-D, b.Scroll.LerpTarget.X);

        // Gives the snap time to finish, so the next drag starts from a resting carousel.
        b.Host.RunFor(2f);
        Drag(900, 1050, 5);
        Assert.True(b.Scroll.LastDragWasFlick);
        Assert.Equal(0, b.Scroll.CurrentScreenIndex);

        b.Host.RunFor(2f);
        // The same 150 units as the first flick; only the 40 frames make it too slow.
        Drag(900, 750, 40);
        Assert.False(b.Scroll.LastDragWasFlick);
        Assert.True(b.Scroll.IsSnapping);
    }

    [Fact]
    public void Without_wrap_around_a_flick_stays_on_the_first_and_the_last_item()
    {
        using var b = new Bare(3, false);
        b.Scroll.gameObject.AddComponent<Image>().color = Color.Clear;
        // Asserts the flick itself, so that staying on an end item cannot pass merely because the
        // gesture was not recognised.
        void Flick(float dx)
        {
            b.Host.Input.PointerDown(new Vector2(900, 500)); b.Host.Step();
            b.Host.Input.PointerMove(new Vector2(900 + Math.Sign(dx) * 20, 500)); b.Host.Step();
            b.Host.Input.PointerMove(new Vector2(900 + dx, 500)); b.Host.Step();
            b.Host.Input.PointerUp(new Vector2(900 + dx, 500)); b.Host.Step();
            Assert.True(b.Scroll.LastDragWasFlick);
            b.Host.RunFor(2f);
        }
        Flick(170);
        Assert.Equal(0, b.Scroll.CurrentScreenIndex);
        Assert.Equal(0f, b.Scroll.LerpTarget.X);
        // Three flicks for two remaining items: 0 to 1, 1 to 2, and the last has nowhere to go.
        Flick(-170);
        Flick(-170);
        Flick(-170);
        Assert.Equal(2, b.Scroll.CurrentScreenIndex);
        Assert.Equal(-2 * D, b.Scroll.LerpTarget.X);
    }
}
