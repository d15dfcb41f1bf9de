using Playhost;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>A tavern of the catalog as its badge is drawn: its id and its number (1 the first).</summary>
public readonly record struct TavernArt(string Id, int Number);

/// <summary>
/// The trophy road's own page: a shield badge per tavern, tinted from its id and ringed with one stud per tavern
/// number, a plain badge for levels that open no tavern, and the ladder's milestone marks (a tick for collected, a
/// star for collectable, a padlock for locked, a broken ring for a level fallen below).
/// </summary>
public static class TrophyRoadRecipes
{
    public const int Cell = 128;
    public const string Atlas = "Art/TrophyRoad/Atlas";

    /// <summary>The badge of a level that opens no tavern.</summary>
    public const string PlainBadge = "level";

    public static readonly string[] Marks = ["mark/collected", "mark/collectable", "mark/locked", "mark/lost"];

    /// <summary>Draws every badge and mark on one page and gives their sprites by key: tavern id, <see cref="PlainBadge"/> or a mark.</summary>
    public static IReadOnlyDictionary<string, Sprite> Bake(IReadOnlyList<TavernArt> taverns)
    {
        ArgumentNullException.ThrowIfNull(taverns);
        var jobs = new List<(string Key, Action<SKCanvas> Draw)> { (PlainBadge, static c => Badge(c, new SKColor(120, 124, 140), 0)) };
        var seen = new HashSet<string>(StringComparer.Ordinal) { PlainBadge };
        foreach (var tavern in taverns)
        {
            if (string.IsNullOrEmpty(tavern.Id) || !seen.Add(tavern.Id))
            {
                continue;
            }

            var color = SKColor.FromHsl(Ink.Hash(tavern.Id) % 360, 55, 48);
            var number = Math.Clamp(tavern.Number, 0, 12);
            jobs.Add((tavern.Id, c => Badge(c, color, number)));
        }

        jobs.Add((Marks[0], static c => Tick(c)));
        jobs.Add((Marks[1], static c => Star(c)));
        jobs.Add((Marks[2], static c => Padlock(c)));
        jobs.Add((Marks[3], static c => Broken(c)));

        return ArtPage.Bake(Atlas, Cell, jobs);
    }

    private static void Badge(SKCanvas canvas, SKColor color, int studs)
    {
        using (var shield = new SKPath())
        {
            shield.MoveTo(64, 12);
            shield.LineTo(108, 28);
            shield.CubicTo(108, 74, 92, 102, 64, 118);
            shield.CubicTo(36, 102, 20, 74, 20, 28);
            shield.Close();
            Ink.Shape(canvas, shield, color, 4);
        }

        using (var inner = new SKPath())
        {
            inner.MoveTo(64, 26);
            inner.LineTo(94, 37);
            inner.CubicTo(94, 70, 84, 90, 64, 102);
            inner.CubicTo(44, 90, 34, 70, 34, 37);
            inner.Close();
            Ink.Shape(canvas, inner, Ink.Lighter(color, 0.25f), 2);
        }

        // A mug: the tavern's sign.
        Ink.Rect(canvas, new SKRect(50, 50, 74, 82), 4, new SKColor(240, 200, 90), 2.5f);
        using (var handle = Ink.Line(Ink.Outline, 5))
        {
            canvas.DrawArc(new SKRect(68, 56, 86, 76), -90, 180, false, handle);
        }

        Ink.Rect(canvas, new SKRect(48, 46, 76, 54), 3, new SKColor(250, 250, 240), 2);
        for (var i = 0; i < studs; i++)
        {
            var x = 64 + (i - (studs - 1) / 2f) * 12;
            Ink.Circle(canvas, x, 112 - Math.Abs(x - 64) * 0.4f, 4.5f, new SKColor(255, 215, 80), 1.5f);
        }

        Ink.Shine(canvas, 48, 36, 10);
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

    private static void Star(SKCanvas canvas)
    {
        Ink.Circle(canvas, 64, 64, 46, new SKColor(240, 170, 40), 4);
        var points = new float[20];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 34 : 15;
            var a = -Math.PI / 2 + i * Math.PI / 5;
            points[2 * i] = 64 + (float)(Math.Cos(a) * r);
            points[2 * i + 1] = 66 + (float)(Math.Sin(a) * r);
        }

        using var star = Ink.Polygon(points);
        Ink.Shape(canvas, star, new SKColor(255, 245, 200), 2.5f);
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

    private static void Broken(SKCanvas canvas)
    {
        using var ring = Ink.Line(new SKColor(210, 80, 70), 12);
        canvas.DrawArc(new SKRect(22, 22, 106, 106), 20, 140, false, ring);
        canvas.DrawArc(new SKRect(22, 22, 106, 106), 200, 140, false, ring);
        using var crack = Ink.Line(new SKColor(210, 80, 70), 8);
        canvas.DrawLine(50, 40, 78, 88, crack);
    }
}
