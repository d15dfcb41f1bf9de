using System.Text.Json.Serialization;

namespace Vantor.Battle.Effects;

/// <summary>
/// Points at a property of an effect by its hash, asking for a value object of kind <typeparamref name="T"/> (a
/// capability such as <see cref="IEffectPropertyValue{T}"/>, or a concrete class). Resolved on every read, never
/// cached: none when the effect is missing or destroyed, no property has the hash (compared exactly), it holds no
/// value object, or the value object is not a <typeparamref name="T"/>. Reading allocates nothing.
/// </summary>
public struct EffectPropertyReference<T>
    where T : class
{
    public Effect? effect;
    public string propertyHash;

    public EffectPropertyReference(Effect? effect, string? propertyHash)
    {
        this.effect = effect;
        this.propertyHash = propertyHash ?? string.Empty;
    }

    [JsonIgnore]
    public readonly T? Property =>
        effect is { IsDestroyed: false } owner ? owner.ResolveProperty(propertyHash)?.propertyValue as T : null;

    /// <summary>A reference to <paramref name="property"/> of <paramref name="effect"/>; gives the property a hash when it has none.</summary>
    public static EffectPropertyReference<T> To(Effect effect, EffectProperty property)
    {
        ArgumentNullException.ThrowIfNull(effect);
        ArgumentNullException.ThrowIfNull(property);
        property.EnsureHash();
        return new EffectPropertyReference<T>(effect, property.hash);
    }
}
