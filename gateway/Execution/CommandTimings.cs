using System.Diagnostics;

namespace Vantor.Gateway.Execution;

/// <summary>
/// Where the peer's commands spend their time, summed over every command since start: waiting for the player's lane
/// and a turn to run,
/// the engine's whole run, and within it the wait for the store's lock and the time holding it (the look-up of the
/// transaction id and the save) with the commit.
/// Stopwatch ticks, added with interlocked operations so that readers see a consistent-enough total.
/// </summary>
public sealed class CommandTimings
{
    private long _commands;
    private long _laneWait;
    private long _engine;
    private long _storeWait;
    private long _storeHeld;
    private long _commit;
    private long _serialise;
    private long _groups;
    private long _groupedSaves;

    public long Commands => Interlocked.Read(ref _commands);

    public TimeSpan LaneWait => Span(ref _laneWait);

    /// <summary>The engine's run of the command, its save included.</summary>
    public TimeSpan Engine => Span(ref _engine);

    public TimeSpan StoreLockWait => Span(ref _storeWait);

    /// <summary>The store's lock held by saves, the commit included.</summary>
    public TimeSpan StoreLockHeld => Span(ref _storeHeld);

    public TimeSpan Commit => Span(ref _commit);

    /// <summary>The store's transactions that wrote saves; each wrote <see cref="GroupedSaves"/> / this many on average.</summary>
    public long SaveGroups => Interlocked.Read(ref _groups);

    public long GroupedSaves => Interlocked.Read(ref _groupedSaves);

    /// <summary>Writing the records and snapshots a save stores.</summary>
    public TimeSpan Serialise => Span(ref _serialise);

    internal void AddCommand(long laneWait, long engine)
    {
        Interlocked.Increment(ref _commands);
        Interlocked.Add(ref _laneWait, laneWait);
        Interlocked.Add(ref _engine, engine);
    }

    internal void AddSave(long wait, long held, long commit)
    {
        Interlocked.Add(ref _storeWait, wait);
        Interlocked.Add(ref _storeHeld, held);
        Interlocked.Add(ref _commit, commit);
    }

    internal void AddGroup(int saves)
    {
        Interlocked.Increment(ref _groups);
        Interlocked.Add(ref _groupedSaves, saves);
    }

    internal void AddSerialise(long ticks) => Interlocked.Add(ref _serialise, ticks);

    private static TimeSpan Span(ref long ticks) => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref ticks));
}
