namespace Playhost.Desktop;

/// <summary>
/// What a scene load leaves for the process to give back, on the window's clock: 3 s after the load a full collection
/// and a trim of the C heap, once the old scene's frees are done; 20 s after it another trim, once the pipeline let go
/// of the device copies the old scene's meshes kept and the finalizers the collection queued have run.
/// </summary>
/// <remarks>
/// The collection is for native memory that only a finalizer frees. The runtime reads the system's trusted roots
/// anew for a chain built over five minutes after the last read (each TLS connection builds one) and leaves the
/// copy it replaced, some megabytes of the C heap, to its handles' finalizers; those handles are old, and a game
/// whose managed heap stays flat seldom collects its oldest generation, so a copy was kept for every five minutes
/// of play. One collection per scene load, where the load already took its frames.
/// </remarks>
internal sealed class SceneHeapRelease(Action collect, Action trim)
{
    private long _firstAt;
    private long _againAt;

    /// <summary>
    /// The full collection the first step runs, in the background where the runtime collects so (a blocking one paused
    /// a frame 20 to 40 ms); what it finds dead is queued to finalize all the same.
    /// </summary>
    public static void Collect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);

    /// <summary>A scene was loaded at this timestamp (in <paramref name="frequency"/> ticks a second).</summary>
    public void SceneLoaded(long now, long frequency)
    {
        _firstAt = now + (3 * frequency);
        _againAt = now + (20 * frequency);
    }

    /// <summary>Runs the step that is due, at most one a call.</summary>
    public void Update(long now)
    {
        if (_firstAt != 0 && now >= _firstAt)
        {
            _firstAt = 0;
            collect();
            trim();
        }
        else if (_againAt != 0 && now >= _againAt)
        {
            _againAt = 0;
            trim();
        }
    }
}
