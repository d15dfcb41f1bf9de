/*
 * Turns names into icons by painting fixed vector shapes on a canvas the caller supplies. The
 * entry methods match a currency, chest, reward or character name to a colour and a painter, and
 * the private painters below them do the drawing, some of them shared: the star serves a currency,
 * the flag and the ticket. Later shapes cover earlier ones, so the order of calls inside a method
 * is the layering. Nothing here clears, moves or scales the canvas and no state is kept between
 * calls, so the caller must have the origin at the icon's top left corner first.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// The lobby's icons on the item grid of 128: currencies by name, chests in their type's colour (a lock on guaranteed
/// chests, an hourglass on temporary ones), the reward kinds that have no item of their own, and character portraits
/// framed in their rarity's colour.
/// </summary>
internal static class LobbyRecipes
{
    /// <summary>
    /// The painters use literal coordinates for a square of 128, with 64 as its middle, so changing
    /// this size alone rescales none of the drawings.
    /// </summary>
    public const int Size = ItemRecipes.Size;

    /// <summary>The reward kinds drawn without an item, by the names the reward views carry.</summary>
    public static readonly string[] RewardKinds = ["CharacterShard", "EquipmentShard", "Mode", "Skin", "BattlePass", "Tavern", "Pack"];

    /// <summary>
    /// Matching ignores case. The exact names go first and the substring tests follow in order, so
    /// a name holding both "season" and "quest" becomes a star, and one holding "ads" becomes a
    /// screen whatever else it says. A null name throws at the lowering.
    /// </summary>
    public static void Currency(SKCanvas canvas, string name)
    {
        var lower = name.ToLowerInvariant();
        if (lower == "soft")
        {
            Coin(canvas, new SKColor(255, 196, 40));
        }
        else if (lower == "hard")
        {
            Diamond(canvas, new SKColor(90, 210, 255));
        }
        else if (lower.Contains("ads", StringComparison.Ordinal))
        {
            Screen(canvas, new SKColor(80, 200, 110));
        }
        else if (lower.Contains("season", StringComparison.Ordinal))
        {
            Star(canvas, 64, 66, 46, new SKColor(255, 150, 40));
        }
        else if (lower.Contains("quest", StringComparison.Ordinal))
        {
            // The period counts just at the start of the name: "DailyQuest" gives blue and
            // "WeeklyQuest" violet, while "QuestDaily" falls through to red with the other quest
            // names.
            var color = lower.StartsWith("daily", StringComparison.Ordinal) ? new SKColor(70, 150, 255)
                : lower.StartsWith("weekly", StringComparison.Ordinal) ? new SKColor(170, 90, 230)
                : new SKColor(235, 70, 80);
            Medal(canvas, color);
        }
        else
        {
            // An unknown name still gets a coin. Its hash picks the hue alone, with saturation and
            // lightness fixed, and the hash is taken from the name as given, not from the lowered
            // copy.
            Coin(canvas, SKColor.FromHsl(Ink.Hash(name) % 360, 60, 55));
        }
    }

    /// <summary>
    /// The match is exact and minds case, so "shop", an empty string or null ends in the grey of
    /// the last arm instead of failing.
    /// </summary>
    public static SKColor ChestColor(string type) => type switch
    {
        "Shop" => new SKColor(196, 132, 60),
        "Battle" => new SKColor(200, 70, 60),
        "Victory" => new SKColor(240, 190, 50),
        "Common" => new SKColor(150, 104, 64),
        "Ads" => new SKColor(70, 180, 100),
        "Progression" => new SKColor(60, 170, 180),
        "BattlePass" => new SKColor(150, 80, 210),
        "Guaranteed" => new SKColor(70, 120, 230),
        "Temporary" => new SKColor(240, 120, 40),
        _ => new SKColor(130, 130, 140),
    };

    /// <summary>A chest; <paramref name="mark"/> is "lock", "hourglass" or empty.</summary>
    public static void Chest(SKCanvas canvas, string type, string mark, string viewId)
    {
        // The type sets the base colour, and the view id then pulls it towards a hue of its own.
        // Hues repeat after 360, so hashes of 10 and 370 would give the same shade.
        var color = ChestColor(type);
        // The view id's own shade keeps two chests of a type apart.
        color = Ink.Mix(color, SKColor.FromHsl(Ink.Hash(viewId) % 360, 60, 50), 0.18f);
        Ink.Rect(canvas, new SKRect(16, 58, 112, 108), 8, color);
        // The lid comes after the body and reaches down to 60, two units past the body's top at
        // 58, which leaves no gap at the seam. Its curve peaks near y 27.5, not at the control
        // points' 22.
        using (var lid = new SKPath())
        {
            lid.MoveTo(16, 60);
            lid.LineTo(16, 44);
            lid.CubicTo(16, 22, 112, 22, 112, 44);
            lid.LineTo(112, 60);
            lid.Close();
            Ink.Shape(canvas, lid, Ink.Lighter(color, 0.15f));
        }

        var band = Ink.Darker(color, 0.4f);
        Ink.Rect(canvas, new SKRect(28, 30, 38, 108), 2, band, 2);
        Ink.Rect(canvas, new SKRect(90, 30, 100, 108), 2, band, 2);
        Ink.Rect(canvas, new SKRect(54, 52, 74, 72), 4, new SKColor(250, 214, 90), 2.5f);
        Ink.Shine(canvas, 44, 38, 12, 110);
        // Marks are drawn last so they lie over the right band. An empty, null or unknown mark
        // matches no case and leaves the chest plain.
        switch (mark)
        {
            case "lock":
                Padlock(canvas, 92, 84);
                break;
            case "hourglass":
                Hourglass(canvas, 96, 30);
                break;
        }
    }

    /// <summary>
    /// "Pack" has no case of its own and arrives through the default, as does an unknown kind. A
    /// kind added to RewardKinds without a case here would therefore be drawn as a pack, with no
    /// error.
    /// </summary>
    public static void Reward(SKCanvas canvas, string kind)
    {
        switch (kind)
        {
            case "CharacterShard":
                Shard(canvas, new SKColor(120, 200, 255));
                Head(canvas, 64, 62, 14, new SKColor(255, 220, 180));
                break;
            case "EquipmentShard":
                Shard(canvas, new SKColor(255, 170, 80));
                using (var blade = Ink.Polygon(60, 38, 68, 38, 68, 78, 64, 86, 60, 78))
                {
                    Ink.Shape(canvas, blade, new SKColor(220, 226, 236), 2);
                }

                Ink.Rect(canvas, new SKRect(52, 76, 76, 82), 2, new SKColor(120, 80, 40), 2);
                break;
            case "Mode":
                Flag(canvas, new SKColor(230, 70, 70));
                break;
            case "Skin":
                Shirt(canvas, new SKColor(200, 90, 220));
                break;
            case "BattlePass":
                Ticket(canvas, new SKColor(250, 190, 60));
                break;
            case "Tavern":
                House(canvas, new SKColor(190, 120, 70));
                break;
            default:
                Pack(canvas, new SKColor(90, 170, 240));
                break;
        }
    }

    /// <summary>A head and shoulders over a backdrop of the id's own hue, framed in the rarity's colour.</summary>
    public static void Portrait(SKCanvas canvas, string id, string rarity)
    {
        // One hash feeds the whole portrait, divided by a different number for each trait so that
        // they don't move in step. A hash of 1000 gives backdrop hue 280, coat hue 142 (1000 / 7),
        // skin index 1 (76 % 5), hair hue 32 (1000 / 31) and two studs.
        var hash = Ink.Hash(id);
        var frame = ItemRecipes.RarityColor(rarity);
        // The rarity's colour fills the whole plate first, and the backdrop, inset by eight more
        // units, leaves it showing as a rim.
        Ink.Rect(canvas, new SKRect(6, 6, 122, 122), 16, frame, 4);
        var backdrop = SKColor.FromHsl(hash % 360, 45, 35);
        Ink.Rect(canvas, new SKRect(14, 14, 114, 114), 10, backdrop, 2);
        var coat = SKColor.FromHsl((hash / 7) % 360, 60, 50);
        using (var shoulders = new SKPath())
        {
            shoulders.MoveTo(24, 114);
            shoulders.CubicTo(24, 84, 104, 84, 104, 114);
            shoulders.Close();
            Ink.Shape(canvas, shoulders, coat);
        }

        // The remainder is taken by the list's length, so adding or removing a skin also changes
        // which one existing ids receive.
        SKColor[] skins = [new(255, 220, 180), new(224, 172, 120), new(170, 120, 80), new(120, 200, 120), new(160, 170, 230)];
        Head(canvas, 64, 58, 26, skins[(hash / 13) % skins.Length]);
        var hair = SKColor.FromHsl((hash / 31) % 360, 50, 30);
        using (var top = new SKPath())
        {
            // Both curves run between (38, 54) and (90, 54). The outer one peaks at y 30, just
            // above the head's top at 32, and the inner one at 45, which keeps the hair clear of
            // the eyes at 62.
            top.MoveTo(38, 54);
            top.CubicTo(38, 22, 90, 22, 90, 54);
            top.CubicTo(80, 42, 50, 42, 38, 54);
            top.Close();
            Ink.Shape(canvas, top, hair, 2);
        }

        using var eye = Ink.Fill(Ink.Outline);
        canvas.DrawCircle(55, 62, 3.5f, eye);
        canvas.DrawCircle(73, 62, 3.5f, eye);
        // A few studs of the id's own count, as on item icons.
        for (var i = 0; i < 1 + hash % 3; i++)
        {
            // The remainder of 0 to 2 gives one to three studs, at x 22, 32 and 42.
            Ink.Circle(canvas, 22 + i * 10, 22, 3, Ink.Lighter(frame), 1.5f);
        }
    }

    /// <summary>
    /// The dark disc sits four units lower and is four wider than the face. Their tops meet at y 18
    /// while the dark one shows eight units below, which reads as the coin's thickness.
    /// </summary>
    private static void Coin(SKCanvas canvas, SKColor color)
    {
        Ink.Circle(canvas, 64, 64, 46, Ink.Darker(color, 0.2f));
        Ink.Circle(canvas, 64, 60, 42, color);
        Ink.Circle(canvas, 64, 60, 28, Ink.Lighter(color, 0.2f), 2);
        Ink.Shine(canvas, 50, 42, 12);
    }

    private static void Diamond(SKCanvas canvas, SKColor color)
    {
        // The outline is laid down whole, then the darker lower facet and the lighter top cover
        // most of it. The points at y 46 are shared, so moving that edge means changing the three
        // polygons together.
        using var outer = Ink.Polygon(30, 46, 46, 26, 82, 26, 98, 46, 64, 106);
        Ink.Shape(canvas, outer, color);
        using var facet = Ink.Polygon(30, 46, 98, 46, 64, 106);
        Ink.Shape(canvas, facet, Ink.Darker(color, 0.2f), 2);
        using var top = Ink.Polygon(46, 26, 82, 26, 72, 46, 56, 46);
        Ink.Shape(canvas, top, Ink.Lighter(color, 0.35f), 2);
    }

    private static void Screen(SKCanvas canvas, SKColor color)
    {
        Ink.Rect(canvas, new SKRect(18, 28, 110, 96), 12, color);
        Ink.Rect(canvas, new SKRect(28, 38, 100, 86), 6, new SKColor(30, 40, 50), 2);
        using var play = Ink.Polygon(54, 46, 80, 62, 54, 78);
        Ink.Shape(canvas, play, new SKColor(250, 250, 250), 2);
        Ink.Rect(canvas, new SKRect(48, 98, 80, 106), 3, Ink.Darker(color), 2);
    }

    /// <summary>
    /// Ten corners alternate between the full radius and 0.45 of it, 36 degrees apart. The first
    /// angle is a quarter turn back, which points up because y grows downwards: for centre (64, 66)
    /// and radius 46 the first corner is (64, 20). The shine scales with the radius too, so small
    /// stars keep their look.
    /// </summary>
    private static void Star(SKCanvas canvas, float cx, float cy, float r, SKColor color)
    {
        var xy = new float[20];
        for (var i = 0; i < 10; i++)
        {
            var radius = i % 2 == 0 ? r : r * 0.45f;
            var angle = -MathF.PI / 2 + i * MathF.PI / 5;
            xy[i * 2] = cx + radius * MathF.Cos(angle);
            xy[i * 2 + 1] = cy + radius * MathF.Sin(angle);
        }

        using var star = Ink.Polygon(xy);
        Ink.Shape(canvas, star, color);
        Ink.Shine(canvas, cx - r * 0.2f, cy - r * 0.3f, r * 0.25f);
    }

    /// <summary>
    /// The ribbons go first because the disc, whose top is at y 46, has to hide their lower ends at
    /// 56.
    /// </summary>
    private static void Medal(SKCanvas canvas, SKColor color)
    {
        using (var left = Ink.Polygon(40, 14, 58, 14, 66, 56, 50, 56))
        {
            Ink.Shape(canvas, left, Ink.Darker(color), 2);
        }

        using (var right = Ink.Polygon(70, 14, 88, 14, 78, 56, 62, 56))
        {
            Ink.Shape(canvas, right, Ink.Lighter(color), 2);
        }

        Ink.Circle(canvas, 64, 80, 34, color);
        using var check = Ink.Line(new SKColor(255, 255, 255), 8);
        using var tick = new SKPath();
        tick.MoveTo(48, 80);
        tick.LineTo(60, 92);
        tick.LineTo(82, 68);
        canvas.DrawPath(tick, check);
    }

    /// <summary>
    /// The arc is the upper half of an oval centred on cy - 14, which is the body's top edge, so
    /// the shackle's ends meet the body drawn after it.
    /// </summary>
    private static void Padlock(SKCanvas canvas, float cx, float cy)
    {
        using var shackle = Ink.Line(new SKColor(200, 206, 216), 6);
        canvas.DrawArc(new SKRect(cx - 12, cy - 26, cx + 12, cy - 2), 180, 180, false, shackle);
        Ink.Rect(canvas, new SKRect(cx - 18, cy - 14, cx + 18, cy + 16), 5, new SKColor(250, 200, 60));
        Ink.Circle(canvas, cx, cy, 4, Ink.Outline, 1);
    }

    /// <summary>
    /// A pale disc goes under the glass so that it stands out from the chest behind. The sand stays
    /// in the lower half, from cy + 4 to cy + 12, below the waist at cy.
    /// </summary>
    private static void Hourglass(SKCanvas canvas, float cx, float cy)
    {
        Ink.Circle(canvas, cx, cy, 22, new SKColor(250, 246, 236));
        using var glass = Ink.Polygon(cx - 11, cy - 14, cx + 11, cy - 14, cx + 2, cy, cx + 11, cy + 14, cx - 11, cy + 14, cx - 2, cy);
        Ink.Shape(canvas, glass, new SKColor(120, 200, 240), 2);
        using var sand = Ink.Polygon(cx - 6, cy + 12, cx + 6, cy + 12, cx, cy + 4);
        Ink.Shape(canvas, sand, new SKColor(240, 190, 70), 1);
    }

    /// <summary>
    /// This is just the backing: the reward's own emblem must be drawn after it or the shard would
    /// cover it.
    /// </summary>
    private static void Shard(SKCanvas canvas, SKColor color)
    {
        using var shard = Ink.Polygon(64, 12, 100, 44, 88, 112, 40, 112, 28, 44);
        Ink.Shape(canvas, shard, color);
        using var facet = Ink.Polygon(64, 12, 100, 44, 64, 56, 28, 44);
        Ink.Shape(canvas, facet, Ink.Lighter(color, 0.3f), 2);
    }

    private static void Head(SKCanvas canvas, float cx, float cy, float r, SKColor skin) => Ink.Circle(canvas, cx, cy, r, skin, 2.5f);

    private static void Flag(SKCanvas canvas, SKColor color)
    {
        Ink.Rect(canvas, new SKRect(30, 16, 38, 114), 3, new SKColor(120, 90, 60));
        // The cloth starts at the pole's right edge, x 38. Its centre of mass is (60, 42), which
        // is why the star goes at about that point.
        using var cloth = Ink.Polygon(38, 20, 104, 34, 38, 72);
        Ink.Shape(canvas, cloth, color);
        Star(canvas, 58, 43, 12, new SKColor(255, 230, 90));
    }

    private static void Shirt(SKCanvas canvas, SKColor color)
    {
        // The corners mirror about x 64, each pair adding up to 128 (40 and 88, 16 and 112), so a
        // change on one side needs its twin.
        using var shirt = Ink.Polygon(40, 22, 54, 18, 64, 30, 74, 18, 88, 22, 112, 48, 98, 62, 90, 54, 90, 110, 38, 110, 38, 54, 30, 62, 16, 48);
        Ink.Shape(canvas, shirt, color);
        Ink.Circle(canvas, 64, 58, 6, Ink.Lighter(color, 0.4f), 2);
    }

    private static void Ticket(SKCanvas canvas, SKColor color)
    {
        using var ticket = new SKPath();
        ticket.AddRoundRect(new SKRect(14, 34, 114, 94), 10, 10);
        Ink.Shape(canvas, ticket, color);
        using var dash = Ink.Line(Ink.Darker(color, 0.5f), 3);
        // The effect has to be set before the line is drawn. Six on and six off over 52 units
        // gives four full dashes and a last one of four.
        dash.PathEffect = SKPathEffect.CreateDash([6, 6], 0);
        canvas.DrawLine(42, 38, 42, 90, dash);
        Star(canvas, 78, 64, 20, new SKColor(255, 250, 230));
    }

    private static void House(SKCanvas canvas, SKColor color)
    {
        Ink.Rect(canvas, new SKRect(26, 58, 102, 112), 4, color);
        // The roof follows the walls and overlaps their top by four units, 58 to 62, to close the
        // joint.
        using var roof = Ink.Polygon(14, 62, 64, 18, 114, 62);
        Ink.Shape(canvas, roof, new SKColor(200, 70, 60));
        Ink.Rect(canvas, new SKRect(54, 80, 74, 112), 3, Ink.Darker(color, 0.5f), 2);
        Ink.Rect(canvas, new SKRect(34, 68, 48, 80), 2, new SKColor(250, 220, 120), 2);
        Ink.Rect(canvas, new SKRect(80, 68, 94, 80), 2, new SKColor(250, 220, 120), 2);
    }

    private static void Pack(SKCanvas canvas, SKColor color)
    {
        Ink.Rect(canvas, new SKRect(22, 46, 106, 110), 6, color);
        Ink.Rect(canvas, new SKRect(16, 34, 112, 52), 5, Ink.Lighter(color, 0.2f));
        Ink.Rect(canvas, new SKRect(58, 34, 70, 110), 2, new SKColor(240, 80, 90), 2);
        // The knot (64, 34) is listed twice so that one closed path makes both loops.
        using var bow = Ink.Polygon(64, 34, 44, 16, 40, 34, 64, 34, 88, 16, 84, 34);
        Ink.Shape(canvas, bow, new SKColor(240, 80, 90), 2);
    }
}
