/*
 * Finds a view model's properties, events and collections by name and value type, then hands them
 * out, writes them, fires them or subscribes to them. The public methods build their key from the
 * name and a property type, go through Find, and return the view model so that calls chain. Set,
 * SetEnum and Dispatch throw when nothing fitting is found, while Lookup and the optional forms
 * let a missing property pass. The static constructor fills the type table that KeyType reads, so
 * a value type needs an entry there before it can serve as T. Subscriptions go to the caller's
 * lifetime, which owns them from then on.
 */
using System.Globalization;
using Playhost;
using ReactiveBindings;
using Vantor.Foundation;
using ReactiveSubscribe = ReactiveBindings.Extensions.ReactiveExtensions;

namespace Reactive;

/// <summary>Fluent typed access to view-model properties by name; each call returns the view model. Main thread only.</summary>
public static class ViewModelExtensions
{
    /// <summary>
    /// Runs before the first call to a method of this class, so KeyType finds the table filled. A T
    /// with no entry, such as long, makes the getter of TypeLookup throw.
    /// </summary>
    static ViewModelExtensions()
    {
        TypeLookup<bool>.PropertyType = ReactiveBindings.PropertyType.Boolean;
        TypeLookup<int>.PropertyType = ReactiveBindings.PropertyType.Integer;
        TypeLookup<float>.PropertyType = ReactiveBindings.PropertyType.Float;
        TypeLookup<string>.PropertyType = ReactiveBindings.PropertyType.String;
    }

    /// <summary>
    /// Gives null when the view model has no such property. A property that is found but is not an
    /// IMutableProperty of T, such as a read-only one, fails the cast with InvalidCastException.
    /// </summary>
    public static TViewModel Lookup<TViewModel, T>(this TViewModel viewModel, NameId id, out IMutableProperty<T>? property)
        where TViewModel : IViewModel
    {
        property = (IMutableProperty<T>?)Find(viewModel, id, KeyType<T>());
        return viewModel;
    }

    /// <summary>
    /// Read-only properties pass this cast too, so derived results such as those of a
    /// PropertyAdapter can be fetched here.
    /// </summary>
    public static TViewModel Lookup<TViewModel, T>(this TViewModel viewModel, NameId id, out IProperty<T>? property)
        where TViewModel : IViewModel
    {
        property = (IProperty<T>?)Find(viewModel, id, KeyType<T>());
        return viewModel;
    }

    public static TViewModel Lookup<TViewModel>(this TViewModel viewModel, NameId id, out IEvent? @event)
        where TViewModel : IViewModel
    {
        @event = (IEvent?)Find(viewModel, id, PropertyType.Event);
        return viewModel;
    }

    /// <summary>
    /// A collection that is found but cannot be changed fails the cast instead of giving null; the
    /// ICollection overload accepts it.
    /// </summary>
    public static TViewModel Lookup<TViewModel>(this TViewModel viewModel, NameId id, out IMutableCollection? collection)
        where TViewModel : IViewModel
    {
        collection = (IMutableCollection?)Find(viewModel, id, PropertyType.Collection);
        return viewModel;
    }

    public static TViewModel Lookup<TViewModel>(this TViewModel viewModel, NameId id, out ICollection? collection)
        where TViewModel : IViewModel
    {
        collection = (ICollection?)Find(viewModel, id, PropertyType.Collection);
        return viewModel;
    }

    /// <summary>Writes the value; the property must exist as a mutable property of T.</summary>
    public static TViewModel Set<TViewModel, T>(this TViewModel viewModel, NameId id, T value) where TViewModel : IViewModel
    {
        // T, usually inferred from the argument, picks the key: 1 asks for an Integer property and
        // 1f for a Float one, even under the same name.
        var type = KeyType<T>();
        if (Find(viewModel, id, type) is not IMutableProperty<T> property)
        {
            throw Unresolved(id, typeof(T));
        }

        property.Value = value;
        return viewModel;
    }

