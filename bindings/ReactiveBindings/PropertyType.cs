namespace ReactiveBindings;

/// <summary>The kind of value a view-model property holds; the numbers are persisted.</summary>
public enum PropertyType
{
    Event = 0,
    Boolean = 1,
    Integer = 2,
    Float = 3,
    String = 4,
    Collection = 5,
}
