using System.Diagnostics;
using Microsoft.Xna.Framework;
using Playhost.Desktop;

namespace Bench.WindowHost;

/// <summary>The timed loop of the window benchmarks: one GL context on this thread, frames counted over a span.</summary>
internal static class FrameLoop
{
    /// <summary>The machine and device line every frame benchmark prints first.</summary>
    public static void PrintDevice(DesktopHost host)
    {
        var driver = Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") ?? "default";
        var threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "default";
        Console.WriteLine($"video driver: {driver}; GL: {host.GraphicsDevice.Adapter.Description}; {Environment.ProcessorCount} cores; LP_NUM_THREADS={threads}");
    }

    /// <summary>
    /// 60 warm-up frames, then frames counted for <paramref name="seconds"/>: the frame rate and the managed bytes
    /// allocated on this thread per frame.
    /// </summary>
    public static (double Fps, double Bytes) Measure(Game host, double seconds)
    {
        for (var i = 0; i < 60; i++)
        {
            host.RunOneFrame();
        }

        GC.Collect();
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            host.RunOneFrame();
            frames++;
        }

        var elapsed = clock.Elapsed.TotalSeconds;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        return (frames / elapsed, bytes);
    }
}
