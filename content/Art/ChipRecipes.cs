/*
 * Turns an effect's id and action names into a family and a mark, then paints the two as a chip.
 * Classify works on strings alone; BakedArt calls it while listing its jobs and keeps the pair for
 * Draw, which runs later, once the chip has its place on the atlas page. Draw paints in layers,
 * from the disc up to the corner mark, with coordinates relative to the chip's top-left corner and
 * y growing downwards.
 */
using SkiaSharp;

namespace Vantor.Content.Art;

/// <summary>
/// Status-effect chips: a round chip with a green rim for buffs and a red one for debuffs, a glyph of the effect's
/// family (by its id's words, else by what it does) and a corner mark for periodic, single, hit and revenge kinds.
/// </summary>
internal static class ChipRecipes
{
    /// <summary>
    /// Sets the chip's cell on the page, which also clips it. The shapes below use fixed
    /// coordinates centred on 32 and are not scaled, so a new size means redrawing them.
    /// </summary>
    public const int Size = 64;

    /// <summary>
    /// Order decides when an id holds several of these words: "mana-burn" gives Flame, as burn
    /// stands before mana. Entries must be lower case, because Classify lowers the id before
    /// comparing.
    /// </summary>
    private static readonly (string Word, Family Family)[] Words =
    [
        ("poison", Family.Drop), ("burn", Family.Flame), ("regeneration", Family.Plus), ("heal", Family.Plus), ("thorns", Family.Spikes),
        ("vampirism", Family.Fang), ("haste", Family.Bolt), ("stamina", Family.Bolt), ("fatigue", Family.Sleep), ("mana", Family.Crystal),
        ("weakness", Family.Cracked), ("purge", Family.Star),
    ];

    /// <summary>
    /// Classify reaches Flame, Fang, Sleep, Crystal and Cracked only through the id's words, and
    /// Sword, Target and Dot only through the action.
    /// </summary>
    public enum Family
    {
        Dot,
        Drop,
        Flame,
        Plus,
        Spikes,
        Fang,
        Bolt,
        Sleep,
        Crystal,
        Cracked,
        Star,
        Sword,
        Target,
    }

    public enum Mark
    {
        None,
        Periodic,
        Single,
        Hit,
        Revenge,
    }

    /// <summary>
    /// The first action that isn't exactly "None" sets the mark, in the order periodic, single,
    /// hit, revenge: an effect with both a periodic and a hit action is marked Periodic.
    /// </summary>
    public static (Family Family, Mark Mark) Classify(EffectArt effect)
    {
        var mark = effect.PeriodicAction != "None" ? Mark.Periodic
            : effect.SingleAction != "None" ? Mark.Single
            : effect.HitAction != "None" ? Mark.Hit
            : effect.HitRevengeAction != "None" ? Mark.Revenge
            : Mark.None;
        // "Mana_Burn/2" becomes mana, burn and 2. Whole words are compared, so "burning" does not
        // match burn.
        var words = effect.Id.ToLowerInvariant().Split(['-', '_', '/'], StringSplitOptions.RemoveEmptyEntries);
        foreach (var (word, family) in Words)
        {
            if (words.Contains(word))
            {
                return (family, mark);
            }
        }

        // No word matched, so the glyph comes from the same action that set the mark. An id of
        // "blood-mark" with the single action "HealthDamage" gives Drop with Single.
        var action = mark switch
        {
            Mark.Periodic => effect.PeriodicAction,
            Mark.Single => effect.SingleAction,
            Mark.Hit => effect.HitAction,
            Mark.Revenge => effect.HitRevengeAction,
            _ => "None",
        };
        // Names match case-sensitively; "None" and names not listed end as Dot.
        var byAction = action switch
        {
            "Damage" or "DamageFromPoint" or "DamageProportional" => Family.Sword,
            "HealthDamage" => Family.Drop,
            "IgnoreResistanceDamage" => Family.Spikes,
            "Heal" or "HealProportional" => Family.Plus,
            "StaminaRecovery" => Family.Bolt,
            "RemoveBuffs" or "RemoveDebuffs" => Family.Star,
            "AtBeaconAction" => Family.Target,
            _ => Family.Dot,
        };
        return (byAction, mark);
    }

