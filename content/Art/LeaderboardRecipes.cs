using Playhost;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The leaderboards' own page: a round badge per visual style, tinted from the style's name, a plain badge for a style
/// without one, medals for places 1 to 3, the milestone track's segment, tick and lock marks, and a refresh glyph.
/// </summary>
public static class LeaderboardRecipes
{
    public const int Cell = 128;
    public const string Atlas = "Art/Leaderboards/Atlas";

    /// <summary>The badge of a leaderboard whose style has none of its own.</summary>
    public const string PlainBadge = "style/plain";

    public const string Segment = "mark/segment";
    public const string Collected = "mark/collected";
    public const string Locked = "mark/locked";
    public const string Refresh = "refresh";

    /// <summary>The visual styles the sample leaderboards use.</summary>
    public static readonly string[] SampleStyles = ["arena"];

    public static readonly string[] Medals = ["medal/1", "medal/2", "medal/3"];

    /// <summary>The badge key of a visual style.</summary>
    public static string Badge(string style) => "style/" + style;

    /// <summary>Draws every badge, medal and mark on one page and gives their sprites by key.</summary>
    public static IReadOnlyDictionary<string, Sprite> Bake(IEnumerable<string> styles)
    {
        ArgumentNullException.ThrowIfNull(styles);
        var jobs = new List<(string Key, Action<SKCanvas> Draw)> { (PlainBadge, static c => Round(c, new SKColor(120, 124, 140), false)) };
        foreach (var style in styles.Where(static s => !string.IsNullOrEmpty(s)).Distinct(StringComparer.Ordinal))
        {
            var color = SKColor.FromHsl(Ink.Hash(style) % 360, 60, 45);
            jobs.Add((Badge(style), c => Round(c, color, true)));
        }

        SKColor[] metals = [new(250, 200, 50), new(200, 205, 215), new(205, 130, 70)];
        for (var i = 0; i < Medals.Length; i++)
        {
            var (metal, place) = (metals[i], i + 1);
            jobs.Add((Medals[i], c => Medal(c, metal, place)));
        }

        jobs.Add((Segment, static c => Ink.Rect(c, new SKRect(8, 52, 120, 76), 12, new SKColor(240, 190, 60), 3)));
        jobs.Add((Collected, static c => Tick(c)));
        jobs.Add((Locked, static c => Padlock(c)));
        jobs.Add((Refresh, static c => Arrows(c)));
        return Page(jobs);
    }

    private static Dictionary<string, Sprite> Page(List<(string Key, Action<SKCanvas> Draw)> jobs) => ArtPage.Bake(Atlas, Cell, jobs);

    private static void Round(SKCanvas canvas, SKColor color, bool laurels)
    {
        Ink.Circle(canvas, 64, 64, 54, Ink.Darker(color, 0.2f), 4);
        Ink.Circle(canvas, 64, 64, 40, color, 2.5f);
        if (laurels)
        {
            using var leaf = Ink.Line(new SKColor(250, 220, 110), 6);
            canvas.DrawArc(new SKRect(20, 20, 108, 108), 110, 70, false, leaf);
            canvas.DrawArc(new SKRect(20, 20, 108, 108), 0, 70, false, leaf);
        }

        // Three bars: the board's sign.
        for (var i = 0; i < 3; i++)
        {
            var top = i == 1 ? 44 : i == 0 ? 58 : 66;
            Ink.Rect(canvas, new SKRect(42 + i * 16, top, 54 + i * 16, 86), 2, new SKColor(250, 250, 240), 2);
        }

        Ink.Shine(canvas, 46, 42, 10);
    }

    private static void Medal(SKCanvas canvas, SKColor metal, int place)
    {
        using (var left = Ink.Polygon(40, 4, 60, 4, 72, 50, 52, 50))
        {
            Ink.Shape(canvas, left, new SKColor(200, 60, 60), 2.5f);
        }

        using (var right = Ink.Polygon(88, 4, 68, 4, 56, 50, 76, 50))
        {
            Ink.Shape(canvas, right, new SKColor(60, 90, 190), 2.5f);
        }

        Ink.Circle(canvas, 64, 82, 38, metal, 4);
        Ink.Circle(canvas, 64, 82, 27, Ink.Lighter(metal, 0.2f), 2);
        for (var i = 0; i < place; i++)
        {
            // One bar per place: the number, drawn without a font.
            var x = 64 + (i - (place - 1) / 2f) * 12;
            Ink.Rect(canvas, new SKRect(x - 4, 68, x + 4, 96), 2, Ink.Darker(metal, 0.45f), 0);
        }

        Ink.Shine(canvas, 50, 68, 8);
    }

    private static void Tick(SKCanvas canvas)
    {
        Ink.Circle(canvas, 64, 64, 46, new SKColor(70, 180, 90), 4);
        using var tick = Ink.Line(SKColors.White, 14);
        using var path = new SKPath();
        path.MoveTo(40, 66);
        path.LineTo(58, 84);
        path.LineTo(90, 46);
        canvas.DrawPath(path, tick);
    }

    private static void Padlock(SKCanvas canvas)
    {
        using (var shackle = Ink.Line(new SKColor(150, 155, 170), 12))
        {
            canvas.DrawArc(new SKRect(40, 22, 88, 74), 180, 180, false, shackle);
        }

        Ink.Rect(canvas, new SKRect(30, 56, 98, 110), 10, new SKColor(110, 115, 130), 4);
        Ink.Circle(canvas, 64, 80, 8, Ink.Outline, 0);
    }

    private static void Arrows(SKCanvas canvas)
    {
        using var outline = Ink.Line(Ink.Outline, 20);
        using var arc = Ink.Line(new SKColor(120, 200, 250), 12);
        var ring = new SKRect(26, 26, 102, 102);
        foreach (var paint in new[] { outline, arc })
        {
            canvas.DrawArc(ring, -60, 150, false, paint);
            canvas.DrawArc(ring, 120, 150, false, paint);
        }

        // Arrowheads at the arcs' ends, turning clockwise.
        using var bottom = Ink.Polygon(72, 86, 72, 118, 48, 102);
        Ink.Shape(canvas, bottom, new SKColor(120, 200, 250), 3);
        using var top = Ink.Polygon(56, 10, 56, 42, 80, 26);
        Ink.Shape(canvas, top, new SKColor(120, 200, 250), 3);
    }
}
