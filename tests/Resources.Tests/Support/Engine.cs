using Playhost;
using TQ.Common.Playhost;

namespace Resources.Tests.Support;

/// <summary>
/// A fresh engine for one test: the scene with the main-thread routine runner, the log taken, and the shipped and
/// data folders in temporary folders of their own; everything is put back on dispose.
/// </summary>
internal sealed class Engine : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly RuntimePlatform _platform = Application.Platform;

    public Engine()
    {
        CoroutineManager.Initialize();
        Host.Current.RunFrame(0.02f);
        Application.StreamingAssetsPath = Shipped.Path;
        Application.PersistentDataPath = Data.Path;
    }

    public EngineLogCapture Log { get; } = new();

    /// <summary>The streaming-assets folder.</summary>
    public TempFolder Shipped { get; } = new();

    /// <summary>The persistent-data folder.</summary>
    public TempFolder Data { get; } = new();

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>. Gives the frames taken.</summary>
    public static int RunFrames(Func<bool> until, int maxFrames = 200)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (until())
            {
                return frame;
            }

            Host.Current.RunFrame(0.02f);
        }

        Assert.Fail($"Not done after {maxFrames} frames.");
        return maxFrames;
    }

    /// <summary>
    /// Steps frames, a millisecond apart, until the condition holds; fails after <paramref name="seconds"/> of real
    /// time. For work that waits on sockets or clocks rather than frames.
    /// </summary>
    public static void RunUntil(Func<bool> until, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!until())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"Not done after {seconds} s.");
            }

            Host.Current.RunFrame(0.001f);
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a while of real time, to show that nothing more happens.</summary>
    public static void RunFor(double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            Host.Current.RunFrame(0.001f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Application.Platform = _platform;
        Application.StreamingAssetsPath = string.Empty;
        Application.PersistentDataPath = string.Empty;
        _host.Dispose();
        Log.Dispose();
        Shipped.Dispose();
        Data.Dispose();
    }
}
