namespace Deduz;

/// <summary>A layer of the service kernel: mounted once by the kernel that pushes it, unmounted once when unwound.</summary>
public interface IStorey
{
    Task Mount(IKernel kernel, CancellationToken token);

    void Unmount();
}

/// <summary>A stack of storeys, searched from the top down. Main thread only.</summary>
public interface IKernel
{
    /// <summary>The live stack: index 0 the bottom, the last index the top.</summary>
    IReadOnlyList<IStorey> Storeys { get; }

    /// <summary>Completes when no push holds the kernel; cancellation or disposal only end the wait, never fail it.</summary>
    Task WaitMountQueue(CancellationToken token);

    /// <summary>Pushes the storey and completes with its mount's outcome; quietly does nothing once disposed or cancelled.</summary>
    Task Push(IStorey storey, CancellationToken token);

    /// <summary>A scope at the current height: releasing it unmounts everything pushed above.</summary>
    IDisposable GrabScope();
}
