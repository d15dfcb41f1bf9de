/*
 * Recolours one chosen colour entry of a particle system from an effect's colour input. Both
 * customizers read the entry through ParticleColorTargets.Get, change its flat colours with
 * Replace or its gradients with Tint, and store it with Set. They differ in timing and in
 * strictness: one builds a new entry on each Apply and rejects unknown modes, the other edits the
 * entry it read, only when its base passes a value on, and treats every remaining mode as a single
 * gradient.
 */
using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>The colour entries of a particle system's modules that the colour customizers write, and their tint.</summary>
internal static class ParticleColorTargets
{
    /// <summary>
    /// These numbers must match both ColorProperty enums below, whose values are cast to int and
    /// passed in as the target. Renumbering one side alone would recolour a different entry.
    /// </summary>
    public const int StartColor = 0, ColorOverLifetime = 1, ColorOverTrail = 2, TrailsColorOverLifetime = 3, ColorBySpeed = 4;

    public static MinMaxGradient Get(ParticleSystem system, int target) => target switch
    {
        StartColor => system.Main.StartColor,
        ColorOverLifetime => system.ColorOverLifetime.Color,
        ColorOverTrail => system.Trails.ColorOverTrail,
        TrailsColorOverLifetime => system.Trails.ColorOverLifetime,
        ColorBySpeed => system.ColorBySpeed.Color,
        _ => throw new ArgumentOutOfRangeException(nameof(target), target, "No such particle colour."),
    };

    /// <summary>
    /// Mirrors the mapping in Get; a new target needs a case in both, or one of them throws.
    /// </summary>
    public static void Set(ParticleSystem system, int target, MinMaxGradient value)
    {
        switch (target)
        {
            case StartColor:
                system.Main.StartColor = value;
                break;
            case ColorOverLifetime:
                system.ColorOverLifetime.Color = value;
                break;
            case ColorOverTrail:
                system.Trails.ColorOverTrail = value;
                break;
            case TrailsColorOverLifetime:
                system.Trails.ColorOverLifetime = value;
                break;
            case ColorBySpeed:
                system.ColorBySpeed.Color = value;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(target), target, "No such particle colour.");
        }
    }

    /// <summary>A flat colour across the gradient; with <paramref name="keepAlpha"/> the authored alpha curve stays.</summary>
    public static void Tint(ColorGradient? gradient, Color color, bool keepAlpha)
    {
        // An entry may carry no gradient, in which case there is nothing to tint.
        if (gradient is null)
        {
            return;
        }

        // Changes the keys of the gradient object it was given, so whoever else holds that object
        // sees the new colours too.
        gradient.SetAllKeyColors(color);
        if (!keepAlpha)
        {
            gradient.SetAllKeyAlphas(color.A);
        }
    }

    /// <summary>
    /// Flat-colour counterpart of Tint. An old alpha of 0.5 and a new colour (1, 0, 0, 1) give (1,
    /// 0, 0, 0.5) with keepAlpha and (1, 0, 0, 1) without.
    /// </summary>
    public static Color Replace(Color old, Color color, bool keepAlpha) => new(color.R, color.G, color.B, keepAlpha ? old.A : color.A);
}

/// <summary>
/// "Particle System/Color Value": every pass rebuilds the targeted colour of a particle system, tinted by its
/// input, in the entry's own mode; an unknown mode fails.
/// </summary>
public sealed class ParticleSystemColorCustomizer : SingleInputCustomizer<Color>
{
    public ParticleSystem? particles;
    public ColorProperty targetProperty;
    public bool keepAlpha;

    public enum ColorProperty
    {
        StartColor = 0,
        ColorOverLifetime = 1,
        ColorOverTrail = 2,
        TrailsColorOverLifetime = 3,
        ColorBySpeed = 4,
    }

