namespace ReactiveBindings;

/// <summary>Owns disposables until it is released.</summary>
public interface ILifetime
{
    /// <summary>Takes ownership of the disposable (none is ignored); returns this lifetime for chaining.</summary>
    ILifetime Retain(IDisposable? disposable);
}
