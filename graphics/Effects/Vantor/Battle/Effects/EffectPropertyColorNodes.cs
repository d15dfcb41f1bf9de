using Playhost;
using Utility;

namespace Vantor.Battle.Effects;

/// <summary>The colour its adapter makes of the bool input's value object (none when the input does not resolve).</summary>
[EffectProperty("Palette/Boolean Color Adapter")]
public sealed class EffectPropertyColorAdapter : IEffectPropertyValue<Color>
{
    public EffectPropertyReference<IEffectPropertyValue<bool>> input;
    public EffectPropertyAdapter<Color>? colorAdapter;

    private NodeEvaluation _evaluation;

    public Color GetValue()
    {
        var adapter = colorAdapter ?? throw new InvalidOperationException("The colour adapter node has no adapter.");
        if (!_evaluation.Enter(this))
        {
            return Color.Clear;
        }

        try
        {
            return adapter.GetValue(input.Property);
        }
        finally
        {
            _evaluation.Exit();
        }
    }
}

/// <summary>a + (b − a) × t per channel, alpha included, t clamped to 0..1; colours default to transparent black, t to 0.</summary>
[EffectProperty("Palette/Color Blender")]
public sealed class EffectPropertyColorBlender : IEffectPropertyValue<Color>
{
    public EffectPropertyReference<IEffectPropertyValue<Color>> a;
    public EffectPropertyReference<IEffectPropertyValue<Color>> b;
    public EffectPropertyReference<IEffectPropertyValue<float>> blendFactor;

    private NodeEvaluation _evaluation;

    public Color GetValue()
    {
        if (!_evaluation.Enter(this))
        {
            return Color.Clear;
        }

        try
        {
            return ColorBlend.Lerp(a.Property.GetValueOrDefault(Color.Clear), b.Property.GetValueOrDefault(Color.Clear),
                blendFactor.Property.GetValueOrDefault(0f));
        }
        finally
        {
            _evaluation.Exit();
        }
    }
}

/// <summary>Two fixed colours blended by the float input, as <see cref="EffectPropertyColorBlender"/> does.</summary>
[EffectProperty("Palette/Instant Color Blender")]
public sealed class EffectPropertyInstantColorBlender : IEffectPropertyValue<Color>
{
    public Color a;
    public Color b;
    public EffectPropertyReference<IEffectPropertyValue<float>> blendFactor;

    private NodeEvaluation _evaluation;

    public Color GetValue()
    {
        if (!_evaluation.Enter(this))
        {
            return Color.Clear;
        }

        try
        {
            return ColorBlend.Lerp(a, b, blendFactor.Property.GetValueOrDefault(0f));
        }
        finally
        {
            _evaluation.Exit();
        }
    }
}

/// <summary>
/// The palette's entry 1 when the bool input (false when it does not resolve) equals <see cref="invert"/>, else
/// entry 0: with invert clear, true picks entry 0 and false entry 1.
/// </summary>
[EffectProperty("Palette/Conditional Selector")]
public sealed class EffectPropertyPaletteConditionalSelector : IEffectPropertyValue<Color>
{
    public EffectPropertyReference<IEffectPropertyValue<bool>> input;
    public bool invert;
    public ColorMapAsset? palette;

    private NodeEvaluation _evaluation;

    public Color GetValue()
    {
        var colors = palette ?? throw new InvalidOperationException("The conditional selector has no palette.");
        if (!_evaluation.Enter(this))
        {
            return Color.Clear;
        }

        try
        {
            return colors.GetValueByIndex(input.Property.GetValueOrDefault(false) == invert ? 1 : 0);
        }
        finally
        {
            _evaluation.Exit();
        }
    }
}

/// <summary>The palette's entry at the integer input (0 when it does not resolve); an index outside fails.</summary>
[EffectProperty("Palette/Index Selector")]
public sealed class EffectPropertyPaletteIndexSelector : IEffectPropertyValue<Color>
{
    public EffectPropertyReference<IEffectPropertyValue<int>> input;
    public ColorMapAsset? palette;

    private NodeEvaluation _evaluation;

    public Color GetValue()
    {
        var colors = palette ?? throw new InvalidOperationException("The index selector has no palette.");
        if (!_evaluation.Enter(this))
        {
            return Color.Clear;
        }

        try
        {
            return colors.GetValueByIndex(input.Property.GetValueOrDefault(0));
        }
        finally
        {
            _evaluation.Exit();
        }
    }
}

/// <summary>One of two fixed colours by the bool input (false when it does not resolve).</summary>
[EffectProperty("Palette/Instant Conditional Selector")]
public sealed class EffectPropertyPaletteInstantConditionalSelector : IEffectPropertyValue<Color>
{
    public EffectPropertyReference<IEffectPropertyValue<bool>> input;
    public Color trueColor;
    public Color falseColor;

    private NodeEvaluation _evaluation;

    public Color GetValue()
    {
        if (!_evaluation.Enter(this))
        {
            return Color.Clear;
        }

        try
        {
            return input.Property.GetValueOrDefault(false) ? trueColor : falseColor;
        }
        finally
        {
            _evaluation.Exit();
        }
    }
}

/// <summary>
/// The palette's colour under the text the input yields, compared as the palette compares keys; a key it lacks
/// fails. An input that does not resolve, or yields no text, gives transparent black without a look-up.
/// </summary>
[EffectProperty("Palette/Key Selector")]
public sealed class EffectPropertyPaletteKeySelector : IEffectPropertyValue<Color>
{
    public EffectPropertyReference<IEffectPropertyValue<string>> input;
    public ColorMapAsset? palette;

    private NodeEvaluation _evaluation;

    public Color GetValue()
    {
        var colors = palette ?? throw new InvalidOperationException("The key selector has no palette.");
        if (!_evaluation.Enter(this))
        {
            return Color.Clear;
        }

        try
        {
            return input.Property?.GetValue() is { } key ? colors[key] : Color.Clear;
        }
        finally
        {
            _evaluation.Exit();
        }
    }
}

internal static class ColorBlend
{
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
