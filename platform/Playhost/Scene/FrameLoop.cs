using System.Diagnostics;

namespace Playhost;

/// <summary>The desktop frame loop: steps the scene at a target rate on the calling thread until quit.</summary>
public sealed class FrameLoop
{
    private readonly TimeSpan _frameLength;

    public FrameLoop(int targetFramesPerSecond = 60)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetFramesPerSecond);
        _frameLength = TimeSpan.FromSeconds(1.0 / targetFramesPerSecond);
    }

    /// <summary>Runs frames until <see cref="Application.Quit"/> or cancellation, then sends the quit call.</summary>
    public void Run(CancellationToken cancellation = default)
    {
        var clock = Stopwatch.StartNew();
        var previous = clock.Elapsed;
        while (!Application.IsQuitRequested && !cancellation.IsCancellationRequested)
        {
            var now = clock.Elapsed;
            Scene.Step((float)(now - previous).TotalSeconds);
            previous = now;

            var rest = _frameLength - (clock.Elapsed - now);
            if (rest > TimeSpan.Zero)
            {
                cancellation.WaitHandle.WaitOne(rest);
            }
        }

        Scene.Quit();
    }
}
