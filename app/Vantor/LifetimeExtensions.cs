using Playhost;
using ReactiveBindings;
using ReactiveBindings.Utils;

namespace Vantor;

public static class LifetimeExtensions
{
    /// <summary>Destroys the component's scene object when the lifetime ends, unless the component is gone by then.</summary>
    public static T DestroyWith<T>(this T component, ILifetime lifetime) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(lifetime);
        lifetime.Retain(DisposeAction.Create(() =>
        {
            if (PlayhostObject.IsAlive(component))
            {
                PlayhostObject.Destroy(component.SceneObject);
            }
        }));
        return component;
    }

    public static ILifetime Retain<T>(this ILifetime lifetime, T input, out T output) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(lifetime);
        output = input;
        return lifetime.Retain(input);
    }

    /// <summary>Ties the source to the lifetime: released last-first, it is cancelled and then disposed.</summary>
    public static CancellationTokenSource CancelAndDisposeWith(this CancellationTokenSource cancellation, ILifetime lifetime)
    {
        ArgumentNullException.ThrowIfNull(cancellation);
        ArgumentNullException.ThrowIfNull(lifetime);
        lifetime.Retain(cancellation);
        lifetime.Retain(DisposeAction.Create(cancellation.Cancel));
        return cancellation;
    }
}

public static class DispatcherExtensions
{
    /// <summary>Returns the referenced dispatcher to the pool, reporting leaked subscriptions under the context, and clears the reference.</summary>
    public static void Release(this DispatchersPool pool, ref Dispatcher? dispatcher, object? context)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (dispatcher is null)
        {
            return;
        }

        pool.Release(dispatcher, context);
        dispatcher = null;
    }
}
