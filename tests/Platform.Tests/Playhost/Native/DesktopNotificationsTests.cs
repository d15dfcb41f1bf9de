/*
 * Drives DesktopNotifications from Show to the calls a notification service receives, with a fake
 * clock deciding what is due. The tests with a bus start a private one in the temporary folder,
 * register the recording service on it, and only then create the sender. Sending is asynchronous,
 * so a test awaits WhenIdle before it reads the calls. Without a bus address, calls land in
 * NativeSide.Recorded instead.
 */
using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Playhost;
using Playhost.Native;
using Vantor.Testing;

namespace Platform.Tests.Playhost.Native;

/// <summary>Desktop notifications over a private session bus of this test, to a notification service that records what it receives.</summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "notifications-" + Guid.NewGuid().ToString("N"));

    public DesktopNotificationsTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose()
    {
        // The bus works in this folder, and the tests' using variables have stopped it by the time
        // Dispose runs.
        Directory.Delete(_folder, recursive: true);
        _host.Dispose();
    }

    [Fact]
    public async Task A_notification_reaches_the_bus_at_once_a_future_one_when_due_and_clearing_closes_them()
    {
        using var bus = PrivateBus.Start(_folder);
        using var service = await RecordingNotificationService.Register(bus.Address);
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        using var notifications = new DesktopNotifications(bus.Address, time);

        notifications.Show("Your chest is ready", """{"title":"Chest","when":0}""");
        // The one-minute limit is real time, not the fake clock's, and turns a hang into a
        // failure.
        await notifications.WhenIdle().WaitAsync(TimeSpan.FromMinutes(1));
        // Due times are Unix milliseconds, taken from the fake clock so that exactly five minutes
        // have to be advanced.
        var later = time.GetUtcNow().AddMinutes(5).ToUnixTimeMilliseconds();
        notifications.Show("Come back for the daily quest", $$"""{"title":"Quest","when":{{later}}}""");
        await notifications.WhenIdle().WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Equal(["Notify Chest|Your chest is ready"], service.Calls);
        Assert.Equal(1, notifications.Waiting);

        time.Advance(TimeSpan.FromMinutes(5));
        // Advancing the clock makes the notification due, but the call crosses the bus on its own
        // time, so the test polls before waiting for idle.
        await WaitFor(() => service.Calls.Count == 2);
        await notifications.WhenIdle().WaitAsync(TimeSpan.FromMinutes(1));
        notifications.ClearAll();
        await notifications.WhenIdle().WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(["Notify Chest|Your chest is ready", "Notify Quest|Come back for the daily quest", "Close 1", "Close 2"], service.Calls);
        // With a working bus nothing may fall back to the record.
        Assert.Empty(NativeSide.Recorded);
    }

    [Fact]
    public async Task A_period_waits_for_its_opening_hour_and_cancelling_drops_what_is_not_due()
    {
        using var bus = PrivateBus.Start(_folder);
        using var service = await RecordingNotificationService.Register(bus.Address);
        var time = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 7, 0, 0, TimeSpan.Zero));
        using var notifications = new DesktopNotifications(bus.Address, time);

        // At 7:00 the period 10-23 has not opened, so the notification waits although "when" is 0.
        notifications.Show("Daytime only", """{"title":"Day","whenCondition":{"local":false,"period":"10-23"},"when":0}""");
        notifications.Show("Never", $$"""{"title":"Dropped","when":{{time.GetUtcNow().AddHours(1).ToUnixTimeMilliseconds()}}}""");
        Assert.Equal(2, notifications.Waiting);
        notifications.CancelFuture();
        // Moves to 11:00, past both the 10:00 opening and the 8:00 due time. Without the
        // cancellation both notifications would have been sent by now.
        time.Advance(TimeSpan.FromHours(4));
        await notifications.WhenIdle().WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Empty(service.Calls);
        Assert.Equal(0, notifications.Waiting);
    }

    [Fact]
    public async Task Without_a_bus_notifications_are_recorded_with_a_log_line()
    {
        using var notifications = new DesktopNotifications(null);

        notifications.Show("Offline", """{"title":"Note"}""");
        await notifications.WhenIdle().WaitAsync(TimeSpan.FromMinutes(1));
        notifications.ClearAll();

        // The record holds the title before the message, the reverse of the argument order of
        // Show.
        Assert.Equal(
            [new NativeCall(DesktopNotifications.RecordClass, "showNotification", ["Note", "Offline"]), new NativeCall(DesktopNotifications.RecordClass, "clearAllNotifications", [])],
            NativeSide.Recorded);
    }

    /// <summary>
    /// In turn: options that are not an object, a title that is not text, a time that is not a
    /// number, and an hour beyond the day. Show throws in the call itself, before anything is
    /// queued or recorded.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""{"title":3}""")]
    [InlineData("""{"when":"soon"}""")]
    [InlineData("""{"whenCondition":{"period":"25-3"}}""")]
    public void Malformed_options_are_refused_and_nothing_is_shown(string options)
    {
        using var notifications = new DesktopNotifications(null);

        Assert.Throws<NativeException>(() => notifications.Show("m", options));
        Assert.Equal(0, notifications.Waiting);
        Assert.Empty(NativeSide.Recorded);
    }

    /// <summary>
    /// Polls in real time, up to 500 waits of 10 ms or about five seconds. The final check
    /// evaluates the condition once more, so a timeout fails with a message.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        for (var i = 0; i < 500 && !condition(); i++)
        {
            await Task.Delay(10);
        }

        Assert.True(condition(), "the notification service did not receive the call");
    }
}
