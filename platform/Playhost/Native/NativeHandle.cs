namespace Playhost.Native;

/// <summary>
/// A counted reference the client holds on something of the native side. Each handle is released once, by
/// <see cref="Dispose"/>; <see cref="NativeSide.LiveHandles"/> counts those not released yet, so a leak shows.
/// </summary>
public abstract class NativeHandle : IDisposable
{
    private static long _nextId;
    private readonly NativeSide.State _side;
    private long _id;

    private protected NativeHandle()
    {
        _id = Interlocked.Increment(ref _nextId);
        // Counted on the host it was made in, also when another host's flow releases it.
        _side = NativeSide.Current;
        Interlocked.Increment(ref _side.LiveHandles);
    }

    /// <summary>The handle as a raw value for native routines; 0 once released.</summary>
    public nint RawHandle => (nint)Volatile.Read(ref _id);

    public bool IsReleased => Volatile.Read(ref _id) == 0;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _id, 0) != 0)
        {
            Interlocked.Decrement(ref _side.LiveHandles);
        }

        GC.SuppressFinalize(this);
    }

    private protected void ThrowIfReleased() => ObjectDisposedException.ThrowIf(IsReleased, this);
}
