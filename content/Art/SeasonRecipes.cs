/*
 * Draws the season and quest pieces by name, at a size the caller gives. Pieces is the catalogue
 * of names, sizes and slicing margins, and Draw is the way in: it strips the prefix, paints the
 * plain pieces itself and passes the rest of a grouped name, such as the style after "badge/", to
 * a private painter. Badges, cards and quest frames take their colour from Tint. Drawing starts at
 * the canvas's origin without clearing or clipping, so the caller must place each piece first. The
 * margins in the catalogue and the corner sizes in the painters depend on each other.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The season and quests screens' pieces: the season track's rungs, the premium lock, the pass ribbon, a season badge
/// per style, a reward card per reward kind, the quest element frames per visual type, the quest point icons and the
/// progress bar. Frames and bars are light so the colour they are drawn in tints them.
/// </summary>
internal static class SeasonRecipes
{
    /// <summary>
    /// Draw accepts names with or without this, so "season/rung" and "rung" give the same piece.
    /// </summary>
    public const string Prefix = "season/";

    /// <summary>The reward kinds a card is drawn for, by the names the reward keys carry.</summary>
    public static readonly string[] RewardCards =
        ["None", "Character", "Equipment", "CharacterShard", "EquipmentShard", "Currency", "Chest", "Mode", "Pack", "Stage", "Skin", "BattlePass",
            "UncertainShard", "Tavern", "FullContentShard"];

    /// <summary>The quest element visual types a frame is drawn for.</summary>
    public static readonly string[] QuestFrames = ["common", "season", "premium", "ads", "halloween"];

    /// <summary>The season styles a badge is drawn for; "default" stands for a season without a style of its own.</summary>
    public static readonly string[] Badges = ["default", "spring", "summer"];

    /// <summary>
    /// This must stay below the three name lists: static fields are initialised in the order they
    /// are written, and above them the spreads would read null and throw. A name added to a list
    /// gains its piece here by itself; with 9 fixed entries, 3 badges, 15 cards and 5 frames there
    /// are 32. A border of 0 marks a piece with no sliced margin.
    /// </summary>
    public static readonly (string Name, int Width, int Height, int Border)[] Pieces =
    [
        (Prefix + "rung", 48, 48, 14),
        (Prefix + "rung-reached", 48, 48, 14),
        (Prefix + "premium-lock", 64, 64, 0),
        (Prefix + "pass-ribbon", 96, 32, 12),
        (Prefix + "bar-frame", 48, 24, 11),
        (Prefix + "bar-fill", 48, 24, 11),
        (Prefix + "quest-point/daily", 64, 64, 0),
        (Prefix + "quest-point/weekly", 64, 64, 0),
        (Prefix + "quest-point/event", 64, 64, 0),
        .. Badges.Select(static b => (Prefix + "badge/" + b, 96, 96, 0)),
        .. RewardCards.Select(static c => (Prefix + "card/" + c, 64, 80, 0)),
        .. QuestFrames.Select(static f => (Prefix + "quest-frame/" + f, 48, 48, 16)),
    ];

    /// <summary>
    /// Null arguments throw before anything is drawn. The size is not checked against Pieces; the
    /// shapes simply follow the width and height passed in.
    /// </summary>
    public static void Draw(SKCanvas canvas, string name, int w, int h)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(name);
        var piece = name.StartsWith(Prefix, StringComparison.Ordinal) ? name[Prefix.Length..] : name;
        switch (piece)
        {
            case "rung":
                Ink.Rect(canvas, new SKRect(3, 3, w - 3, h - 3), 10, new SKColor(200, 200, 210));
                break;
            case "rung-reached":
                Ink.Rect(canvas, new SKRect(3, 3, w - 3, h - 3), 10, new SKColor(255, 214, 90));
                Ink.Shine(canvas, w * 0.3f, h * 0.3f, 6);
                break;
            case "premium-lock":
                Lock(canvas, w, h);
                break;
            case "pass-ribbon":
                Ribbon(canvas, w, h);
                break;
            case "bar-frame":
                Ink.Rect(canvas, new SKRect(2, 2, w - 2, h - 2), 10, new SKColor(235, 235, 240));
                break;
            case "bar-fill":
                // The fill is inset by four where the frame is inset by two, so at 48 by 24 it
                // measures 40 by 16 and lies inside the frame's 44 by 20.
                Ink.Rect(canvas, new SKRect(4, 4, w - 4, h - 4), 8, new SKColor(255, 255, 255), 0);
                break;
            default:
                // The test covers the group alone. An unlisted name in a known group still draws,
                // as "badge/autumn" does with a hashed colour, while an unknown group throws.
                if (piece.StartsWith("quest-point/", StringComparison.Ordinal))
                {
                    Point(canvas, w, h, piece["quest-point/".Length..]);
                }
                else if (piece.StartsWith("badge/", StringComparison.Ordinal))
                {
                    Badge(canvas, w, h, piece["badge/".Length..]);
                }
                else if (piece.StartsWith("card/", StringComparison.Ordinal))
                {
                    Card(canvas, w, h, piece["card/".Length..]);
                }
                else if (piece.StartsWith("quest-frame/", StringComparison.Ordinal))
                {
                    Frame(canvas, w, h, piece["quest-frame/".Length..]);
                }
                else
                {
                    throw new ArgumentOutOfRangeException(nameof(name), name, "No season piece of that name.");
                }

                break;
        }
    }

    /// <summary>The colour of a reward kind's card, a season style's badge or a quest frame; unknown names get their own shade.</summary>
    public static SKColor Tint(string name) => name switch
    {
        "Character" or "FullContentShard" => new SKColor(230, 120, 60),
        "Equipment" or "EquipmentShard" => new SKColor(90, 150, 230),
        "CharacterShard" => new SKColor(240, 170, 90),
        "Currency" => new SKColor(250, 200, 60),
        "Chest" => new SKColor(180, 120, 70),
        "Skin" => new SKColor(200, 90, 210),
        "BattlePass" or "premium" => new SKColor(150, 80, 210),
        "spring" => new SKColor(120, 200, 110),
        "summer" => new SKColor(250, 170, 50),
        "season" => new SKColor(255, 150, 40),
        "ads" => new SKColor(80, 200, 110),
        "halloween" => new SKColor(240, 120, 30),
        "common" or "default" or "None" => new SKColor(150, 160, 180),
        _ => SKColor.FromHsl(Ink.Hash(name) % 360, 55, 55),
    };

    /// <summary>
    /// Positions are fractions of the piece, but the stroke, corner and keyhole sizes are fixed, so
    /// a larger lock would look finer. At 64 by 64 the body runs from 12.8 to 51.2 across.
    /// </summary>
    private static void Lock(SKCanvas canvas, int w, int h)
    {
        using (var shackle = Ink.Line(Ink.Outline, 7))
        {
            canvas.DrawArc(new SKRect(w * 0.3f, h * 0.12f, w * 0.7f, h * 0.56f), 180, 180, false, shackle);
        }

        Ink.Rect(canvas, new SKRect(w * 0.2f, h * 0.4f, w * 0.8f, h * 0.9f), 6, new SKColor(150, 80, 210));
        Ink.Circle(canvas, w * 0.5f, h * 0.62f, 5, Ink.Outline, 0);
    }

    /// <summary>
    /// Both ends are notched 12 units deep, the same as the ribbon's border in Pieces. A deeper
    /// notch would reach into the middle part and be bent when the ribbon stretches.
    /// </summary>
    private static void Ribbon(SKCanvas canvas, int w, int h)
    {
        using var path = Ink.Polygon(0, 2, w, 2, w - 12, h / 2f, w, h - 2, 0, h - 2, 12, h / 2f);
        Ink.Shape(canvas, path, new SKColor(245, 235, 250));
    }

    private static void Point(SKCanvas canvas, int w, int h, string group)
    {
        // "event" has no arm of its own and shares red with unknown groups. The three colours
        // equal those of the quest medals in LobbyRecipes.Currency, so changing one place alone
        // would set them apart.
        var color = group switch
        {
            "daily" => new SKColor(70, 150, 255),
            "weekly" => new SKColor(170, 90, 230),
            _ => new SKColor(235, 70, 80),
        };
        Ink.Circle(canvas, w / 2f, h / 2f, w * 0.42f, color);
        Ink.Circle(canvas, w / 2f, h / 2f, w * 0.24f, Ink.Lighter(color, 0.45f), 2);
        Ink.Shine(canvas, w * 0.36f, h * 0.34f, 6);
    }

    private static void Badge(SKCanvas canvas, int w, int h, string style)
    {
        var color = Tint(style);
        using var shield = Ink.Polygon(w * 0.5f, h * 0.06f, w * 0.9f, h * 0.2f, w * 0.84f, h * 0.62f, w * 0.5f, h * 0.94f, w * 0.16f, h * 0.62f, w * 0.1f, h * 0.2f);
        Ink.Shape(canvas, shield, color);
        // A mark of the style's own, so two seasons' badges tell apart.
        var seed = Ink.Hash(style);
        // Remainders of 0, 1 and 2 give four, five and six points. Styles can share a count, in
        // which case the tint is what separates them.
        var points = 4 + (seed % 3);
        using var mark = new SKPath();
        // Two corners per point, alternating far and near, starting straight up. With five points
        // on a 96 badge the step is 36 degrees, the radii are about 21.1 and 9.6, and the first
        // corner is near (48, 23).
        for (var i = 0; i < points * 2; i++)
        {
            var angle = (Math.PI * i / points) - (Math.PI / 2);
            var r = (i % 2 == 0 ? 0.22f : 0.1f) * w;
            var (x, y) = (w * 0.5f + (float)(Math.Cos(angle) * r), h * 0.46f + (float)(Math.Sin(angle) * r));
            // The first corner has to open the path; a line on an empty path would start from (0,
            // 0) and drag the mark to the canvas's corner.
            if (i == 0)
            {
                mark.MoveTo(x, y);
            }
            else
            {
                mark.LineTo(x, y);
            }
        }

        mark.Close();
        Ink.Shape(canvas, mark, Ink.Lighter(color, 0.5f), 2);
    }

    /// <summary>
    /// Layers build from a dark card to a light window, an emblem and a pale strip. At 64 by 80 the
    /// window ends at y 56 and the strip runs from 60.8 to 71, so the two stay apart.
    /// </summary>
    private static void Card(SKCanvas canvas, int w, int h, string kind)
    {
        var color = Tint(kind);
        Ink.Rect(canvas, new SKRect(3, 3, w - 3, h - 3), 8, Ink.Darker(color, 0.2f));
        Ink.Rect(canvas, new SKRect(8, 8, w - 8, h * 0.7f), 6, Ink.Lighter(color, 0.3f), 2);
        Ink.Circle(canvas, w / 2f, h * 0.4f, w * 0.16f, color, 2);
        // Some kinds share a tint, Equipment with EquipmentShard for one, so this diamond over the
        // disc is what tells their cards apart.
        if (kind.Contains("Shard", StringComparison.Ordinal))
        {
            using var shard = Ink.Polygon(w * 0.5f, h * 0.26f, w * 0.6f, h * 0.4f, w * 0.5f, h * 0.54f, w * 0.4f, h * 0.4f);
            Ink.Shape(canvas, shard, Ink.Lighter(color, 0.6f), 2);
        }

        Ink.Rect(canvas, new SKRect(10, h * 0.76f, w - 10, h - 9), 4, Ink.Lighter(color, 0.55f), 0);
    }

    /// <summary>
    /// The tint goes on the inner edge while the plate stays near white. Both roundings end 16
    /// units in (2 + 14 and 6 + 10), exactly the border in Pieces, so stretching leaves the corners
    /// alone; a larger radius needs a larger border.
    /// </summary>
    private static void Frame(SKCanvas canvas, int w, int h, string visual)
    {
        Ink.Rect(canvas, new SKRect(2, 2, w - 2, h - 2), 14, new SKColor(240, 240, 245));
        using var edge = Ink.Line(Ink.Lighter(Tint(visual), 0.1f), 4);
        canvas.DrawRoundRect(new SKRect(6, 6, w - 6, h - 6), 10, 10, edge);
    }
}
