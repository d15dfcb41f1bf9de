using ReactiveBindings;

namespace Vantor.Presentation;

/// <summary>
/// Ties one model or service to a view model for as long as its owner keeps it. Everything a derived presenter
/// creates is retained in <see cref="Lifetime"/> and released with the presenter, last first.
/// </summary>
public abstract class Presenter : IDisposable
{
    private readonly DisposableCollection _lifetime = new();

    public ILifetime Lifetime => _lifetime;

    public Trace Trace => Trace.ForType(GetType());

    void IDisposable.Dispose()
    {
        Dispose();
        _lifetime.Release();
    }

    /// <summary>Work a lifetime cannot do; runs before the lifetime is released.</summary>
    protected virtual void Dispose()
    {
    }
}

/// <summary>A presenter that owns a cancellation source, cancelled when the presenter is disposed.</summary>
public abstract class CancellablePresenter : Presenter
{
    private CancellationTokenSource? _cancellation;

    protected CancellablePresenter()
    {
        _cancellation = new CancellationTokenSource();
        Lifetime.Retain(_cancellation);
    }

    /// <summary>Cancelling <paramref name="token"/> cancels the presenter too.</summary>
    protected CancellablePresenter(CancellationToken token)
    {
        _cancellation = CancellationTokenSource.CreateLinkedTokenSource(token);
        Lifetime.Retain(_cancellation);
    }

    public CancellationToken Token => _cancellation?.Token ?? default;

    public bool IsCancelled => _cancellation is null || _cancellation.IsCancellationRequested;

    protected override void Dispose()
    {
        var cancellation = _cancellation;
        _cancellation = null;
        if (cancellation is null)
        {
            return;
        }

        try
        {
            // Every callback runs before a failure is reported.
            cancellation.Cancel(throwOnFirstException: false);
        }
        finally
        {
            cancellation.Dispose();
        }
    }
}

/// <summary>A presenter that copies its models' whole state into the view model on every change.</summary>
public abstract class SubscriberPresenter : Presenter, ISubscriber
{
    public void Subscribe(IReactive model)
    {
        ArgumentNullException.ThrowIfNull(model);
        Lifetime.Retain(model.Subscribe(this));
    }

    void ISubscriber.OnChanged() => Refresh();

    /// <summary>A full copy of the models' current state: a notification says that something changed, not what.</summary>
    protected abstract void Refresh();
}
