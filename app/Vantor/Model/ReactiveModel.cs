using ReactiveBindings;

namespace Vantor.Model;

/// <summary>
/// Base of the client's reactive models: it only tells its subscribers that it changed. The dispatcher comes from
/// the shared pool at the first subscription and goes back at disposal, so a model nobody watches costs none.
/// Main thread only.
/// </summary>
public abstract class ReactiveModel : IReactive, IDisposable
{
    private Dispatcher? _dispatcher;

    protected ReactiveModel()
    {
    }

    void IDisposable.Dispose()
    {
        try
        {
            Dispose();
        }
        finally
        {
            // The subscribers still attached are reported as leaked with the model as context.
            DispatchersPool.Shared.Release(ref _dispatcher, this);
        }
    }

    public IDisposable? Subscribe(ISubscriber subscriber)
    {
        _dispatcher ??= DispatchersPool.Shared.Retain();
        return _dispatcher.Subscribe(subscriber);
    }

    /// <summary>The derived model's own clean-up; its subscribers are still attached while it runs.</summary>
    protected virtual void Dispose()
    {
    }

    /// <summary>Notifies the current subscribers in their order; nothing when nobody subscribed.</summary>
    protected void Dispatch() => _dispatcher?.Dispatch();
}