    /// <summary>Writes the enumerator's declared name (an undeclared value: its number) to a text property.</summary>
    public static TViewModel SetEnum<TViewModel, TEnum>(this TViewModel viewModel, NameId id, TEnum value)
        where TViewModel : IViewModel
        where TEnum : struct, Enum
    {
        if (Find(viewModel, id, PropertyType.String) is not IMutableProperty<string?> property)
        {
            throw Unresolved(id, typeof(string));
        }

        property.Value = EnumTraits<TEnum>.ToString(value);
        return viewModel;
    }

    /// <summary>
    /// Skips a property that is missing or not writable. A null view model or a T without an entry
    /// in the type table still throws.
    /// </summary>
    public static TViewModel SetOptional<TViewModel, T>(this TViewModel viewModel, NameId id, T value) where TViewModel : IViewModel
    {
        if (Find(viewModel, id, KeyType<T>()) is IMutableProperty<T> property)
        {
            property.Value = value;
        }

        return viewModel;
    }

    public static TViewModel Dispatch<TViewModel>(this TViewModel viewModel, NameId id) where TViewModel : IViewModel
    {
        if (Find(viewModel, id, PropertyType.Event) is not IEvent @event)
        {
            throw Unresolved(id, typeof(IEvent));
        }

        @event.Dispatch();
        return viewModel;
    }

    public static TViewModel Subscribe<TViewModel>(this TViewModel viewModel, NameId id, ISubscriber subscriber, ILifetime lifetime)
        where TViewModel : IViewModel
    {
        // Checked before subscribing, since a subscription made without a lifetime would have no
        // owner to end it.
        ArgumentNullException.ThrowIfNull(lifetime);
        var @event = Find(viewModel, id, PropertyType.Event) as IEvent ?? throw Unresolved(id, typeof(IEvent));
        lifetime.Retain(@event.Subscribe(subscriber));
        return viewModel;
    }

    public static TViewModel Subscribe<TViewModel>(this TViewModel viewModel, NameId id, Action action, ILifetime lifetime)
        where TViewModel : IViewModel
    {
        ArgumentNullException.ThrowIfNull(lifetime);
        var @event = Find(viewModel, id, PropertyType.Event) as IEvent;
        lifetime.Retain(ReactiveSubscribe.Subscribe(@event!, action));
        return viewModel;
    }

    public static TViewModel SubscribeOptional<TViewModel>(this TViewModel viewModel, NameId id, ISubscriber subscriber, ILifetime lifetime)
        where TViewModel : IViewModel
    {
        ArgumentNullException.ThrowIfNull(lifetime);
        if (Find(viewModel, id, PropertyType.Event) is IEvent @event)
        {
            lifetime.Retain(@event.Subscribe(subscriber));
        }

        return viewModel;
    }

    public static TViewModel SubscribeOptional<TViewModel>(this TViewModel viewModel, NameId id, Action action, ILifetime lifetime)
        where TViewModel : IViewModel
    {
        ArgumentNullException.ThrowIfNull(lifetime);
        if (Find(viewModel, id, PropertyType.Event) is IEvent @event)
        {
            // Called through the alias because the plain name ReactiveExtensions means this
            // namespace's own class here.
            lifetime.Retain(ReactiveSubscribe.Subscribe(@event, action));
        }

        return viewModel;
    }

    private static PropertyType KeyType<T>() => TypeLookup<T>.PropertyType;

    private static IReactive? Find<TViewModel>(TViewModel viewModel, NameId id, PropertyType type) where TViewModel : IViewModel
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        return viewModel.LookupProperty(new PropertyKey(id, type));
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers write the throw themselves and the
    /// compiler knows that the path ends there.
    /// </summary>
    private static InvalidOperationException Unresolved(NameId id, Type type) =>
        new(string.Format(CultureInfo.InvariantCulture, "Unable to resolve property {0} of type {1}", id.ToString(), type.Name));

    /// <summary>The property type of a value type, set once for the four supported types.</summary>
    public struct TypeLookup<T>
    {
        /// <summary>
        /// A static field of a generic type exists once per T, so each value type has its own
        /// entry; null means that none was set.
        /// </summary>
        private static PropertyType? _type;

        public static PropertyType PropertyType
        {
            get => _type ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "Property type for {0} not found", typeof(T).FullName));
            internal set => _type = value;
        }
    }
}
