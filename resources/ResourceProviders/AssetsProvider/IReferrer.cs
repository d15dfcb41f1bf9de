namespace TQ.ResourceSystem.ResourceProviders.AssetsProvider;

/// <summary>
/// Whatever holds cached assets: a live scene object, the instances of a template, a scene load. Its holds count
/// until it is disposed; then they end without any call. <see cref="IsDisposed"/> may be asked from any thread.
/// </summary>
public interface IReferrer
{
    bool IsDisposed();
}
