/*
 * Turns an item id and a rarity into a finished icon on a square canvas. Draw paints in layers:
 * the frame, then one shape picked through the two word tables, then the studs on top. The tables
 * see just the lowercased words after the id's last slash, while the hash behind the stud count
 * and the fallback tint takes the whole id as given. Shape methods use fixed coordinates in the
 * 128 cell and may turn the canvas, which Draw undoes before the studs. No state is kept between
 * calls, so the same id and rarity give the same picture.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// Item icons: a frame in the rarity's colour around a shape drawn by the item's kind, told from its id's words;
/// the material words tint it and a few studs of the id's own count tell equal kinds apart. An id of no known kind
/// gets a gem with its initials.
/// </summary>
internal static class ItemRecipes
{
    public const int Size = 128;

    /// <summary>
    /// Order decides when an id holds several of these words: the first entry here wins, not the
    /// first word in the id. "crystal-bell" becomes a Bell, as "bell" stands before "crystal".
    /// Words must match whole, so "broadsword" does not count as "sword".
    /// </summary>
    private static readonly (string Word, Kind Kind)[] Kinds =
    [
        ("blade", Kind.Blade), ("sword", Kind.Blade), ("dagger", Kind.Dagger), ("club", Kind.Club), ("mace", Kind.Mace), ("maul", Kind.Mace),
        ("axe", Kind.Axe), ("shield", Kind.Shield), ("crest", Kind.Crest), ("flask", Kind.Flask), ("draught", Kind.Flask),
        ("elixir", Kind.Flask), ("salve", Kind.Jar), ("jar", Kind.Jar), ("bow", Kind.Bow), ("charm", Kind.Charm), ("amulet", Kind.Amulet),
        ("heart", Kind.Heart), ("vest", Kind.Vest), ("wand", Kind.Wand), ("drum", Kind.Drum), ("boots", Kind.Boots), ("fang", Kind.Fang),
        ("bell", Kind.Bell), ("crystal", Kind.Crystal),
    ];

    /// <summary>
    /// Searched in table order like the kinds: "long-steel-sword" takes the steel colour because
    /// "steel" is listed before "long".
    /// </summary>
    private static readonly (string Word, SKColor Color)[] Materials =
    [
        ("wooden", new(150, 100, 58)), ("oak", new(168, 118, 66)), ("iron", new(150, 156, 166)), ("steel", new(196, 204, 214)),
        ("tower", new(120, 136, 160)), ("ember", new(240, 120, 40)), ("healing", new(226, 60, 72)), ("sun", new(255, 200, 60)),
        ("short", new(172, 120, 70)), ("long", new(118, 78, 44)), ("storm", new(80, 140, 240)), ("copper", new(210, 124, 70)),
        ("silver", new(220, 226, 236)), ("shadow", new(96, 64, 140)), ("bone", new(236, 226, 196)), ("jade", new(70, 190, 120)),
        ("phoenix", new(255, 110, 50)), ("thorn", new(110, 150, 60)), ("frost", new(150, 220, 255)), ("war", new(170, 60, 48)),
        ("leather", new(140, 90, 52)), ("knight", new(176, 186, 204)), ("ranger", new(90, 160, 80)), ("venom", new(120, 220, 60)),
        ("cleansing", new(160, 220, 255)), ("mirror", new(190, 240, 250)), ("mana", new(80, 120, 255)), ("berserk", new(220, 50, 40)),
        ("executioner", new(90, 96, 110)), ("troll", new(100, 170, 90)), ("hex", new(150, 80, 170)), ("last", new(200, 200, 230)),
    ];

    /// <summary>
    /// A new kind needs a member here, a word in Kinds and a case in Draw. Without the case it
    /// would be drawn as a Gem although HasRecipe says true.
    /// </summary>
    private enum Kind
    {
        Gem,
        Blade,
        Dagger,
        Club,
        Mace,
        Axe,
        Shield,
        Crest,
        Flask,
        Jar,
        Bow,
        Charm,
        Amulet,
        Heart,
        Vest,
        Wand,
        Drum,
        Boots,
        Fang,
        Bell,
        Crystal,
    }

    /// <summary>
    /// Case does not matter, and an unknown or empty rarity gives the grey of the last arm.
    /// </summary>
    public static SKColor RarityColor(string rarity) => rarity.ToLowerInvariant() switch
    {
        "common" => new SKColor(235, 235, 235),
        "rare" => new SKColor(64, 128, 242),
        "epic" => new SKColor(158, 77, 217),
        "legendary" => new SKColor(255, 140, 26),
        "mythical" => new SKColor(230, 46, 46),
        "heroic" => new SKColor(242, 199, 38),
        _ => new SKColor(140, 140, 140),
    };

    /// <summary>True when the id names a kind with a drawing of its own.</summary>
    public static bool HasRecipe(string id) => KindOf(id) != Kind.Gem;

    public static void Draw(SKCanvas canvas, string id, string rarity)
    {
        var frame = RarityColor(rarity);
        Frame(canvas, frame);
        var words = Words(id);
        // The cast to a nullable colour matters: without it, no match would give a default colour
        // instead of null, and the fallback would not run. The fallback takes a hue of 0 to 359
        // from the hash, with fixed saturation and lightness so that the tints stay equally
        // strong.
        var tint = Materials.Where(m => words.Contains(m.Word)).Select(static m => (SKColor?)m.Color).FirstOrDefault()
            ?? SKColor.FromHsl(Ink.Hash(id) % 360, 55, 55);
        var kind = KindOf(id);
        // Several shapes rotate the canvas. Saving here and restoring after the switch keeps that
        // turn away from the studs and from whatever the caller draws next.
        canvas.Save();
        switch (kind)
        {
            case Kind.Blade: Blade(canvas, tint, 76); break;
            case Kind.Dagger: Blade(canvas, tint, 46); break;
            case Kind.Club: Club(canvas, tint); break;
            case Kind.Mace: Mace(canvas, tint); break;
            case Kind.Axe: Axe(canvas, tint); break;
            case Kind.Shield: Shield(canvas, tint, emblem: false); break;
            case Kind.Crest: Shield(canvas, tint, emblem: true); break;
            case Kind.Flask: Flask(canvas, tint); break;
            case Kind.Jar: Jar(canvas, tint); break;
            case Kind.Bow: Bow(canvas, tint); break;
            case Kind.Charm: Charm(canvas, tint); break;
            case Kind.Amulet: Amulet(canvas, tint); break;
            case Kind.Heart: Heart(canvas, tint); break;
            case Kind.Vest: Vest(canvas, tint); break;
            case Kind.Wand: Wand(canvas, tint); break;
            case Kind.Drum: Drum(canvas, tint); break;
            case Kind.Boots: Boots(canvas, tint); break;
            case Kind.Fang: Fang(canvas, tint); break;
            case Kind.Bell: Bell(canvas, tint); break;
            case Kind.Crystal: Crystal(canvas, tint); break;
            default: Gem(canvas, tint, Initials(id)); break;
        }

        canvas.Restore();
        // The remainder is 0 to 2, so an icon has one to three studs. They come last and lie over
        // the shape where the two meet.
        Studs(canvas, frame, 1 + Ink.Hash(id) % 3);
    }

    /// <summary>"wooden-club" → "WC": the first letters of the id's first two words.</summary>
    public static string Initials(string id) =>
        string.Concat(Words(id).Where(static w => w.Length > 0).Take(2).Select(static w => char.ToUpperInvariant(w[0])));

    private static string[] Words(string id)
    {
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole id.
        // "items/iron-sword" gives "iron" and "sword"; an id that ends in a slash gives no words.
        var last = id[(id.LastIndexOf('/') + 1)..];
        return last.ToLowerInvariant().Split(['-', '_', ' '], StringSplitOptions.RemoveEmptyEntries);
    }

    private static Kind KindOf(string id)
    {
        var words = Words(id);
        foreach (var (word, kind) in Kinds)
        {
            if (words.Contains(word))
            {
                return kind;
            }
        }

        return Kind.Gem;
    }

    private static void Frame(SKCanvas canvas, SKColor rarity)
    {
        var outer = new SKRect(4, 4, Size - 4, Size - 4);
        using var back = new SKPaint { IsAntialias = true };
        // The light centre sits a little above the middle. Clamp keeps the dark colour going past
        // the radius of 78, which the bottom corners exceed.
        back.Shader = SKShader.CreateRadialGradient(new SKPoint(64, 52), 78, [new SKColor(70, 66, 84), new SKColor(30, 28, 38)], SKShaderTileMode.Clamp);
        canvas.DrawRoundRect(outer, 18, 18, back);
        // The rim is 7 wide and centred 8 from the border, so it covers about 4.5 to 11.5. The
        // dark edge comes after it to lie cleanly over its outer side.
        using var rim = Ink.Line(rarity, 7);
        canvas.DrawRoundRect(new SKRect(8, 8, Size - 8, Size - 8), 15, 15, rim);
        using var edge = Ink.Line(Ink.Outline, 2.5f);
        canvas.DrawRoundRect(outer, 18, 18, edge);
    }

    private static void Studs(SKCanvas canvas, SKColor rarity, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Centres run 22, 33, 44 along the bottom left. A stud is about 8.7 across with its
            // outline, so the step of 11 leaves a small gap.
            Ink.Circle(canvas, 22 + i * 11, Size - 22, 3.6f, Ink.Lighter(rarity, 0.3f), 1.5f);
        }
    }

    /// <summary>
    /// Turns everything drawn afterwards clockwise about the cell's centre, so a shape laid out
    /// upright points to the upper right. Call it before drawing, and once: a second call would add
    /// another 45 degrees.
    /// </summary>
    private static void Diagonal(SKCanvas canvas) => canvas.RotateDegrees(45, 64, 64);

    /// <summary>
    /// Everything hangs on top and length, so one method serves both sword and dagger. A length of
    /// 76 puts the tip at 20, the guard at 96 and the pommel's centre at 128. That is on the cell's
    /// border; the turn brings it inside, to about (19, 109).
    /// </summary>
    private static void Blade(SKCanvas canvas, SKColor tint, float length)
    {
        Diagonal(canvas);
        var top = 64 - length / 2 - 6;
        using var blade = Ink.Polygon(56, top + 14, 64, top, 72, top + 14, 72, top + length, 56, top + length);
        Ink.Shape(canvas, blade, Ink.Lighter(tint, 0.25f));
        using var edge = Ink.Line(Ink.Lighter(tint, 0.7f), 2);
        canvas.DrawLine(64, top + 6, 64, top + length - 2, edge);
        Ink.Rect(canvas, new SKRect(46, top + length, 82, top + length + 8), 3, new SKColor(120, 90, 50));
        Ink.Rect(canvas, new SKRect(59, top + length + 8, 69, top + length + 28), 3, new SKColor(90, 60, 40));
        Ink.Circle(canvas, 64, top + length + 32, 6, Ink.Darker(tint, 0.1f));
    }

    private static void Club(SKCanvas canvas, SKColor tint)
    {
        Diagonal(canvas);
        using var log = Ink.Polygon(58, 104, 70, 104, 78, 30, 64, 20, 50, 30);
        Ink.Shape(canvas, log, tint);
        using var grain = Ink.Line(Ink.Darker(tint, 0.3f), 2);
        canvas.DrawLine(62, 36, 60, 90, grain);
        canvas.DrawLine(68, 40, 66, 80, grain);
    }

    private static void Mace(SKCanvas canvas, SKColor tint)
    {
        Diagonal(canvas);
        Ink.Rect(canvas, new SKRect(60, 56, 68, 110), 3, new SKColor(110, 78, 46));
        // Eight spikes stand 45 degrees apart around (64, 40), with bases at radius 18 and tips at
        // 30. For i = 0 the corners are (82, 45), (94, 40) and (82, 35).
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            using var spike = Ink.Polygon(64 + MathF.Cos(a) * 18 - MathF.Sin(a) * 5, 40 + MathF.Sin(a) * 18 + MathF.Cos(a) * 5,
                64 + MathF.Cos(a) * 30, 40 + MathF.Sin(a) * 30, 64 + MathF.Cos(a) * 18 + MathF.Sin(a) * 5, 40 + MathF.Sin(a) * 18 - MathF.Cos(a) * 5);
            Ink.Shape(canvas, spike, Ink.Lighter(tint, 0.4f), 2);
        }

        // Drawn after the spikes because its radius of 20 hides their bases, whose corners lie
        // about 18.7 from the centre.
        Ink.Circle(canvas, 64, 40, 20, tint);
        Ink.Shine(canvas, 57, 33, 7);
    }

    private static void Axe(SKCanvas canvas, SKColor tint)
    {
        Diagonal(canvas);
        Ink.Rect(canvas, new SKRect(60, 20, 68, 112), 3, new SKColor(112, 76, 44));
        // The head starts at x = 66, inside the handle's right side at 68, so the two join without
        // a gap.
        using var head = new SKPath();
        head.MoveTo(66, 26);
        head.CubicTo(96, 20, 104, 44, 100, 64);
        head.CubicTo(88, 56, 78, 56, 66, 60);
        head.Close();
        Ink.Shape(canvas, head, Ink.Lighter(tint, 0.3f));
        using var edge = Ink.Line(Ink.Lighter(tint, 0.75f), 2.5f);
        canvas.DrawLine(96, 30, 100, 60, edge);
    }

    private static void Shield(SKCanvas canvas, SKColor tint, bool emblem)
    {
        using var shape = new SKPath();
        shape.MoveTo(30, 26);
        shape.LineTo(98, 26);
        shape.CubicTo(100, 66, 90, 92, 64, 108);
        shape.CubicTo(38, 92, 28, 66, 30, 26);
        shape.Close();
        Ink.Shape(canvas, shape, tint, 3.5f);
        using var rim = Ink.Line(Ink.Darker(tint, 0.3f), 4);
        // A smaller copy of the outline, stroked but not filled, so the tint shows on both sides
        // of the darker line.
        using var inner = new SKPath();
        inner.MoveTo(38, 33);
        inner.LineTo(90, 33);
        inner.CubicTo(91, 66, 83, 86, 64, 99);
        inner.CubicTo(45, 86, 37, 66, 38, 33);
        inner.Close();
        canvas.DrawPath(inner, rim);
        // The sole difference between a crest and a shield: a cross in a fixed gold, or a round
        // boss in a lighter tint.
        if (emblem)
        {
            using var cross = Ink.Line(new SKColor(250, 230, 120), 7);
            canvas.DrawLine(64, 40, 64, 88, cross);
            canvas.DrawLine(46, 56, 82, 56, cross);
        }
        else
        {
            Ink.Circle(canvas, 64, 58, 10, Ink.Lighter(tint, 0.4f));
        }
    }

    private static void Flask(SKCanvas canvas, SKColor tint)
    {
        Ink.Rect(canvas, new SKRect(54, 18, 74, 48), 4, new SKColor(200, 220, 230));
        Ink.Rect(canvas, new SKRect(52, 12, 76, 22), 3, new SKColor(150, 100, 60));
        // The bowl's top at 46 covers the neck's lower end at 48, so it has to follow the neck.
        Ink.Circle(canvas, 64, 76, 30, new SKColor(200, 220, 230));
        using var liquid = new SKPath();
        liquid.AddCircle(64, 76, 26);
        using var clip = new SKPath();
        clip.AddRect(new SKRect(30, 70, 100, 110));
        // Cutting the inner circle with a rectangle that starts at y = 70 gives the liquid a flat
        // surface. The circle's radius is 4 less than the bowl's, which leaves a band of glass
        // around it.
        using var level = liquid.Op(clip, SKPathOp.Intersect);
        using var fill = Ink.Fill(tint);
        canvas.DrawPath(level, fill);
        Ink.Shine(canvas, 52, 62, 8);
    }

    private static void Jar(SKCanvas canvas, SKColor tint)
    {
        Ink.Rect(canvas, new SKRect(32, 38, 96, 108), 18, tint, 3.5f);
        // The lid reaches down to 40 over a body that begins at 38, so it must come second to
        // cover the seam.
        Ink.Rect(canvas, new SKRect(38, 24, 90, 40), 5, new SKColor(130, 96, 60));
        using var label = Ink.Fill(new SKColor(240, 230, 200));
        canvas.DrawRoundRect(new SKRect(44, 62, 84, 86), 4, 4, label);
        Ink.Shine(canvas, 46, 50, 7);
    }

    private static void Bow(SKCanvas canvas, SKColor tint)
    {
        Diagonal(canvas);
        using var arc = new SKPath();
        arc.MoveTo(52, 18);
        arc.CubicTo(92, 34, 92, 94, 52, 110);
        using var under = Ink.Line(Ink.Outline, 12);
        using var wood = Ink.Line(tint, 7);
        // The limb is an open curve, which Ink.Shape would fill as an area. Stroking it 12 wide in
        // dark and then 7 wide in the tint leaves an outline of 2.5 on either side.
        canvas.DrawPath(arc, under);
        canvas.DrawPath(arc, wood);
        using var str = Ink.Line(new SKColor(240, 240, 230), 2);
        canvas.DrawLine(52, 18, 52, 110, str);
        Ink.Rect(canvas, new SKRect(73, 56, 82, 72), 2, Ink.Darker(tint, 0.4f), 2);
    }

    private static void Charm(SKCanvas canvas, SKColor tint)
    {
        using var cord = Ink.Line(new SKColor(110, 80, 50), 4);
        canvas.DrawLine(64, 14, 64, 40, cord);
        // The disc's top at 38 covers the cord's end at 40, which is why the cord is drawn first.
        Ink.Circle(canvas, 64, 68, 30, tint, 3.5f);
        Ink.Circle(canvas, 64, 68, 10, new SKColor(40, 36, 50));
        Ink.Shine(canvas, 52, 52, 8);
    }

    private static void Amulet(SKCanvas canvas, SKColor tint)
    {
        using var chain = Ink.Line(new SKColor(230, 200, 90), 4);
        using var path = new SKPath();
        path.MoveTo(30, 16);
        path.QuadTo(64, 70, 98, 16);
        canvas.DrawPath(path, chain);
        using var gem = Ink.Polygon(64, 50, 88, 74, 64, 110, 40, 74);
        Ink.Shape(canvas, gem, tint, 3.5f);
        using var facet = Ink.Line(Ink.Lighter(tint, 0.5f), 2);
        canvas.DrawLine(40, 74, 88, 74, facet);
        canvas.DrawLine(64, 50, 64, 110, facet);
    }

    /// <summary>
    /// Sizes scale with s around the centre, and the caller disposes the path. With (64, 66, 40)
    /// the notch is at y = 48 and the tip at 102. The curves stay well inside their control points:
    /// the heart is about 0.8 s wide on each side, not 1.4.
    /// </summary>
    private static SKPath HeartPath(float cx, float cy, float s)
    {
        var path = new SKPath();
        path.MoveTo(cx, cy + s * 0.9f);
        path.CubicTo(cx - s * 1.4f, cy - s * 0.1f, cx - s * 0.7f, cy - s * 1.1f, cx, cy - s * 0.45f);
        path.CubicTo(cx + s * 0.7f, cy - s * 1.1f, cx + s * 1.4f, cy - s * 0.1f, cx, cy + s * 0.9f);
        path.Close();
        return path;
    }

    private static void Heart(SKCanvas canvas, SKColor tint)
    {
        using var heart = HeartPath(64, 66, 40);
        Ink.Shape(canvas, heart, tint, 3.5f);
        using var flame = Ink.Polygon(64, 44, 74, 64, 64, 80, 54, 64);
        Ink.Shape(canvas, flame, new SKColor(255, 220, 90), 2);
        Ink.Shine(canvas, 46, 48, 7);
    }

    private static void Vest(SKCanvas canvas, SKColor tint)
    {
        // The third point, (64, 44), cuts the neckline down between the shoulders.
        using var body = Ink.Polygon(40, 22, 54, 22, 64, 44, 74, 22, 88, 22, 100, 40, 94, 58, 92, 108, 36, 108, 34, 58, 28, 40);
        Ink.Shape(canvas, body, tint, 3.5f);
        using var thorns = Ink.Line(Ink.Darker(tint, 0.45f), 3);
        for (var i = 0; i < 4; i++)
        {
            canvas.DrawLine(46, 64 + i * 11, 82, 64 + i * 11, thorns);
        }
    }

    private static void Wand(SKCanvas canvas, SKColor tint)
    {
        Diagonal(canvas);
        Ink.Rect(canvas, new SKRect(60, 48, 68, 114), 3, new SKColor(120, 86, 150));
        using var star = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and goes on in steps of 36 degrees, with radius 24 for the points
            // and 10 for the notches between them. Step 0 gives (64, 8) and step 5 gives (64, 42).
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? 24 : 10;
            var x = 64 + MathF.Cos(a) * r;
            var y = 32 + MathF.Sin(a) * r;
            if (i == 0)
            {
                star.MoveTo(x, y);
            }
            else
            {
                star.LineTo(x, y);
            }
        }

        star.Close();
        Ink.Shape(canvas, star, tint);
    }

    private static void Drum(SKCanvas canvas, SKColor tint)
    {
        Ink.Rect(canvas, new SKRect(28, 40, 100, 100), 8, tint, 3.5f);
        using var skin = new SKPath();
        skin.AddOval(new SKRect(28, 30, 100, 52));
        // The oval spans 30 to 52 and so hides the body's straight top edge at 40.
        Ink.Shape(canvas, skin, new SKColor(236, 222, 190));
        using var zig = Ink.Line(new SKColor(250, 220, 120), 3);
        using var path = Ink.Polygon(32, 60, 44, 92, 56, 60, 68, 92, 80, 60, 92, 92);
        path.Reset();
        path.MoveTo(32, 62);
        // Each step goes 11 to the right, odd ones down to 90 and even ones back up to 62, so the
        // line ends at (98, 62), just inside the body. The path stays open, as closing it would
        // add a stroke across the top.
        for (var i = 1; i <= 6; i++)
        {
            path.LineTo(32 + i * 11, i % 2 == 1 ? 90 : 62);
        }

        canvas.DrawPath(path, zig);
    }

    private static void Boots(SKCanvas canvas, SKColor tint)
    {
        using var boot = Ink.Polygon(42, 20, 72, 20, 72, 78, 104, 86, 104, 106, 42, 106);
        Ink.Shape(canvas, boot, tint, 3.5f);
        // The sole juts out 2 beyond the boot at both ends and covers its bottom edge, so it
        // follows the boot.
        Ink.Rect(canvas, new SKRect(40, 96, 106, 108), 3, Ink.Darker(tint, 0.5f), 2.5f);
        using var lace = Ink.Line(new SKColor(240, 230, 200), 2.5f);
        canvas.DrawLine(50, 36, 66, 36, lace);
        canvas.DrawLine(50, 48, 66, 48, lace);
        canvas.DrawLine(50, 60, 66, 60, lace);
    }

    private static void Fang(SKCanvas canvas, SKColor tint)
    {
        using var tooth = new SKPath();
        tooth.MoveTo(36, 26);
        tooth.QuadTo(96, 22, 92, 32);
        tooth.QuadTo(80, 70, 46, 110);
        tooth.QuadTo(52, 60, 36, 26);
        tooth.Close();
        Ink.Shape(canvas, tooth, new SKColor(244, 238, 214), 3.5f);
        // Here the tint colours the drops while the tooth keeps its fixed bone colour, so the
        // material shows in the drops alone.
        using var venom = Ink.Fill(tint);
        canvas.DrawCircle(52, 96, 7, venom);
        canvas.DrawCircle(62, 108, 4, venom);
    }

    private static void Bell(SKCanvas canvas, SKColor tint)
    {
        // The outline mirrors around x = 64: a change to a point on one side needs its twin
        // changed too, such as 102 and 26 at the rim.
        using var bell = new SKPath();
        bell.MoveTo(64, 20);
        bell.CubicTo(88, 20, 90, 50, 92, 78);
        bell.LineTo(102, 94);
        bell.LineTo(26, 94);
        bell.LineTo(36, 78);
        bell.CubicTo(38, 50, 40, 20, 64, 20);
        bell.Close();
        Ink.Shape(canvas, bell, tint, 3.5f);
        Ink.Circle(canvas, 64, 102, 8, Ink.Darker(tint, 0.3f));
        Ink.Shine(canvas, 52, 44, 7);
    }

    private static void Crystal(SKCanvas canvas, SKColor tint)
    {
        using var gem = Ink.Polygon(64, 14, 90, 40, 84, 100, 64, 114, 44, 100, 38, 40);
        Ink.Shape(canvas, gem, tint, 3.5f);
        // The lines join opposite corners, top to bottom and across the shoulders at y = 40, so
        // they must move with the polygon's points.
        using var facet = Ink.Line(Ink.Lighter(tint, 0.55f), 2);
        canvas.DrawLine(64, 14, 64, 114, facet);
        canvas.DrawLine(38, 40, 90, 40, facet);
        Ink.Shine(canvas, 54, 34, 6);
    }

    private static void Gem(SKCanvas canvas, SKColor tint, string initials)
    {
        using var gem = Ink.Polygon(40, 28, 88, 28, 106, 52, 64, 106, 22, 52);
        Ink.Shape(canvas, gem, tint, 3.5f);
        using var facet = Ink.Line(Ink.Lighter(tint, 0.45f), 2);
        canvas.DrawLine(22, 52, 106, 52, facet);
        // The letters go last, over the facet line, in a box that starts just above that line at y
        // = 52.
        StrokeFont.DrawCentred(canvas, initials, new SKRect(24, 50, 104, 96), 26, SKColors.White, Ink.Outline, 4);
    }
}
