namespace Vantor.Battle.Effects;

/// <summary>Reads of a value object that may be none, as unresolved references give.</summary>
public static class EffectPropertyValueExtensions
{
    /// <summary>The value, or <paramref name="defaultValue"/> for none.</summary>
    public static T GetValueOrDefault<T>(this IEffectPropertyValue<T>? property, T defaultValue) =>
        property is null ? defaultValue : property.GetValue();

    /// <summary>True with the value; false with the type's default for none.</summary>
    public static bool TryGetValue<T>(this IEffectPropertyValue<T>? property, out T value)
    {
        if (property is null)
        {
            value = default!;
            return false;
        }

        value = property.GetValue();
        return true;
    }
}