    /// <summary>
    /// The order of calls is the stacking order. The disc spans 3 to 61 of the 64 pixels, the rim
    /// runs inside its edge, and the corner mark comes last because it overlaps some glyphs, such
    /// as the right foot of Spikes at (50, 46).
    /// </summary>
    public static void Draw(SKCanvas canvas, bool buff, Family family, Mark mark)
    {
        var rim = buff ? new SKColor(70, 200, 90) : new SKColor(220, 60, 60);
        Ink.Circle(canvas, 32, 32, 29, Ink.Darker(rim, 0.72f), 2.5f);
        using var ring = Ink.Line(rim, 5);
        canvas.DrawCircle(32, 32, 25, ring);
        Glyph(canvas, family);
        CornerMark(canvas, mark);
    }

    /// <summary>
    /// Cases that own a path or paint have their own block, since C# does not allow a using
    /// declaration directly in a switch section; the block also disposes them as the case ends.
    /// </summary>
    private static void Glyph(SKCanvas canvas, Family family)
    {
        var light = new SKColor(250, 246, 236);
        switch (family)
        {
            case Family.Drop:
            {
                using var drop = new SKPath();
                drop.MoveTo(32, 14);
                drop.CubicTo(40, 26, 44, 32, 44, 38);
                // Half circle of radius 12 about (32, 38), from the right side through the bottom
                // to the left. It starts where the curve before it ends, and false keeps it in the
                // same contour.
                drop.ArcTo(new SKRect(20, 26, 44, 50), 0, 180, false);
                drop.CubicTo(20, 32, 24, 26, 32, 14);
                drop.Close();
                Ink.Shape(canvas, drop, new SKColor(130, 220, 80), 2);
                break;
            }

            case Family.Flame:
            {
                using var flame = new SKPath();
                flame.MoveTo(32, 12);
                flame.CubicTo(46, 26, 46, 40, 40, 48);
                flame.CubicTo(36, 52, 28, 52, 24, 48);
                flame.CubicTo(18, 40, 22, 30, 28, 26);
                // Dips inwards to (32, 34) before the last curve climbs back to the tip, which
                // cuts a notch into the flame's left side.
                flame.CubicTo(28, 32, 30, 34, 32, 34);
                flame.CubicTo(30, 26, 30, 18, 32, 12);
                flame.Close();
                Ink.Shape(canvas, flame, new SKColor(255, 150, 40), 2);
                break;
            }

            case Family.Plus:
            {
                // Both arms are 10 wide (27 to 37) and 32 long (16 to 48), which centres the plus
                // on 32.
                using var plus = Ink.Polygon(27, 16, 37, 16, 37, 27, 48, 27, 48, 37, 37, 37, 37, 48, 27, 48, 27, 37, 16, 37, 16, 27, 27, 27);
                Ink.Shape(canvas, plus, new SKColor(110, 230, 120), 2);
                break;
            }

            case Family.Spikes:
            {
                using var spikes = Ink.Polygon(14, 46, 20, 20, 26, 46, 32, 14, 38, 46, 44, 20, 50, 46);
                Ink.Shape(canvas, spikes, new SKColor(160, 200, 110), 2);
                break;
            }

            case Family.Fang:
            {
                // Mirrored about x = 32, with the two points at (36, 48) and (28, 48).
                using var fang = Ink.Polygon(18, 18, 46, 18, 40, 26, 36, 48, 32, 26, 28, 48, 24, 26);
                Ink.Shape(canvas, fang, light, 2);
                break;
            }

            case Family.Bolt:
            {
                using var bolt = Ink.Polygon(36, 12, 20, 36, 30, 36, 26, 52, 44, 26, 34, 26);
                Ink.Shape(canvas, bolt, new SKColor(255, 220, 60), 2);
                break;
            }

            case Family.Sleep:
                StrokeFont.DrawCentred(canvas, "Z", new SKRect(16, 12, 40, 40), 18, light, Ink.Outline, 3);
                StrokeFont.DrawCentred(canvas, "Z", new SKRect(30, 28, 50, 50), 12, light, Ink.Outline, 2.5f);
                break;
            case Family.Crystal:
            {
                using var gem = Ink.Polygon(32, 12, 44, 26, 40, 50, 24, 50, 20, 26);
                Ink.Shape(canvas, gem, new SKColor(100, 150, 255), 2);
                break;
            }

            case Family.Cracked:
            {
                using var shield = Ink.Polygon(18, 16, 46, 16, 46, 32, 32, 50, 18, 32);
                Ink.Shape(canvas, shield, new SKColor(170, 170, 180), 2);
                using var crack = Ink.Line(Ink.Outline, 2.5f);
                using var path = Ink.Polygon(30, 16, 34, 26, 28, 32, 34, 42);
                // Each segment starts where the last one ended, so the three read as one zigzag
                // down from the shield's top edge.
                canvas.DrawLine(30, 16, 34, 26, crack);
                canvas.DrawLine(34, 26, 28, 34, crack);
                canvas.DrawLine(28, 34, 33, 44, crack);
                break;
            }

            case Family.Star:
            {
                using var star = new SKPath();
                for (var i = 0; i < 8; i++)
                {
                    // Eight corners 45 degrees apart, starting straight up, with radius 19 on even
                    // steps and 7 on odd ones, make four points. Step 0 lands on (32, 13), step 1
                    // near (36.9, 27.1) and step 2 on (51, 32).
                    var a = -MathF.PI / 2 + i * MathF.PI / 4;
                    var r = i % 2 == 0 ? 19 : 7;
                    if (i == 0)
                    {
                        star.MoveTo(32 + MathF.Cos(a) * r, 32 + MathF.Sin(a) * r);
                    }
                    else
                    {
                        star.LineTo(32 + MathF.Cos(a) * r, 32 + MathF.Sin(a) * r);
                    }
                }

                star.Close();
                Ink.Shape(canvas, star, new SKColor(250, 240, 150), 2);
                break;
            }

            case Family.Sword:
            {
                using var blade = Ink.Polygon(30, 40, 42, 14, 46, 18, 34, 44);
                Ink.Shape(canvas, blade, new SKColor(210, 215, 225), 2);
                // Guard and grip follow the blade so that they cover its lower end.
                using var guard = Ink.Line(new SKColor(200, 160, 80), 4);
                canvas.DrawLine(24, 38, 36, 48, guard);
                using var grip = Ink.Line(new SKColor(120, 80, 50), 4);
                canvas.DrawLine(28, 46, 20, 52, grip);
                break;
            }

            case Family.Target:
            {
                using var ring = Ink.Line(light, 3);
                canvas.DrawCircle(32, 32, 14, ring);
                Ink.Circle(canvas, 32, 32, 5, light, 2);
                break;
            }

            // Draws Dot, and also any family added to the enum without a case here.
            default:
                Ink.Circle(canvas, 32, 32, 8, light, 2);
                break;
        }
    }

