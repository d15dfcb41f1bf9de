using System.Globalization;
using Playhost;
using WindowTesting;

namespace Game.Tests.Gallery;

/// <summary>
/// The list gallery in a window under Xvfb: the wheel runs the 10,000 rows, a drag the 10,000 cards, Focus brings
/// item 500 to the middle of both, and the carousel snaps back after a short drag and moves on after a long one.
/// Screenshots of the lists at item 500 and of the carousel go into TestResults/screens.
/// </summary>
public sealed class ListGalleryWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);
    private XDisplaySession? _x;
    private WindowPointer _pointer = null!;

    public void Dispose() => _x?.Dispose();

    [Fact]
    public void The_wheel_and_a_drag_run_the_long_lists_focus_centres_500_and_the_carousel_snaps()
    {
        _x = XDisplaySession.Start(620, 720, "1024x768x24", Patience);
        _x.StartChild(typeof(Program).Assembly.Location, "list-gallery");
        _x.WaitFor(l => l == "attached");
        _pointer = new WindowPointer(_x, _x.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", ListGalleryWindow.Title).Split('\n')[0].Trim(),
            ListGalleryScreen.Height);

        // Wheel notches down over the rows.
        _pointer.Move(ListGalleryScreen.RowsAt);
        Thread.Sleep(200);
        _x.Tool("xdotool", "click", "--repeat", "30", "--delay", "20", "5");
        var wheeled = Frame(_x.WaitFor(l => Frame(l) is { Rows: >= 15 }))!.Value;
        Assert.InRange(wheeled.RowViews, 3, 22);

        // A drag to the left over the cards.
        Drag(ListGalleryScreen.CardsAt, -240);
        var dragged = Frame(_x.WaitFor(l => Frame(l) is { Cards: >= 3 }))!.Value;
        Assert.InRange(dragged.CardViews, 3, 14);

        _pointer.Click(ListGalleryScreen.FocusAt);
        _x.WaitFor(l => l == "focused 500");
        _x.WaitFor(l => Frame(l) is { Rows: >= 485 and <= 500, Cards: >= 492 and <= 500 });
        _pointer.Shot("gallery-virtual-list.png");

        // Twenty pixels back: the page eases back; 120 on: the next page.
        Drag(ListGalleryScreen.CarouselAt, -20);
        _x.WaitFor(l => l == "carousel settled 1");
        Drag(ListGalleryScreen.CarouselAt, -120);
        _x.WaitFor(l => l == "page 2");
        _x.WaitFor(l => l == "carousel settled 2");
        _pointer.Shot("gallery-carousel.png");
        Assert.DoesNotContain(_x.Seen, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    private void Drag(Vector2 from, float dx)
    {
        _pointer.Move(from);
        Thread.Sleep(100);
        _x!.Tool("xdotool", "mousedown", "1");
        for (var i = 1; i <= 8; i++)
        {
            Thread.Sleep(30);
            _pointer.Move(from + new Vector2(dx * i / 8, 0));
        }

        Thread.Sleep(60);
        _x.Tool("xdotool", "mouseup", "1");
    }

    // "rows R views V cards C views U".
    private static (int Rows, int RowViews, int Cards, int CardViews)? Frame(string line)
    {
        var parts = line.Split(' ');
        if (parts is not ["rows", var rows, "views", var rowViews, "cards", var cards, "views", var cardViews])
        {
            return null;
        }

        static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
        return (Int(rows), Int(rowViews), Int(cards), Int(cardViews));
    }
}
