/*
 * Finds view-model properties by name and type and returns them under the interface the caller
 * needs. Each getter pairs a PropertyType with its matching interface and delegates to the generic
 * LookupProperty, which builds the PropertyKey and handles both missing and mismatched properties.
 */
using Playhost;
using ReactiveBindings.Exceptions;

namespace ReactiveBindings.Extensions;

/// <summary>Typed property lookups; a required property that is missing fails loudly, an optional one is none.</summary>
public static class ViewModelExtensions
{
    /// <summary>
    /// The required flag governs only absence: a missing property throws BindingNotFoundException
    /// or gives null. A property that exists but does not implement T throws InvalidCastException
    /// even when optional, so a wrong interface is not mistaken for a missing property.
    /// </summary>
    public static T? LookupProperty<T>(this IViewModel viewModel, PropertyType type, NameId id, bool required)
        where T : class
    {
        var reactive = viewModel.LookupProperty(new PropertyKey(id, type));
        if (reactive is null)
        {
            return required ? throw new BindingNotFoundException(id, type) : null;
        }

        return reactive as T ?? throw new InvalidCastException(
            $"Property '{id}' of type {type} is a {reactive.GetType().Name}, not a {typeof(T).Name}");
    }

    public static IEvent? GetEvent(this IViewModel viewModel, NameId id, bool required) =>
        viewModel.LookupProperty<IEvent>(PropertyType.Event, id, required);

    public static ICollection? GetCollection(this IViewModel viewModel, NameId id, bool required) =>
        viewModel.LookupProperty<ICollection>(PropertyType.Collection, id, required);

    /// <summary>
    /// Uses the same key as GetCollection but demands the mutable interface, so a collection that
    /// is only readable passes there and throws here.
    /// </summary>
    public static IMutableCollection? GetMutableCollection(this IViewModel viewModel, NameId id, bool required) =>
        viewModel.LookupProperty<IMutableCollection>(PropertyType.Collection, id, required);

    public static IMutableProperty<bool>? GetBoolean(this IViewModel viewModel, NameId id, bool required) =>
        viewModel.LookupProperty<IMutableProperty<bool>>(PropertyType.Boolean, id, required);

    public static IMutableProperty<int>? GetInteger(this IViewModel viewModel, NameId id, bool required) =>
        viewModel.LookupProperty<IMutableProperty<int>>(PropertyType.Integer, id, required);

    public static IMutableProperty<float>? GetFloat(this IViewModel viewModel, NameId id, bool required) =>
        viewModel.LookupProperty<IMutableProperty<float>>(PropertyType.Float, id, required);

    public static IMutableProperty<string?>? GetString(this IViewModel viewModel, NameId id, bool required) =>
        viewModel.LookupProperty<IMutableProperty<string?>>(PropertyType.String, id, required);
}
