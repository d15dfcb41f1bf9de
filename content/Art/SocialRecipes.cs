/*
 * Draws the icons of the social screens into one atlas and names them by key. The key methods put
 * a group prefix before a state, and both Bake and Keys build on them, so the names they give
 * agree. Bake only queues a key and a drawing action per icon, then hands the list to ArtPage.Bake
 * with the atlas name and cell size. The drawing methods use fixed coordinates in a 128 by 128
 * cell centred on (64, 64) and paint back to front.
 */
using Playhost;
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The social screens' page: a dot per online status, a mark per squad place, a game mode card per shade, the
/// profile's avatar ring and a mark for each side of a profile conflict.
/// </summary>
public static class SocialRecipes
{
    public const int Cell = 128;
    public const string Atlas = "Art/Social/Atlas";

    public const string AvatarRing = "avatar/ring";

    /// <summary>The online statuses a friend's row shows, by the names the peer gives them.</summary>
    public static readonly string[] Statuses = ["none", "offline", "menu", "matchmaking", "battle"];

    /// <summary>The states of a squad place, lower-cased; a member's and the player's own come crowned too, for the squad's leader.</summary>
    public static readonly string[] Places = ["self", "member", "invited", "empty", "notavailable", "self" + LeaderSuffix, "member" + LeaderSuffix];

    /// <summary>What a place's state takes on for the squad's leader.</summary>
    public const string LeaderSuffix = "-leader";

    /// <summary>The two sides of a profile conflict.</summary>
    public static readonly string[] Sides = ["local", "remote"];

    /// <summary>How many shades the game mode cards come in; a mode takes the one its name hashes to.</summary>
    public const int ModeShades = 6;

    public static string Status(string status) => "status/" + status;

    public static string Place(string state) => "place/" + state;

    public static string Side(string side) => "side/" + side;

    /// <summary>
    /// Invariant formatting keeps the key the same under any culture. The shade is not
    /// range-checked: only 0 to 5 are baked, so Mode(6) gives a key that Bake does not draw.
    /// </summary>
    public static string Mode(int shade) => "mode/" + shade.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Every key of the page.</summary>
    public static IEnumerable<string> Keys =>
        [.. Statuses.Select(Status), .. Places.Select(Place), .. Sides.Select(Side), .. Enumerable.Range(0, ModeShades).Select(Mode), AvatarRing];

    /// <summary>
    /// Queues the same keys that Keys lists. A new status or place needs an entry in its array and,
    /// unless the default drawing suits it, a case in the drawing switch.
    /// </summary>
    public static IReadOnlyDictionary<string, Sprite> Bake()
    {
        var jobs = new List<(string Key, Action<SKCanvas> Draw)>();
        foreach (var status in Statuses)
        {
            jobs.Add((Status(status), c => StatusDot(c, status)));
        }

        foreach (var place in Places)
        {
            jobs.Add((Place(place), c => PlaceMark(c, place)));
        }

        // The sides are queued by literal name because each has its own drawing, so an entry added
        // to Sides appears in Keys but is not drawn until a job is added here.
        jobs.Add((Side("local"), static c => Device(c)));
        jobs.Add((Side("remote"), static c => Cloud(c)));
        for (var i = 0; i < ModeShades; i++)
        {
            // The actions capture the variable, not its value, and a for loop has a single i.
            // Without this copy, an action run after the loop would see 6; the foreach variables
            // above are new on each pass and need no copy.
            var shade = i;
            jobs.Add((Mode(shade), c => ModeCard(c, shade)));
        }

        jobs.Add((AvatarRing, static c => Ring(c)));
        return ArtPage.Bake(Atlas, Cell, jobs);
    }

    private static SKColor StatusColor(string status) => status switch
    {
        "menu" => new SKColor(90, 210, 110),
        "matchmaking" => new SKColor(250, 200, 60),
        "battle" => new SKColor(235, 110, 60),
        _ => new SKColor(130, 134, 150),
    };

