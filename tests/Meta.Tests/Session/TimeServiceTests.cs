/*
 * Tests how TimeService turns a server's answer into a running clock that the device clock carries
 * forward between refreshes. Mounted builds and mounts a service around a counting ask delegate, a
 * pause signal and a fake device clock. A test then replaces Answer, moves the clock, and provokes
 * a refresh through Validate or a dispatched signal, checking Asks and the resulting time. A mount
 * that is answered at once already accounts for one ask, so later counts start from 1. One test
 * asks a real in-process peer instead of the scripted answer.
 */
using Deduz;
using Meta.Tests.Startup;
using Microsoft.Extensions.Time.Testing;
using TQ.Logs.Infrastructure;
using Vantor.Gateway.Testing;
using Vantor.Services;
using Vantor.Signals;

namespace Meta.Tests.Session;

/// <summary>The backend's clock over a scripted server time, on a device clock the test moves.</summary>
public sealed class TimeServiceTests : IDisposable
{
    private static readonly DateTimeOffset DeviceStart = new(2031, 5, 4, 10, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// With the device at 10:00:00 the server reads 11:37:00, so an estimate taken from the wrong
    /// clock is plain to see.
    /// </summary>
    private static readonly TimeSpan ServerAhead = TimeSpan.FromMinutes(97);

    private readonly TestSupport.LogCapture _log = new();
    private readonly FakeTimeProvider _device = new(DeviceStart);
    private readonly SignalDispatcher<ApplicationPausedSignal> _pause = new();
    private readonly Kernel _kernel = new();

    /// <summary>
    /// Set in the constructor because the lambda reads an instance field, which an initializer may
    /// not do. It reads the device clock at each ask, so by default the server moves in step with
    /// the device.
    /// </summary>
    public TimeServiceTests() => Answer = _ => Task.FromResult(_device.GetUtcNow() + ServerAhead);

    /// <summary>The backend's answer to each ask; the server runs <see cref="ServerAhead"/> ahead of the device unless changed.</summary>
    private Func<CancellationToken, Task<DateTimeOffset>> Answer { get; set; }

    /// <summary>
    /// Raised by the delegate in Mounted before Answer runs, so an ask that fails or never finishes
    /// counts too.
    /// </summary>
    private int Asks { get; set; }

    private string[] TryErrors => [.. _log.Of(LogLevel.Error).Where(static l => l.Contains("update time exception", StringComparison.Ordinal))];

    public void Dispose()
    {
        _kernel.Dispose();
        _log.Dispose();
    }

    [Fact]
    public async Task The_mount_takes_the_servers_time_and_the_device_clock_moves_it_on()
    {
        var service = await Mounted();

        Assert.Equal(1, Asks);
        Assert.Equal(DeviceStart + ServerAhead, service.CurrentTime);
        Assert.Equal(TimeSpan.Zero, service.CurrentTime.Offset);
        _device.Advance(TimeSpan.FromSeconds(42));
        // 10:00:00 plus 97 minutes plus 42 seconds gives 11:37:42.
        Assert.Equal(DeviceStart + ServerAhead + TimeSpan.FromSeconds(42), service.CurrentTime);
        Assert.Equal(DateTimeKind.Utc, service.CurrentUtcTime.Kind);
        Assert.Equal(service.CurrentTime.UtcDateTime, service.CurrentUtcTime);
    }

    /// <summary>
    /// Seconds the device clock moves, then whether that makes the answer stale. The bound itself
    /// is still fresh: 600 keeps the answer and 601 drops it, and the same holds for a clock set
    /// back.
    /// </summary>
    public static TheoryData<int, bool> ClockMoves => new()
    {
        { 600, false },
        { -600, false },
        { 601, true },
        { -601, true },
        { -300, false },
    };

    [Theory]
    [MemberData(nameof(ClockMoves))]
    public async Task The_answer_goes_stale_once_the_device_clock_moved_over_600_seconds_either_way(int seconds, bool stale)
    {
        var service = await Mounted();
        // The server's clock does not move with the device's.
        Answer = _ => Task.FromResult(DeviceStart + ServerAhead);

        // AdjustTime is used because Advance refuses a negative step, and half of these cases set
        // the clock back.
        _device.AdjustTime(DeviceStart + TimeSpan.FromSeconds(seconds));
        // Until the next refresh the estimate follows the device clock.
        Assert.Equal(DeviceStart + ServerAhead + TimeSpan.FromSeconds(seconds), service.CurrentTime);
        await service.Validate();

        Assert.Equal(stale ? 2 : 1, Asks);
        // A move of 600 keeps the estimate at 11:47:00 without asking. A move of 601 asks again
        // and lands on the server's fixed 11:37:00.
        Assert.Equal(DeviceStart + ServerAhead + (stale ? TimeSpan.Zero : TimeSpan.FromSeconds(seconds)), service.CurrentTime);
    }

    [Fact]
    public async Task A_resume_asks_again_only_once_the_answer_is_stale()
    {
        await Mounted();

        // Exactly on the bound, so this resume must find the answer still fresh.
        _device.Advance(TimeSpan.FromSeconds(600));
        _pause.Dispatch(new ApplicationPausedSignal(false));
        Assert.Equal(1, Asks);

        // Now 601 seconds since the mount: stale, yet a signal carrying true (a pause) must not
        // ask.
        _device.Advance(TimeSpan.FromSeconds(1));
        _pause.Dispatch(new ApplicationPausedSignal(true));
        Assert.Equal(1, Asks);
        _pause.Dispatch(new ApplicationPausedSignal(false));
        // Nothing is awaited after the dispatch, so the ask has to start within Dispatch itself
        // for this count to hold.
        Assert.Equal(2, Asks);
    }

    [Fact]
    public async Task Two_validations_of_one_stale_period_start_one_refresh_and_the_second_does_not_wait()
    {
        var service = await Mounted();
        // Keeps the refresh in flight until the test answers. Asynchronous continuations stop
        // SetResult from running the service's code inline.
        var pending = new TaskCompletionSource<DateTimeOffset>(TaskCreationOptions.RunContinuationsAsynchronously);
        Answer = _ => pending.Task;
        _device.Advance(TimeSpan.FromSeconds(601));

        var first = service.Validate();
        var second = service.Validate();

        Assert.False(first.IsCompleted);
        // The refresh is still unanswered here, so a completed second task shows that it neither
        // waited nor asked.
        Assert.True(second.IsCompletedSuccessfully);
        // Five hours differs from the usual 97 minutes, so the final time can only come from this
        // answer.
        pending.SetResult(DeviceStart + TimeSpan.FromHours(5));
        await first.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(2, Asks);
        Assert.Equal(DeviceStart + TimeSpan.FromHours(5), service.CurrentTime);
    }

    /// <summary>
    /// One failure recovers on the second try, four recover on the last try allowed, and five use
    /// up the tries.
    /// </summary>
    public static TheoryData<int> Failures => [1, 4, 5];

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failed_tries_are_logged_and_five_keep_the_estimate_as_fresh(int failures)
    {
        var service = await Mounted();
        var tries = 0;
        // The counter rises before the comparison, so tries 1 to failures throw and the next one
        // answers. The answer, 10:00:00, lies behind the estimate of 11:48:40, which makes a
        // success visible as a step back.
        Answer = _ => ++tries <= failures ? Task.FromException<DateTimeOffset>(new InvalidOperationException("backend away")) : Task.FromResult(DeviceStart);
        _device.Advance(TimeSpan.FromSeconds(700));
        var estimate = service.CurrentTime;

        await service.Validate();

        // Each line is cut at the message, dropping whatever the logger puts in front, so the text
        // and the order of try numbers from 1 are compared exactly.
        Assert.Equal(
            [.. Enumerable.Range(1, failures).Select(static i => $"update time exception, try number = {i}, exception = backend away")],
            TryErrors.Select(static l => l[l.IndexOf("update time exception", StringComparison.Ordinal)..]));
        Assert.Equal(failures == TimeService.MaxTryCount ? estimate : DeviceStart, service.CurrentTime);
        // The mount's ask plus the tries. With a limit of five, 1 failure gives 1 + 2 = 3, while 4
        // and 5 failures both give 1 + 5 = 6.
        Assert.Equal(1 + Math.Min(failures + 1, TimeService.MaxTryCount), Asks);
        // Fresh again either way: the next validation asks nothing.
        await service.Validate();
        Assert.Equal(1 + Math.Min(failures + 1, TimeService.MaxTryCount), Asks);
    }

    // A knock-out ends the session's asks: its own warning and notice tell it, so a try is no error and none follows.
    [Fact]
    public async Task A_knock_out_ends_the_tries_with_no_error_line()
    {
        var service = await Mounted();
        var estimate = service.CurrentTime;
        Answer = _ => Task.FromException<DateTimeOffset>(new Veltrix.Exceptions.SessionKnockedOutException("knocked out"));
        _device.Advance(TimeSpan.FromSeconds(700));
        // Read after the advance, because the estimate moves with the device clock and an earlier
        // reading would lag by 700 seconds.
        estimate = service.CurrentTime;

        await service.Validate();

        Assert.Empty(_log.Of(LogLevel.Error));
        // The mount's ask and a single try: this exception type ends the loop where others lead to
        // a retry.
        Assert.Equal(2, Asks);
        Assert.Equal(estimate, service.CurrentTime);
    }

    [Fact]
    public async Task A_mount_without_any_answer_succeeds_on_the_device_clock()
    {
        // Replaced before mounting, so the mount's own tries are the ones that fail.
        Answer = _ => Task.FromException<DateTimeOffset>(new TimeoutException("no answer"));

        var service = await Mounted();

        Assert.Equal(TimeService.MaxTryCount, Asks);
        // With no answer there is no offset to apply, and the estimate equals the device clock.
        Assert.Equal(DeviceStart, service.CurrentTime);
    }

    [Fact]
    public async Task Unmounting_during_a_refresh_cancels_its_tries_and_ends_the_resume_subscription()
    {
        var service = await Mounted();
        var tokens = new List<CancellationToken>();
        // Each ask records its token and then hangs until that token is cancelled; the return is
        // never reached.
        Answer = async token =>
        {
            tokens.Add(token);
            await Task.Delay(Timeout.Infinite, token);
            return DeviceStart;
        };
        _device.Advance(TimeSpan.FromSeconds(601));
        var refresh = service.Validate();
        var estimate = service.CurrentTime;

        ((IStorey)service).Unmount();

        await refresh.WaitAsync(TimeSpan.FromMinutes(1));
        // Cancelling does not cut the loop short: the first try ends by cancellation, and each
        // later one gets a token already cancelled, so its delay ends at once.
        Assert.Equal(TimeService.MaxTryCount, tokens.Count);
        Assert.All(tokens, static t => Assert.True(t.IsCancellationRequested));
        Assert.Equal(estimate, service.CurrentTime);
        // Makes the answer stale again, so a resume subscription that survived the unmount would
        // show up as one more ask.
        _device.Advance(TimeSpan.FromSeconds(601));
        _pause.Dispatch(new ApplicationPausedSignal(false));
        Assert.Equal(1 + TimeService.MaxTryCount, Asks);
    }

    [Fact]
    public async Task A_change_of_the_device_time_zone_moves_nothing()
    {
        var service = await Mounted();
        var before = service.CurrentTime;

        // Only the local zone changes; the UTC instant stays put, so no time has passed and
        // nothing is stale.
        _device.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(9), "east", "east"));
        await service.Validate();
        _pause.Dispatch(new ApplicationPausedSignal(false));

