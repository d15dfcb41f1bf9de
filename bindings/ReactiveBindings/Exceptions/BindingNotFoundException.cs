using Playhost;

namespace ReactiveBindings.Exceptions;

/// <summary>A property that must exist is missing from a view model.</summary>
public sealed class BindingNotFoundException : Exception
{
    public BindingNotFoundException(NameId id, PropertyType type)
        : base($"Property '{id}' of type {type} not found")
    {
        Id = id;
        Type = type;
    }

    public NameId Id { get; }

    public PropertyType Type { get; }
}