    /// <summary>
    /// Paints a badge at the lower right, spanning 40 to 60 both ways; the signs keep to 44 to 56
    /// so that its light ground shows around them.
    /// </summary>
    private static void CornerMark(SKCanvas canvas, Mark mark)
    {
        if (mark == Mark.None)
        {
            return;
        }

        Ink.Circle(canvas, 50, 50, 10, new SKColor(240, 236, 226), 2);
        using var ink = Ink.Line(Ink.Outline, 2.2f);
        using var dot = Ink.Fill(Ink.Outline);
        switch (mark)
        {
            case Mark.Periodic:
                // Starts at -60 degrees and sweeps 280 clockwise to 220, leaving an 80-degree gap
                // at the top; the line after it adds a hand from the centre upwards.
                canvas.DrawArc(new SKRect(44, 44, 56, 56), -60, 280, false, ink);
                canvas.DrawLine(50, 50, 50, 46, ink);
                break;
            case Mark.Single:
                canvas.DrawCircle(50, 50, 3.5f, dot);
                break;
            case Mark.Hit:
            {
                using var arrow = Ink.Polygon(45, 55, 55, 45, 55, 51, 49, 45);
                // Shaft from lower left to upper right; the next two lines start at its tip (55,
                // 45) and form the head.
                canvas.DrawLine(45, 55, 55, 45, ink);
                canvas.DrawLine(55, 45, 55, 50, ink);
                canvas.DrawLine(55, 45, 50, 45, ink);
                break;
            }

            case Mark.Revenge:
                // Runs from the left point (45, 50) over the top to just past the right side. Both
                // lines below start at that left point, so the head sits where the arc begins and
                // the arrow turns back.
                canvas.DrawArc(new SKRect(45, 45, 55, 55), 180, 200, false, ink);
                canvas.DrawLine(45, 50, 45, 55, ink);
                canvas.DrawLine(45, 50, 49, 52, ink);
                break;
        }
    }
}
