/*
 * Feeds PosixSignal values straight into ShutdownSignals.Receive and watches the two ways out: the
 * orderly stop handed over by Attach, and the forced exit, a callback taking an exit code. Each
 * test passes a callback that records, ignores or throws, so a forced exit never ends the test
 * process. The first signal runs the stop, or leaves it to run on Attach; what follows may force
 * the exit. The timed tests run on a FakeTimeProvider, so minutes of deadlines pass without real
 * waiting.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Time.Testing;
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

    // A terminal closed under the game: the shell passes its hang-up on to the game, and the kernel sends its own as the
    // shell exits. Only a signal someone sent again forces the exit.
    [Theory]
    [InlineData(PosixSignal.SIGHUP, PosixSignal.SIGHUP, false)]
    [InlineData(PosixSignal.SIGTERM, PosixSignal.SIGHUP, false)]
    [InlineData(PosixSignal.SIGHUP, PosixSignal.SIGTERM, true)]
    [InlineData(PosixSignal.SIGHUP, PosixSignal.SIGINT, true)]
    public void A_hang_up_after_the_first_signal_is_no_second_one(PosixSignal first, PosixSignal then, bool forces)
    {
        var forced = new List<int>();
        var stops = 0;
        using var signals = new ShutdownSignals(forced.Add);
        signals.Attach(() => stops++);

        signals.Receive(first);
        signals.Receive(then);
        // One more hang-up after the pair: SIGHUP, SIGTERM, SIGHUP must still leave a single
        // forced code, and SIGHUP three times none.
        signals.Receive(PosixSignal.SIGHUP);

        Assert.Equal((1, first), (stops, signals.First));
        Assert.Equal(forces ? [ShutdownSignals.ForcedExitCode] : [], forced);
    }

    [Fact]
    public void A_signal_before_the_window_stops_it_as_soon_as_it_is_attached()
    {
        var stops = 0;
        // This callback throws, because a lone signal before Attach must not be treated as a
        // forced exit.
        using var signals = new ShutdownSignals(static _ => throw new InvalidOperationException("not forced"));
        signals.Receive(PosixSignal.SIGINT);
        Assert.Equal(0, stops);

        // The stop has to run inside Attach itself, as the count is read on the next line.
        signals.Attach(() => stops++);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void The_first_signal_cancels_the_start_up_and_is_timed_on_the_clock()
    {
        var clock = new FakeTimeProvider();
        using var signals = new ShutdownSignals(static _ => { }, clock);
        Assert.Equal((false, null, TimeSpan.Zero), (signals.Stopping.IsCancellationRequested, signals.First, signals.SinceFirst));

        // The second before the signal shows where timing starts: SinceFirst must give 250 ms, not
        // 1.25 s.
        clock.Advance(TimeSpan.FromSeconds(1));
        signals.Receive(PosixSignal.SIGINT);
        clock.Advance(TimeSpan.FromMilliseconds(250));
        signals.Receive(PosixSignal.SIGTERM);

        Assert.True(signals.Stopping.IsCancellationRequested);
        Assert.Equal((PosixSignal.SIGINT, TimeSpan.FromMilliseconds(250)), (signals.First, signals.SinceFirst));
    }

    // When the stop is attached, in seconds after the signal (negative: before it; none: never); whether the run ends
    // a second after its stop ran; when the end is forced, in seconds after the signal (none: never).
    public static TheoryData<string, double?, bool, double?> Deadlines => new()
    {
        { "a start-up held before its window", null, false, ShutdownSignals.StartupGrace.TotalSeconds },
        { "a start-up that reaches its window in time, then an end that never comes", 4, false, 4 + ShutdownSignals.EndPatience.TotalSeconds },
        { "a running game whose end never comes", -1, false, ShutdownSignals.EndPatience.TotalSeconds },
        { "a running game that ends in order", -1, true, null },
        { "a start-up that reaches its window in time and ends in order", 4, true, null },
    };

    [Theory]
    [MemberData(nameof(Deadlines))]
    public void One_signal_ends_the_game_whatever_holds_it(string what, double? attachAt, bool ends, double? forcedAt)
    {
        var clock = new FakeTimeProvider();
        var forced = new List<(int Code, double At)>();
        // No using here: Dispose inside the loop plays the part of a run that ended. The clock
        // stands still until after Receive, so time since clock.Start equals time since the
        // signal.
        var signals = new ShutdownSignals(code => forced.Add((code, (clock.GetUtcNow() - clock.Start).TotalSeconds)), clock);
        var stopped = false;
        // A null attachAt compares false here and in the loop, so that row never attaches a stop.
        if (attachAt < 0)
        {
            signals.Attach(() => stopped = true);
        }

        signals.Receive(PosixSignal.SIGTERM);
        for (var second = 0; second < 120; second++)
        {
            if (attachAt == second)
            {
                signals.Attach(() => stopped = true);
            }

            // One second after the stop: second 1 when attached beforehand, second 5 when attached
            // at 4. The loop then runs on to 120, so a deadline that outlived Dispose would show
            // up in forced.
            if (ends && stopped && second == (attachAt is > 0 ? attachAt : 0) + 1)
            {
                signals.Dispose();
            }

            // Tenths of a second: a deadline one step early or late is seen.
            for (var tenth = 0; tenth < 10; tenth++)
            {
                clock.Advance(TimeSpan.FromSeconds(0.1));
            }
        }

        Assert.True(stopped || attachAt is null, what + ": the stop did not run");
        if (forcedAt is { } at)
        {
            var (code, when) = Assert.Single(forced);
            Assert.Equal(ShutdownSignals.ForcedExitCode, code);
            // Time moves in tenths, so the range takes the exact step and the one after it; at -
            // 0.1 and at + 0.2 fall outside.
            Assert.InRange(when, at - 0.05, at + 0.15);
        }
        else
        {
            Assert.Empty(forced);
        }

        signals.Dispose();
    }
}
