using System.Diagnostics;

namespace Meta.Tests;

/// <summary>
/// Frames of a headless host for models whose timed work resumes on the thread pool: what must happen is waited for on
/// its condition, since a loaded machine can hold a continuation longer than any count of frames.
/// </summary>
internal static class HostFrames
{
    private static readonly TimeSpan Cap = TimeSpan.FromMinutes(2);

    /// <summary>Steps frames until the condition holds or two minutes passed; whether it held.</summary>
    public static bool Until(Playhost.HeadlessHost host, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < Cap)
        {
            host.Step(0.05f);
            Thread.Sleep(5);
        }

        return done();
    }

    /// <summary>Steps the frames, ending early once the condition holds; whether it did (for what must not happen).</summary>
    public static bool Within(Playhost.HeadlessHost host, Func<bool> done, int frames)
    {
        for (var i = 0; i < frames && !done(); i++)
        {
            host.Step(0.05f);
            Thread.Sleep(5);
        }

        return done();
    }
}
