namespace Game.Tests.Support;

/// <summary>
/// The system's time, moved on by the test: a peer on it ends its waits (the wait for an opponent, say) when the test
/// says, not when a machine's speed lets them.
/// </summary>
public sealed class MovableClock : TimeProvider
{
    private long _ahead;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _ahead));

    public void MoveOn(TimeSpan by) => Interlocked.Add(ref _ahead, by.Ticks);
}
