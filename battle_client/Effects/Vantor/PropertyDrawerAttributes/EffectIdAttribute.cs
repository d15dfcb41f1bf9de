namespace Vantor.PropertyDrawerAttributes;

/// <summary>Marks a text field that holds an effect id, so authoring can offer the configured ids; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class EffectIdAttribute : Attribute
{
    public EffectIdAttribute()
        : this(string.Empty)
    {
    }

    public EffectIdAttribute(string name) => Name = name ?? string.Empty;

    /// <summary>A label for the field; empty without one.</summary>
    public string Name { get; }
}