        Assert.Equal(before, service.CurrentTime);
        Assert.Equal(1, Asks);
    }

    [Fact]
    public async Task The_session_gives_the_peers_time_whatever_the_device_clock_says()
    {
        TestAuthority.Trust();
        // Whole seconds of the real time: the peer's certificates must be valid at its clock.
        var peerNow = DateTimeOffset.FromUnixTimeSeconds(DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        await using var peer = await TestPeer.StartAsync(clock: new FakeTimeProvider(peerNow));
        using var session = new SessionFixture(peer);
        // Three hours behind the peer, so a service that fell back on the device clock would miss
        // the range checked below.
        var device = new FakeTimeProvider(peerNow - TimeSpan.FromHours(3));
        SessionFixture.Frames(() =>
        {
            session.Mount();
            var service = new TimeService(session.Service, session.Pause, device);
            SessionFixture.Run(((IStorey)service).Mount(_kernel, CancellationToken.None));

            // The answer plus the few moments since it arrived.
            Assert.InRange(service.CurrentTime, peerNow, peerNow + TimeSpan.FromSeconds(10));
            ((IStorey)service).Unmount();
        });
    }

    /// <summary>
    /// Returns a service whose mount has finished, or fails after a minute of real time. The
    /// delegate looks up Answer at each call, which is why a test can replace it after mounting.
    /// </summary>
    private async Task<TimeService> Mounted()
    {
        var service = new TimeService(token =>
        {
            Asks++;
            return Answer(token);
        }, _pause, _device);
        await ((IStorey)service).Mount(_kernel, CancellationToken.None).WaitAsync(TimeSpan.FromMinutes(1));
        return service;
    }
}
