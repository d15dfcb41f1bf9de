namespace Vantor.Battle.Effects;

/// <summary>
/// The menu path under which authoring offers a value-object class, and the field it shows in the property's row.
/// Nothing reads it at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class EffectPropertyAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    public string? InlineField { get; set; }
}

/// <summary>Texts authoring offers for a field: given, or the members of an enumeration as "Type.Member".</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class EffectPropertyHintsAttribute : Attribute
{
    public EffectPropertyHintsAttribute(params string[] hints)
    {
        ArgumentNullException.ThrowIfNull(hints);
        Hints = [.. hints];
    }

    public EffectPropertyHintsAttribute(Type enumType)
    {
        ArgumentNullException.ThrowIfNull(enumType);
        if (!enumType.IsEnum)
        {
            throw new ArgumentException($"{enumType.Name} is not an enumeration.", nameof(enumType));
        }

        Hints = [.. Enum.GetNames(enumType).Select(member => enumType.Name + "." + member)];
    }

    public IReadOnlyList<string> Hints { get; }
}
