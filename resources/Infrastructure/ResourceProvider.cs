namespace TQ.ResourceSystem.Infrastructure;

/// <summary>
/// The base of every provider: it turns loads into requests and hands them to the front it is bound to. Providers
/// that hold resources are also disposable; the front disposes them with itself.
/// </summary>
public abstract class ResourceProvider
{
    /// <summary>The front this provider is bound to; null until bound.</summary>
    public ResourceSystem? ResourceSystem { get; private set; }

    public void Bind(ResourceSystem resourceSystem) =>
        ResourceSystem = resourceSystem ?? throw new ArgumentNullException(nameof(resourceSystem));
}
