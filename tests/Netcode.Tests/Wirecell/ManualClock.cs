namespace Wirecell;

/// <summary>A clock that moves only when the test says so.</summary>
internal sealed class ManualClock(int start = 1000) : IClock
{
    public int Ticks { get; set; } = start;

    public void Advance(int ms) => Ticks = unchecked(Ticks + ms);
}
