using TQ.ResourceSystem.ResourceProviders.AssetsProvider;

namespace Resources.Tests.Support;

/// <summary>A holder the test disposes by hand.</summary>
internal sealed class Referrer(string name = "referrer") : IReferrer
{
    public bool Disposed { get; set; }

    public bool IsDisposed() => Disposed;

    public override string ToString() => name;
}
