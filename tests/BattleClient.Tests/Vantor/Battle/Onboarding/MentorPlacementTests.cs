/*
 * Checks the rectangle that MentorPlacement.Place returns for a banner, a set of widget rectangles
 * and a starting edge. A table of layouts runs at 1280 x 720, with an overlap test beside the
 * expected place, and a second test scales one of those layouts to other window sizes. Both
 * compare through Near.
 */
using global::Vantor.Game;
using Playhost;

namespace BattleClient.Tests.Vantor.Battle.Onboarding;

/// <summary>Where the mentor's banner stands among a screen's widgets, in screen pixels with y up.</summary>
public sealed class MentorPlacementTests
{
    private static readonly Rect Window = new(0, 0, 1280, 720);
    private static readonly Vector2 Banner = new(560, 84);

    // The lobby's header at the top-left corner (Rename at its right end), Settings at the top-right one, Battle under the middle.
    private static readonly Rect Header = new(16, 588, 420, 116);
    private static readonly Rect Settings = new(1084, 648, 180, 56);
    private static readonly Rect Battle = new(540, 250, 200, 70);

    /// <summary>
    /// With a margin of 40 and a gap of 16, the bare top place is x = (1280 - 560) / 2 = 360 and y
    /// = 720 - 40 - 84 = 596. Beside the header x becomes 16 + 420 + 16 = 452; under the strip y
    /// becomes 620 - 16 - 84 = 520.
    /// </summary>
    public static TheoryData<string, Rect[], bool, Rect> Cases => new()
    {
        { "a bare screen: at the top, in the middle", [], true, new Rect(360, 596, 560, 84) },
        { "a bare screen from the bottom", [], false, new Rect(360, 40, 560, 84) },
        { "beside the header, as near the middle as the room allows", [Header, Settings, Battle], true, new Rect(452, 596, 560, 84) },
        { "under a strip across the top", [new Rect(0, 620, 1280, 60)], true, new Rect(360, 520, 560, 84) },
        { "from the bottom, over a strip along it", [new Rect(0, 20, 1280, 60)], false, new Rect(360, 96, 560, 84) },
        { "no room anywhere: at the top", [new Rect(0, 0, 1280, 720 * 0.9f)], true, new Rect(360, 596, 560, 84) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_banner_takes_the_first_clear_place_from_its_edge(string name, Rect[] widgets, bool fromTop, Rect expected)
    {
        var place = MentorPlacement.Place(Window, Banner, 40, 16, widgets, fromTop);

        Assert.True(Near(expected, place), name + ": " + place);
        // The skipped case leaves only 720 - 648 = 72 pixels for a banner 84 high, so its expected
        // place does overlap the widget.
        if (name != "no room anywhere: at the top")
        {
            Assert.All(widgets, w => Assert.False(place.X < w.XMax && w.X < place.XMax && place.Y < w.YMax && w.Y < place.YMax, name + " covers " + w));
        }
    }

    [Theory]
    [InlineData(800, 450)]
    [InlineData(1920, 1080)]
    public void At_another_window_size_the_same_widgets_scaled_leave_the_same_place_scaled(int width, int height)
    {
        var scale = Math.Min(width / 1280f, height / 720f);
        Rect Scaled(Rect r) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);

        var place = MentorPlacement.Place(Scaled(Window), Banner * scale, 40 * scale, 16 * scale, [Scaled(Header), Scaled(Settings), Scaled(Battle)], true);

        Assert.True(Near(Scaled(new Rect(452, 596, 560, 84)), place), place.ToString());
    }

    /// <summary>
    /// Half a pixel of slack in each field absorbs float rounding from the scaled rectangles.
    /// </summary>
    private static bool Near(Rect a, Rect b) => Math.Abs(a.X - b.X) < 0.5f && Math.Abs(a.Y - b.Y) < 0.5f && Math.Abs(a.Width - b.Width) < 0.5f && Math.Abs(a.Height - b.Height) < 0.5f;
}
