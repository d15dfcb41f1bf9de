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

    public Color GetValue() => _evaluation.Run(this, static node =>
        (node.colorAdapter ?? throw new InvalidOperationException("The colour adapter node has no adapter.")).GetValue(node.input.Property));
}

/// <summary>a + (b − a) × t per channel, alpha included, t clamped to 0..1; colours default to transparent black, t to 0.</summary>
[EffectProperty("Palette/Color Blender")]
public sealed class EffectPropertyColorBlender : IEffectPropertyValue<Color>
{
    public EffectPropertyReference<IEffectPropertyValue<Color>> a;
    public EffectPropertyReference<IEffectPropertyValue<Color>> b;
    public EffectPropertyReference<IEffectPropertyValue<float>> blendFactor;

    private NodeEvaluation _evaluation;

    public Color GetValue() => _evaluation.Run(this, static node => ColorBlend.Lerp(node.a.Property.GetValueOrDefault(Color.Clear),
        node.b.Property.GetValueOrDefault(Color.Clear), node.blendFactor.Property.GetValueOrDefault(0f)));
}

/// <summary>Two fixed colours blended by the float input, as <see cref="EffectPropertyColorBlender"/> does.</summary>
[EffectProperty("Palette/Instant Color Blender")]
public sealed class EffectPropertyInstantColorBlender : IEffectPropertyValue<Color>
{
    public Color a;
    public Color b;
    public EffectPropertyReference<IEffectPropertyValue<float>> blendFactor;

    private NodeEvaluation _evaluation;

    public Color GetValue() => _evaluation.Run(this, static node => ColorBlend.Lerp(node.a, node.b, node.blendFactor.Property.GetValueOrDefault(0f)));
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

    public Color GetValue() => _evaluation.Run(this, static node =>
        Palette(node.palette).GetValueByIndex(node.input.Property.GetValueOrDefault(false) == node.invert ? 1 : 0));

    internal static ColorMapAsset Palette(ColorMapAsset? palette) =>
        palette ?? throw new InvalidOperationException("The palette node has no palette.");
}

/// <summary>The palette's entry at the integer input (0 when it does not resolve); an index outside fails.</summary>
[EffectProperty("Palette/Index Selector")]
public sealed class EffectPropertyPaletteIndexSelector : IEffectPropertyValue<Color>
{
    public EffectPropertyReference<IEffectPropertyValue<int>> input;
    public ColorMapAsset? palette;

    private NodeEvaluation _evaluation;

    public Color GetValue() => _evaluation.Run(this, static node =>
        EffectPropertyPaletteConditionalSelector.Palette(node.palette).GetValueByIndex(node.input.Property.GetValueOrDefault(0)));
}

/// <summary>One of two fixed colours by the bool input (false when it does not resolve).</summary>
[EffectProperty("Palette/Instant Conditional Selector")]
public sealed class EffectPropertyPaletteInstantConditionalSelector : IEffectPropertyValue<Color>
{
    public EffectPropertyReference<IEffectPropertyValue<bool>> input;
    public Color trueColor;
    public Color falseColor;

    private NodeEvaluation _evaluation;

    public Color GetValue() => _evaluation.Run(this, static node => node.input.Property.GetValueOrDefault(false) ? node.trueColor : node.falseColor);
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

    public Color GetValue() => _evaluation.Run(this, static node =>
    {
        var colors = EffectPropertyPaletteConditionalSelector.Palette(node.palette);
        return node.input.Property?.GetValue() is { } key ? colors[key] : Color.Clear;
    });
}

internal static class ColorBlend
{
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}
