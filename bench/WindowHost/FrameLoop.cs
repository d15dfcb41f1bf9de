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

    // A round stops early at this many frames, as many as the time buffer holds; made once, so that keeping the
    // frames' times allocates nothing while they are measured.
    private const int MaxFrames = 200_000;
    private static readonly double[] FrameTimes = new double[MaxFrames];

    /// <summary>
    /// 60 warm-up frames, then frames counted for <paramref name="seconds"/>: the frame rate and the managed bytes
    /// allocated on this thread per frame.
    /// </summary>
    public static (double Fps, double Bytes) Measure(Microsoft.Xna.Framework.Game host, double seconds)
    {
        var figures = MeasureFrames(host, seconds);
        return (figures.Fps, figures.Bytes);
    }

    /// <summary>What <see cref="Measure"/> measures, with the frames' p50 and p99 times in milliseconds.</summary>
    public static Figures MeasureFrames(Microsoft.Xna.Framework.Game host, double seconds)
    {
        // Read before the count starts: the buffer's first use may be what makes it.
        var frameTimes = FrameTimes;
        for (var i = 0; i < Smoke.WarmFrames(60); i++)
        {
            host.RunOneFrame();
        }

        GC.Collect();
        var frames = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalMilliseconds;
        while (clock.Elapsed.TotalSeconds < seconds && frames < MaxFrames)
        {
            host.RunOneFrame();
            var now = clock.Elapsed.TotalMilliseconds;
            frameTimes[frames++] = now - last;
            last = now;
        }

        var elapsed = clock.Elapsed.TotalSeconds;
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        var times = frameTimes.AsSpan(0, frames);
        times.Sort();
        return new Figures(frames / elapsed, bytes, times[frames / 2], times[Math.Min(frames - 1, (int)(frames * 0.99))]);
    }

    /// <summary>One round's frame rate, managed bytes per frame and frame times at p50 and p99 (ms).</summary>
    public readonly record struct Figures(double Fps, double Bytes, double P50, double P99);
}

/// <summary>
/// The device's draw calls per frame over the frames drawn since <see cref="Reset"/>, counted around a host's draw:
/// the device starts its counts again at each present, so a frame's are what its draw adds.
/// </summary>
internal sealed class DrawCount
{
    private long _calls;
    private long _frames;

    public double PerFrame => _frames == 0 ? 0 : _calls / (double)_frames;

    public void Reset() => (_calls, _frames) = (0, 0);

    public void Frame(Microsoft.Xna.Framework.Graphics.GraphicsMetrics before, Microsoft.Xna.Framework.Graphics.GraphicsMetrics after)
    {
        _calls += (after - before).DrawCount;
        _frames++;
    }
}