    /// <summary>
    /// Layers a symbol over a disc in the status colour, so statuses differ by shape as well as
    /// colour. The states none and offline both take the grey default and the dash, and look alike.
    /// </summary>
    private static void StatusDot(SKCanvas canvas, string status)
    {
        var color = StatusColor(status);
        Ink.Circle(canvas, 64, 64, 40, color, 4);
        switch (status)
        {
            case "battle":
                // Two crossed blades.
                using (var blade = Ink.Line(new SKColor(255, 245, 230), 7))
                {
                    canvas.DrawLine(44, 44, 84, 84, blade);
                    canvas.DrawLine(84, 44, 44, 84, blade);
                }

                break;
            case "matchmaking":
                // The outline passes through the centre (64, 64) twice, which pinches it into two
                // triangles, an hourglass.
                using (var glass = Ink.Polygon(46, 40, 82, 40, 64, 64, 82, 88, 46, 88, 64, 64))
                {
                    Ink.Shape(canvas, glass, new SKColor(255, 250, 235), 2.5f);
                }

                break;
            case "menu":
                Ink.Circle(canvas, 64, 64, 16, Ink.Lighter(color, 0.6f), 0);
                break;
            default:
                using (var dash = Ink.Line(new SKColor(230, 230, 236), 7))
                {
                    canvas.DrawLine(46, 64, 82, 64, dash);
                }

                break;
        }

        Ink.Shine(canvas, 50, 46, 9);
    }

    private static void PlaceMark(SKCanvas canvas, string place)
    {
        switch (place)
        {
            case "empty":
                using (var ring = Ink.Line(new SKColor(200, 204, 216), 6))
                {
                    ring.PathEffect = SKPathEffect.CreateDash([14, 10], 0);
                    canvas.DrawCircle(64, 64, 42, ring);
                }

                using (var plus = Ink.Line(new SKColor(200, 204, 216), 8))
                {
                    canvas.DrawLine(64, 46, 64, 82, plus);
                    canvas.DrawLine(46, 64, 82, 64, plus);
                }

                break;
            case "notavailable":
                Ink.Circle(canvas, 64, 64, 42, new SKColor(90, 92, 104), 4);
                using (var shackle = Ink.Line(Ink.Outline, 7))
                {
                    // Angles run clockwise from the right, so a start of 180 with a sweep of 180
                    // is the upper half. Its ends stop at y 54, just above the body drawn next
                    // from y 56.
                    canvas.DrawArc(new SKRect(48, 36, 80, 72), 180, 180, false, shackle);
                }

                Ink.Rect(canvas, new SKRect(42, 56, 86, 90), 6, new SKColor(170, 172, 184), 3);
                break;
            default:
                // The suffix is cut off before the colour is chosen: self-leader becomes self and
                // keeps the gold, member-leader becomes member and takes the default blue.
                var crowned = place.EndsWith(LeaderSuffix, StringComparison.Ordinal);
                var color = (crowned ? place[..^LeaderSuffix.Length] : place) switch
                {
                    "self" => new SKColor(250, 200, 60),
                    "invited" => new SKColor(150, 160, 190),
                    _ => new SKColor(90, 160, 235),
                };
                Person(canvas, color);
                if (crowned)
                {
                    // The leader's crown.
                    using var crown = Ink.Polygon(42, 34, 52, 20, 64, 32, 76, 20, 86, 34, 86, 42, 42, 42);
                    Ink.Shape(canvas, crown, new SKColor(255, 220, 90), 2.5f);
                }
                else if (place == "invited")
                {
                    Ink.Circle(canvas, 94, 94, 18, new SKColor(250, 200, 60), 3);
                    using var dots = Ink.Fill(Ink.Outline);
                    for (var i = -1; i <= 1; i++)
                    {
                        canvas.DrawCircle(94 + (i * 8), 94, 3, dots);
                    }
                }

                break;
        }
    }

    /// <summary>
    /// The body goes first so that the head, which reaches down to y 78, covers the body's top edge
    /// at y 70.
    /// </summary>
    private static void Person(SKCanvas canvas, SKColor color)
    {
        using var body = new SKPath();
        body.AddRoundRect(new SKRoundRect(new SKRect(30, 70, 98, 112), 26, 22));
        Ink.Shape(canvas, body, Ink.Darker(color, 0.15f));
        Ink.Circle(canvas, 64, 56, 22, color);
        Ink.Shine(canvas, 56, 48, 7);
    }

