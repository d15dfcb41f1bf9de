namespace Playhost;

/// <summary>
/// A host without a device: it runs the same frame as the window (<see cref="Host.RunFrame"/>) and draws nothing.
/// Made, it is the current host of the calling flow of execution (what that flow then starts included) until it is
/// disposed; its objects are destroyed, its waiting loads abandoned, its bundles closed and its services' threads ended then. Two of them in one process share no scene, clock or input, so tests
/// that each make their own may run side by side.
/// </summary>
public sealed class HeadlessHost : Host, IDisposable
{
    private readonly Scope _entered;
    private bool _disposed;

    public HeadlessHost()
    {
        _entered = Enter();
        Application.ClaimMainThread();
    }

    /// <summary>
    /// Runs the start-up phases up to and including <paramref name="last"/> that have not run yet, in order, as a
    /// window runs them as it opens; the caller loads the first scene in between as it sees fit.
    /// </summary>
    public void RunStartup(StartupPhase last = StartupPhase.AfterFirstSceneLoaded)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var entered = Use();
        for (var phase = StartupPhase.AfterCodeLoaded; phase <= last; phase++)
        {
            StartupHooks.Run(phase);
        }
    }

    /// <summary>One frame of the given length in seconds.</summary>
    public void Step(float unscaledDeltaTime)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RunFrame(unscaledDeltaTime);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // What it holds goes with it: objects, tweens, waiting loads, open bundles, its pipeline.
        Close();
        EndRendering();
        _entered.Dispose();
    }
}
