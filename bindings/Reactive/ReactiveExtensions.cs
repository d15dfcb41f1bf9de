using ReactiveBindings;

namespace Reactive;

public static class ReactiveExtensions
{
    /// <summary>Calls <paramref name="action"/> with the fixed <paramref name="arg"/> at every notification.</summary>
    public static IDisposable? Subscribe<T>(this IReactive reactive, Action<T>? action, T arg)
    {
        ArgumentNullException.ThrowIfNull(reactive);
        return reactive.Subscribe(new AnonymousSubscriber<T>(action, arg));
    }
}

/// <summary>Base of plain presenters: owns a lifetime, released on disposal.</summary>
public class ReactivePresenter : IDisposable
{
    private readonly DisposableCollection _lifetime = new();

    protected ILifetime Lifetime => _lifetime;

    public virtual void Dispose()
    {
        Exception? failure = null;
        try
        {
            OnDisposed();
        }
        catch (Exception e)
        {
            failure = e;
        }

        // The release's own failure wins over the one of OnDisposed.
        _lifetime.Release();
        GC.SuppressFinalize(this);
        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
    }

    protected virtual void OnDisposed()
    {
    }
}