    private static void Device(SKCanvas canvas)
    {
        Ink.Rect(canvas, new SKRect(40, 16, 88, 112), 10, new SKColor(70, 80, 100), 4);
        Ink.Rect(canvas, new SKRect(46, 26, 82, 96), 4, new SKColor(120, 190, 240), 2);
        Ink.Circle(canvas, 64, 104, 4, new SKColor(200, 205, 215), 0);
        Ink.Shine(canvas, 56, 36, 8);
    }

    private static void Cloud(SKCanvas canvas)
    {
        var color = new SKColor(225, 235, 250);
        using var cloud = new SKPath();
        cloud.AddCircle(46, 74, 22);
        cloud.AddCircle(68, 58, 28);
        cloud.AddCircle(90, 76, 20);
        cloud.AddRoundRect(new SKRoundRect(new SKRect(26, 74, 108, 96), 11, 11));
        // Simplify merges the overlapping circles and base into one contour, so the outline of
        // each does not show inside the cloud. It returns null when it fails, and the unmerged
        // path is drawn then.
        using var merged = cloud.Simplify() ?? cloud;
        Ink.Shape(canvas, merged, color);
        using var arrow = Ink.Polygon(64, 62, 78, 78, 70, 78, 70, 90, 58, 90, 58, 78, 50, 78);
        Ink.Shape(canvas, arrow, new SKColor(90, 150, 230), 2);
    }

    private static void ModeCard(SKCanvas canvas, int shade)
    {
        // Hues lie 60 degrees apart, starting at 15: shade 0 gives 15, shade 3 gives 195, shade 5
        // gives 315.
        var color = SKColor.FromHsl((shade * 360f / ModeShades) + 15, 58, 50);
        Ink.Rect(canvas, new SKRect(10, 10, 118, 118), 16, Ink.Darker(color, 0.25f), 4);
        Ink.Rect(canvas, new SKRect(20, 20, 108, 108), 12, color, 2);
        // A banner on a pole: the event's flag, its stripe count set by the shade so neighbours tell apart.
        using (var pole = Ink.Line(Ink.Outline, 5))
        {
            canvas.DrawLine(44, 30, 44, 100, pole);
        }

        using var flag = Ink.Polygon(46, 32, 92, 40, 46, 66);
        Ink.Shape(canvas, flag, Ink.Lighter(color, 0.55f), 2.5f);
        using var stripe = Ink.Line(Ink.Darker(color, 0.1f), 3);
        // Shades 0 to 5 get 1, 2, 3, 1, 2 and 3 stripes; shade 4, for example, has two, starting
        // at y 40 and 48. Shades with equal counts differ by hue.
        for (var i = 0; i < (shade % 3) + 1; i++)
        {
            var y = 40 + (i * 8);
            canvas.DrawLine(50, y, 70, y + 2, stripe);
        }

        Ink.Rect(canvas, new SKRect(32, 96, 96, 104), 3, Ink.Lighter(color, 0.3f), 2);
        Ink.Shine(canvas, 34, 30, 8);
    }

    /// <summary>
    /// The strokes must go from widest to narrowest. The dark one spans radii 47 to 61 and the gold
    /// 49.5 to 58.5, which leaves 2.5 units of outline on both sides; the pale one lies along the
    /// gold's inner edge.
    /// </summary>
    private static void Ring(SKCanvas canvas)
    {
        using (var outer = Ink.Line(Ink.Outline, 14))
        {
            canvas.DrawCircle(64, 64, 54, outer);
        }

        using (var gold = Ink.Line(new SKColor(245, 200, 80), 9))
        {
            canvas.DrawCircle(64, 64, 54, gold);
        }

        using (var inner = Ink.Line(new SKColor(255, 236, 160), 3))
        {
            canvas.DrawCircle(64, 64, 50, inner);
        }
    }
}
