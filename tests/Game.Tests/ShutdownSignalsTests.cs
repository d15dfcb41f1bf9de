using System.Runtime.InteropServices;
using Vantor.Game;

namespace Game.Tests;

public sealed class ShutdownSignalsTests
{
    [Fact]
    public void The_first_signal_stops_in_order_and_a_second_forces_the_exit()
    {
        var forced = new List<int>();
        var stops = 0;
        using var signals = new ShutdownSignals(forced.Add);
        signals.Attach(() => stops++);
        Assert.False(signals.Requested);

        signals.Receive(PosixSignal.SIGTERM);
        Assert.Equal((1, 0), (stops, forced.Count));
        Assert.True(signals.Requested);

        signals.Receive(PosixSignal.SIGINT);
        Assert.Equal(1, stops);
        Assert.Equal([ShutdownSignals.ForcedExitCode], forced);
    }

    [Fact]
    public void A_signal_before_the_window_stops_it_as_soon_as_it_is_attached()
    {
        var stops = 0;
        using var signals = new ShutdownSignals(static _ => throw new InvalidOperationException("not forced"));
        signals.Receive(PosixSignal.SIGINT);
        Assert.Equal(0, stops);

        signals.Attach(() => stops++);
        Assert.Equal(1, stops);
    }
}
