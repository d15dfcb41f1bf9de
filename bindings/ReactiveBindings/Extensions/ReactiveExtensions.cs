/*
 * Connects plain delegates to reactives and reactives to lifetimes. The Subscribe overloads wrap
 * an action in an AnonymousSubscriber and return the handle, which the caller must dispose. The
 * Retain overloads subscribe in the same way but give the handle to the lifetime, which ends the
 * subscription on release. Value-taking actions go through ValueSubscriber in both cases.
 */
using ReactiveBindings.Utils;

namespace ReactiveBindings.Extensions;

public static class ReactiveExtensions
{
    /// <summary>The value when the reactive is a property of exactly T; never a converted one.</summary>
    public static T GetValueOrDefault<T>(this IReactive? reactive, T defaultValue) =>
        reactive is IProperty<T> property ? property.Value : defaultValue;

    /// <summary>
    /// Goes through the property's own setter, so any comparison or notification made there still
    /// applies.
    /// </summary>
    public static void SetValue<T>(this IMutableProperty<T> property, T value) => property.Value = value;

    /// <summary>Equality under the change rules: floats approximately, texts ordinally, a missing text never.</summary>
    public static bool EqualsValue<T>(this IProperty<T> property, T value) => property switch
    {
        IProperty<bool> b when value is bool v => b.Value == v,
        IProperty<int> i when value is int v => i.Value == v,
        IProperty<float> f when value is float v => Comparison.Float.Equals(f.Value, v),
        IProperty<string?> s when value is string v => Comparison.String.Equals(s.Value, v),
        _ => false,
    };

    /// <summary>
    /// The action gets no value and is not run at subscription, only when the reactive notifies.
    /// </summary>
    public static IDisposable? Subscribe(this IReactive reactive, Action action)
    {
        ArgumentNullException.ThrowIfNull(reactive);
        return reactive.Subscribe(new AnonymousSubscriber(action));
    }

    /// <summary>Calls <paramref name="action"/> with the value read when each notification arrives; not at once.</summary>
    public static IDisposable? Subscribe<T>(this IProperty<T> property, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(property);
        return property.Subscribe(ValueSubscriber(property, action));
    }

    /// <summary>
    /// The closure holds the property, not a value, so each notification passes what the property
    /// contains at that moment.
    /// </summary>
    internal static AnonymousSubscriber ValueSubscriber<T>(IProperty<T> property, Action<T> action) =>
        new(() => action(property.Value));
}

/// <summary>
/// Ties subscriptions and cleanup to a lifetime; a null reactive, property, subscriber or action
/// leaves the lifetime unchanged, so the results of optional lookups can be passed straight in.
/// </summary>
public static class LifetimeExtensions
{
    public static ILifetime Retain(this ILifetime lifetime, IReactive? reactive, ISubscriber? subscriber)
    {
        if (reactive is not null && subscriber is not null)
        {
            // Subscribe may return null; Retain ignores it.
            lifetime.Retain(reactive.Subscribe(subscriber));
        }

        return lifetime;
    }

    public static ILifetime Retain(this ILifetime lifetime, IReactive? reactive, Action? action)
    {
        if (reactive is not null && action is not null)
        {
            lifetime.Retain(reactive.Subscribe(new AnonymousSubscriber(action)));
        }

        return lifetime;
    }

    public static ILifetime Retain<T>(this ILifetime lifetime, IProperty<T>? property, Action<T>? action)
    {
        if (property is not null && action is not null)
        {
            lifetime.Retain(property.Subscribe(ReactiveExtensions.ValueSubscriber(property, action)));
        }

        return lifetime;
    }

    /// <summary>Runs <paramref name="disposeAction"/> once, when the lifetime is released.</summary>
    public static ILifetime Retain(this ILifetime lifetime, Action? disposeAction) =>
        lifetime.Retain(DisposeAction.Create(disposeAction));

    /// <summary>
    /// Returns the argument with its concrete type, so an object can be created, handed to the
    /// lifetime and assigned in one expression. The lifetime owns it from then on.
    /// </summary>
    public static T DisposeWith<T>(this T disposable, ILifetime lifetime)
        where T : class, IDisposable
    {
        lifetime.Retain(disposable);
        return disposable;
    }
}