    public override void Apply(Color value)
    {
        var system = particles ?? throw new InvalidOperationException("The particle colour customizer has no particle system.");
        // Read from the system on every pass, so the alpha that keepAlpha preserves is the one
        // there now, not one remembered from enabling.
        var old = ParticleColorTargets.Get(system, (int)targetProperty);
        MinMaxGradient made;
        switch (old.Mode)
        {
            case MinMaxGradientMode.Color:
                made = new MinMaxGradient(ParticleColorTargets.Replace(old.Color, value, keepAlpha));
                break;
            case MinMaxGradientMode.Gradient:
                ParticleColorTargets.Tint(old.Gradient, value, keepAlpha);
                // Wraps the gradient just tinted rather than a new one. Tint tolerates null, but
                // this mode is expected to come with a gradient.
                made = new MinMaxGradient(old.Gradient!);
                break;
            case MinMaxGradientMode.TwoColors:
                made = new MinMaxGradient(ParticleColorTargets.Replace(old.ColorMin, value, keepAlpha), ParticleColorTargets.Replace(old.ColorMax, value, keepAlpha));
                break;
            case MinMaxGradientMode.TwoGradients:
                ParticleColorTargets.Tint(old.GradientMin, value, keepAlpha);
                ParticleColorTargets.Tint(old.GradientMax, value, keepAlpha);
                made = new MinMaxGradient(old.GradientMin!, old.GradientMax!);
                break;
            case MinMaxGradientMode.RandomColor:
                ParticleColorTargets.Tint(old.Gradient, value, keepAlpha);
                // The mode is set explicitly so that the rebuilt entry stays a random pick from
                // the gradient, the mode it was read in.
                made = new MinMaxGradient(old.Gradient!) { Mode = MinMaxGradientMode.RandomColor };
                break;
            default:
                // Thrown before Set is reached, so the system's entry is left as it was.
                throw new InvalidOperationException($"A particle colour in the unknown mode {old.Mode}.");
        }

        ParticleColorTargets.Set(system, (int)targetProperty, made);
    }
}

/// <summary>Deprecated: tints the targeted colour of a particle system in place on each change; the mode never changes.</summary>
public sealed class ParticleSystemColorEffectCustomizer : EffectValueCustomizer<Color>
{
    public ParticleSystem? particles;
    public ColorProperty targetProperty;
    public bool keepAlpha;

    public enum ColorProperty
    {
        StartColor = 0,
        ColorOverLifetime = 1,
        ColorOverTrail = 2,
        TrailsColorOverLifetime = 3,
        ColorBySpeed = 4,
    }

    /// <summary>
    /// The base calls this with the first value of an enabling and then only when the input differs
    /// from the previous one. A colour written to the entry by other code therefore stays until the
    /// input next changes.
    /// </summary>
    public override void UpdateCustomizer(Color value)
    {
        var system = particles ?? throw new InvalidOperationException("The particle colour customizer has no particle system.");
        var g = ParticleColorTargets.Get(system, (int)targetProperty);
        switch (g.Mode)
        {
            case MinMaxGradientMode.TwoGradients:
                ParticleColorTargets.Tint(g.GradientMin, value, keepAlpha);
                ParticleColorTargets.Tint(g.GradientMax, value, keepAlpha);
                break;
            case MinMaxGradientMode.TwoColors:
                g.ColorMin = ParticleColorTargets.Replace(g.ColorMin, value, keepAlpha);
                g.ColorMax = ParticleColorTargets.Replace(g.ColorMax, value, keepAlpha);
                break;
            case MinMaxGradientMode.Color:
                g.Color = ParticleColorTargets.Replace(g.Color, value, keepAlpha);
                break;
            // Takes Gradient, RandomColor and any mode not listed above. Without a gradient Tint
            // does nothing, and the entry is stored back with its colours unchanged instead of
            // failing.
            default:
                ParticleColorTargets.Tint(g.Gradient, value, keepAlpha);
                break;
        }

        ParticleColorTargets.Set(system, (int)targetProperty, g);
    }
}
