namespace ReactiveBindings.Utils;

/// <summary>Holds at most one subscription; holding a new one releases the old.</summary>
public struct Subscription
{
    private IDisposable? _subscription;

    internal readonly bool IsHeld => _subscription is not null;

    public void Retain(IDisposable? subscription)
    {
        Release();
        _subscription = subscription;
    }

    /// <summary>Subscribes first, then lets go of the old one; with either argument missing nothing changes.</summary>
    public void Retain(IReactive? reactive, ISubscriber? subscriber)
    {
        if (reactive is null || subscriber is null)
        {
            return;
        }

        var subscription = reactive.Subscribe(subscriber);
        Release();
        _subscription = subscription;
    }

    public void Release()
    {
        var held = _subscription;
        _subscription = null;
        held?.Dispose();
    }
}
