using Playhost;

namespace Bench;

/// <summary>
/// The engine a benchmark runs on: a fresh host made current by its setup and closed by its cleanup. One benchmark
/// runs in a process at a time, so one slot holds it.
/// </summary>
internal static class BenchHost
{
    private static HeadlessHost? _current;

    /// <summary>Closes the host made before, if any, and makes a fresh one current on the calling thread.</summary>
    public static void Fresh()
    {
        _current?.Dispose();
        _current = new HeadlessHost();
    }

    /// <summary>Closes the host made last.</summary>
    public static void Close()
    {
        _current?.Dispose();
        _current = null;
    }
}
