namespace Playhost;

/// <summary>A load the engine advances once per frame until it reports that it is done.</summary>
internal interface IFrameLoad
{
    /// <summary>One frame's share of the work; false once the load is done or released.</summary>
    bool Step();

    /// <summary>Drops the load's open files; it answers nothing more.</summary>
    void Release();
}

/// <summary>
/// The loads in flight, stepped at the start of each frame's update in the order they were started, so a routine
/// that polls one sees this frame's progress.
/// </summary>
internal static class FrameLoads
{
    private static List<IFrameLoad> Active => Host.Current.FrameLoadState.Active;
    private static List<IFrameLoad> Stepping => Host.Current.FrameLoadState.Stepping;

    public static int Count
    {
        get
        {
            lock (Active)
            {
                return Active.Count;
            }
        }
    }

    public static void Add(IFrameLoad load)
    {
        lock (Active)
        {
            Active.Add(load);
        }
    }

    public static void Step()
    {
        lock (Active)
        {
            if (Active.Count == 0)
            {
                return;
            }

            Stepping.AddRange(Active);
            Active.Clear();
        }

        // Loads started by a completion handler wait for the next frame.
        foreach (var load in Stepping)
        {
            bool more;
            try
            {
                more = load.Step();
            }
            catch (Exception e)
            {
                // A load reports its own failures; this is a fault of the load itself.
                PlayhostLog.LogException(e);
                load.Release();
                more = false;
            }

            if (more)
            {
                Add(load);
            }
        }

        Stepping.Clear();
    }

    /// <summary>Releases every load in flight of the current host; none of them answers (the host is closing).</summary>
    internal static void ReleaseAll()
    {
        IFrameLoad[] loads;
        lock (Active)
        {
            loads = [.. Active];
            Active.Clear();
        }

        foreach (var load in loads)
        {
            load.Release();
        }
    }

    /// <summary>This part of one host's engine state.</summary>
    internal sealed class State
    {
        public readonly List<IFrameLoad> Active = [];
        public readonly List<IFrameLoad> Stepping = [];
    }
}
