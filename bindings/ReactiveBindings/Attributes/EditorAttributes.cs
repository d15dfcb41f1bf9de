using Playhost;

namespace ReactiveBindings.Attributes;

/// <summary>The field holds a property name; the sibling field <see cref="TypeField"/> holds its type.</summary>
public sealed class PropertyIdAttribute : PropertyAttribute
{
    public PropertyIdAttribute(string typeField) => TypeField = typeField;

    public string TypeField { get; }
}

/// <summary>The field takes a property of the given type.</summary>
public sealed class PropertyTypeAttribute : PropertyAttribute
{
    public PropertyTypeAttribute(PropertyType type) => Type = type;

    public PropertyType Type { get; }
}

/// <summary>The field holds a key of the item schema of the collection bound by <see cref="CollectionField"/>.</summary>
public sealed class CollectionKeyAttribute : PropertyAttribute
{
    public CollectionKeyAttribute(string collectionField) => CollectionField = collectionField;

    public string CollectionField { get; }
}

public enum DisablingType
{
    ReadOnly = 0,
    DontDraw = 1,
}

/// <summary>The field is drawn read-only, or not at all, unless the named field equals the value.</summary>
public sealed class DrawIfAttribute : PropertyAttribute
{
    public DrawIfAttribute(string comparedPropertyName, object comparedValue, DisablingType disablingType = DisablingType.DontDraw)
    {
        ComparedPropertyName = comparedPropertyName;
        ComparedValue = comparedValue;
        DisablingType = disablingType;
    }

    public string ComparedPropertyName { get; }

    public object ComparedValue { get; }

    public DisablingType DisablingType { get; }
}
