using Playhost;

namespace Vantor.Battle.Effects.PropertyAdapters;

/// <summary>"EffectAdapters/BoolToColor": one colour for true, another for false; anything but a bool value fails with an invalid cast.</summary>
public sealed class BooleanToColorEffectAdapter : EffectPropertyAdapter<Color>
{
    public Color activeColor = Color.White;
    public Color inactiveColor = Color.Black;

    public override Color GetValue(IEffectProperty? effectProperty) => effectProperty switch
    {
        EffectPropertyBoolean flag => flag.GetValue() ? activeColor : inactiveColor,
        _ => throw new InvalidCastException($"A bool-to-colour adapter was given {Describe(effectProperty)}."),
    };

    internal static string Describe(IEffectProperty? p) => p is null ? "no value" : "a " + p.GetType().Name;
}

/// <summary>"EffectAdapters/IntToColor": the colour at the integer's index, the fallback outside the list; anything but an integer value fails with an invalid cast.</summary>
public sealed class IntToColorEffectAdapter : EffectPropertyAdapter<Color>
{
    public List<Color> colorMap = [];
    public Color fallbackColor = Color.White;

    public override Color GetValue(IEffectProperty? effectProperty) => effectProperty switch
    {
        EffectPropertyInt integer => integer.GetValue() is var i && i >= 0 && i < colorMap.Count ? colorMap[i] : fallbackColor,
        _ => throw new InvalidCastException($"An int-to-colour adapter was given {BooleanToColorEffectAdapter.Describe(effectProperty)}."),
    };
}
