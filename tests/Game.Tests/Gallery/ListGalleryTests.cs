/*
 * Runs the list gallery offscreen and checks it by view ids, report lines, content offsets and
 * pixels. Each test works inside _gpu.Run, where Attach starts the host and brings up a new
 * screen, and asserts on the returned values afterwards. Wheel passes its input through Input,
 * while Drag and Click go straight to EventSystem. Layout and easing need time, so the tests let
 * frames pass before they read positions.
 */
using Deduz;
using Desktop.Tests;
using Playhost;
using ReactiveBindings;
using XColor = Microsoft.Xna.Framework.Color;

namespace Game.Tests.Gallery;

/// <summary>
/// The list gallery offscreen: the wheel and drags run the 10,000-item lists with a handful of views alive, Focus
/// centres item 500, the carousel snaps back and moves on, Next snaps the scroller, the toggle sorts by group.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class ListGalleryTests : IDisposable
{
    private const int W = ListGalleryScreen.Width;
    private const int H = ListGalleryScreen.Height;
    private readonly GpuFixture _gpu;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own host; the GPU
    /// fixture is passed in.
    /// </summary>
    private readonly GpuFixture.GpuHost _host;

    public ListGalleryTests(GpuFixture gpu)
    {
        _gpu = gpu;
        _host = gpu.NewHost();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_wheel_and_drags_run_through_the_10000_items_with_a_handful_of_views_and_nothing_drawn_outside()
    {
        var (rows, cards, alive, end, frame) = _gpu.Run(_ =>
        {
            var screen = Attach(null);
            Frames(2);
            var most = 0;
            for (var i = 0; i < 60; i++)
            {
                Wheel(ListGalleryScreen.RowsAt, -4);
                // Taken after each step, as the peak number of views matters and not just the last
                // one.
                most = Math.Max(most, Math.Max(screen.Rows.FrameItems.Count, screen.Cards.FrameItems.Count));
            }

            Drag(ListGalleryScreen.CardsAt, new Vector2(-400, 0));
            Frames(60);
            var rowIds = ListGalleryScreen.VisibleIds(screen.Rows);
            var cardIds = ListGalleryScreen.VisibleIds(screen.Cards);
            most = Math.Max(most, Math.Max(screen.Rows.FrameItems.Count, screen.Cards.FrameItems.Count));

            // To the far end: the last rows show.
            screen.Rows.ScrollRect!.VerticalNormalizedPosition = 0;
            Frames(2);
            // Evaluated from left to right: the ids are read before Draw runs one more frame.
            return (rowIds, cardIds, most, ListGalleryScreen.VisibleIds(screen.Rows), Draw());
        });

        Assert.InRange(rows[0], 100, 400);
        // Consecutive ids show that no row in the window is missing, doubled or out of order.
        Assert.Equal(Enumerable.Range(rows[0], rows.Count), rows);
        // A drag of 400 passes six cards of 66, hence the lower bound; the wide upper one allows
        // for movement after the release.
        Assert.InRange(cards[0], 6, 60);
        Assert.Equal(Enumerable.Range(cards[0], cards.Count), cards);
        // About 400 / 26 = 15 rows fit the window, so 22 leaves room for a few views beyond its
        // edges.
        Assert.InRange(alive, 3, 22);
        Assert.Equal(ListGalleryScreen.ItemCount - 1, end[^1]);

        // Just below the rows' window the ground shows: what left it is clipped.
        var below = Pixel(frame, ListGalleryScreen.RowsAt + new Vector2(0, -203));
        // The point lies 3 below the window's edge and above the focus button. The ground is about
        // 26, 28, 36 in bytes, while a row's blue, about 61, 92, 148, would break the limits.
        Assert.True(below.R < 40 && below.G < 40 && below.B < 50, $"ground below the window: {below}");
    }

    [Fact]
    public void Thirty_notches_bring_the_same_rows_into_view_however_many_frames_they_come_in()
    {
        // A loaded machine hands the window's wheel over in fewer frames; the list keeps more views behind a long step.
        var firsts = _gpu.Run(_ => new[] { 1, 3, 10, 15, 30 }.Select(perFrame =>
        {
            var screen = Attach(null);
            Frames(2);
            // The step sizes all divide 30, so each new screen gets the same total: 10 a frame
            // makes three wheel frames.
            for (var i = 0; i < 30 / perFrame; i++)
            {
                Wheel(ListGalleryScreen.RowsAt, -perFrame);
            }

            Frames(2);
            return (perFrame, first: ListGalleryScreen.FirstVisibleId(screen.Rows));
        }).ToList());

        Assert.All(firsts, f => Assert.Equal((f.perFrame, firsts[0].first), f));
        Assert.InRange(firsts[0].first, 15, 30);
    }

    [Fact]
    public void Focus_brings_item_500_to_the_middle_of_both_lists()
    {
        var (row, card) = _gpu.Run(_ =>
        {
            var screen = Attach(null);
            Frames(2);
            Click(ListGalleryScreen.FocusAt);
            // Click runs no frame itself; these let both lists move to the item.
            Frames(3);
            return (Middle(screen.Rows, vertical: true), Middle(screen.Cards, vertical: false));
        });

        Assert.InRange(row, -10, 10);
        Assert.InRange(card, -10, 10);
    }

    /// <summary>
    /// A page with its gap is 170 wide: 20 falls back to page 1, 120 goes on to page 2, and 200,
    /// more than a whole page, ends on page 3.
    /// </summary>
    [Theory]
    [InlineData(-20, 1)]
    [InlineData(-120, 2)]
    [InlineData(-200, 3)]
    public void The_carousel_eases_back_after_a_short_drag_and_on_after_a_long_one(float dragged, int page)
    {
        var (seen, offset) = _gpu.Run(_ =>
        {
            var lines = new List<string>();
            var screen = Attach(lines.Add);
            Frames(30);
            // Lines reported before the drag are skipped, so a match below comes from the drag.
            var before = lines.Count;
            Drag(ListGalleryScreen.CarouselAt, new Vector2(dragged, 0));
            Frames(90);
            return (lines.Skip(before).ToList(), -screen.Carousel.ScrollView!.Content!.AnchoredPosition.X);
        });

        Assert.Contains("carousel settled " + page, seen);
        // The content moves left as pages advance, hence the negated offset; page 3 rests at 2 *
        // 170 = 340.
        Assert.InRange(offset, (page - 1) * 170 - 1.5f, (page - 1) * 170 + 1.5f);
    }

    [Fact]
    public void Next_snaps_to_the_following_tile_and_the_toggle_sorts_the_people_by_group()
    {
        var (offset, byName, byGroup) = _gpu.Run(_ =>
        {
            var screen = Attach(null);
            Frames(2);
            var names = screen.SortedNames();
            Click(ListGalleryScreen.NextAt);
            Frames(45);
            Click(ListGalleryScreen.ByGroupAt);
            Frames(2);
            return (-screen.Snapping.ScrollView!.Content!.AnchoredPosition.X, names, screen.SortedNames());
        });

        // One tile of 100 and its gap of 10.
        Assert.Equal(110, offset, 1);
        Assert.Equal(["Ada", "Bo", "Ilse"], byName.Take(3));
        // The three of "ash" come first, in the order they have in the People array, then the
        // first of "birch".
        Assert.Equal(["Ilse", "Tamsin", "Nell", "Bo"], byGroup.Take(4));
    }

    // Where item 500's middle stands from the middle of the list's viewport, along its axis.
    private static float Middle(ReactiveBindings.Applicators.VirtualCollectionApplicator list, bool vertical)
    {
        var viewport = list.ScrollRect!.ViewRect!.ScreenRect;
        foreach (var view in list.FrameItems)
        {
            if (view.LookupProperty(new PropertyKey("id", PropertyType.Integer)) is IProperty<int> { Value: ListGalleryScreen.FocusIndex })
            {
                var r = ((RectTransform)view.Transform).ScreenRect;
                return vertical ? r.Center.Y - viewport.Center.Y : r.Center.X - viewport.Center.X;
            }
        }

        // Item 500 has no live view; NaN lies in no range, so the caller's assertion fails.
        return float.NaN;
    }

    private ListGalleryScreen Attach(Action<string>? report)
    {
        GalleryHost.Start(_host, W, H);
        var screen = ListGalleryScreen.Build(report);
        // The returned task is not awaited; callers run frames before they look at the screen.
        _ = screen.Attach(null, new Kernel(), CancellationToken.None);
        return screen;
    }

    private static void Wheel(Vector2 at, float notches)
    {
        // The move puts the pointer over the list before the notches arrive. The closing
        // BeginFrame ends this input frame, so later frames do not scroll by the same notches
        // again.
        Input.BeginFrame();
        Input.AddPointerSample(new PointerSample(0, PointerSampleKind.Move, at));
        Input.AddScroll(new Vector2(0, notches));
        HostFrame.Run(0.02f);
        Input.BeginFrame();
    }

    // A drag in twelve steps, one a frame, then let go.
    private static void Drag(Vector2 from, Vector2 by)
    {
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Move, from));
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, from));
        // The last step already reaches from + by, so the release adds no movement; a drag of -120
        // moves 10 a frame.
        for (var i = 1; i <= 12; i++)
        {
            EventSystem.Handle(new PointerSample(0, PointerSampleKind.Move, from + by * (i / 12f)));
            HostFrame.Run(0.02f);
        }

        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Up, from + by));
    }

    private static void Click(Vector2 at)
    {
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Move, at));
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Down, at));
        EventSystem.Handle(new PointerSample(0, PointerSampleKind.Up, at));
    }

    private static void Frames(int count) => GalleryHost.Frames(count);

    private XColor[] Draw()
    {
        // One more frame draws the current state before the pixels are read back.
        Frames(1);
        return _gpu.ReadFrame(W, H);
    }

    private static XColor Pixel(XColor[] frame, Vector2 at) => GalleryHost.Pixel(frame, W, H, at);
}
