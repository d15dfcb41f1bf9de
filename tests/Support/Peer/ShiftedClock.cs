namespace Vantor.Gateway.Testing;

/// <summary>The real clock moved by a shift a test sets: what a peer reads as now when its machine's clock is off.</summary>
internal sealed class ShiftedClock(TimeSpan shift) : TimeProvider
{
    public TimeSpan Shift { get; set; } = shift;

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Shift;
}
