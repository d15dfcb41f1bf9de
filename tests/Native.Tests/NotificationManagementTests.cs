/*
 * Checks that notification calls cross the bridge to the native manager with the right arguments,
 * and that push messages come back as events. Most tests register a recording manager, make a
 * call, drain the bridge and compare the log, since calls are delivered only by the drain. One
 * test registers the real manager instead and follows a notification to a service on a private
 * session bus. The log, the registered manager and the current desktop notifier are static, so
 * tests have to put back or clear what they change.
 */
using Playhost.Native;
using TQ.NativeServices;
using Vantor.Testing;
using static TQ.NativeServices.NotificationManagement;

namespace Native.Tests;

public sealed class NotificationManagementTests : IDisposable
{
    /// <summary>
    /// One second after the Unix epoch, which the options show as "when":1000 because times are
    /// sent in milliseconds.
    /// </summary>
    private static readonly DateTime OneSecondIn = new(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc);
    private readonly Bridge _bridge = new();

    public NotificationManagementTests()
    {
        PlatformManagement.InternalInitialize();
        NativeSide.Register(ManagerClassName, typeof(RecordingManager));
    }

    public void Dispose()
    {
        // The log is static and outlives the test instance, so calls left in it would show up in
        // the next test's comparison.
        RecordingManager.Log.Clear();
        _bridge.Dispose();
    }

    /// <summary>
    /// Some expected texts show defaults and omissions. An action without a name gets the VIEW
    /// intent, and the Uri gains a trailing slash. Empty or null actions and the badge number add
    /// nothing to the options. An expiry before 1970 leaves whenCondition empty, while two hours
    /// after the epoch gives 7200000.
    /// </summary>
    public static TheoryData<string, string> Options => new()
    {
        { "daylight", """{"title":"Chest","channel":"main","whenCondition":{"local":true,"period":"10-23"},"when":1000}""" },
        { "actions", """{"actions":[{"action":"android.intent.action.VIEW","title":"Open"},{"action":"play","uri":"vantor://battle/","icon":"sword"}],"when":1000}""" },
        { "no actions", """{"when":1000}""" },
        { "expired 1969", """{"whenCondition":{},"when":1000}""" },
        { "expires", """{"whenCondition":{"expires":7200000},"when":1000}""" },
        { "layout", """{"layout":"small","layout_args":{"name":"Ann"},"timeout":500,"show_when":true,"notification_id":"7","when":1000}""" },
    };

    [Theory]
    [MemberData(nameof(Options))]
    public void The_builder_sends_its_options_in_the_order_they_were_set_with_when_last(string form, string expected)
    {
        var notification = new LocalNotification("message", OneSecondIn);
        _ = form switch
        {
            "daylight" => notification.SetTitle("Chest").SetChannel("main").SetWhenCondition(true, LocalNotification.ShowPeriodDaylight),
            "actions" => notification.SetActions([
                new NotificationAction().SetTitle("Open"),
                new NotificationAction("play").SetUri(new Uri("vantor://battle")).SetIcon("sword"),
            ]),
            "no actions" => notification.SetActions([]).SetActions(null).SetBageNumber(3),
            "expired 1969" => notification.SetExpiredTime(new DateTime(1969, 12, 31, 0, 0, 0, DateTimeKind.Utc)),
            "expires" => notification.SetExpiredTime(new DateTime(1970, 1, 1, 2, 0, 0, DateTimeKind.Utc)),
            "layout" => notification.SetLayout("small", string.Empty, new Dictionary<string, string> { ["name"] = "Ann" }).SetTimeout(500)
                .SetShowWhen(true).SetNotificationId("7"),
            _ => throw new ArgumentOutOfRangeException(nameof(form)),
        };

        notification.Show();
        // Show only queues the call, so the log stays empty until the bridge is drained.
        Bridge.Drain();

        Assert.Equal(["showNotification message " + expected], RecordingManager.Log.Calls);
    }

    [Fact]
    public void The_options_are_taken_at_the_call_and_later_changes_do_not_reach_the_native_side()
    {
        var options = new Dictionary<string, object?> { ["title"] = "first" };

        ShowLocalNotification("m", OneSecondIn, 0, options);
        // Changed before the drain, so the expected "first" proves that the options were already
        // turned into text when the call was made.
        options["title"] = "changed";
        ClearAllNotifications();
        CancelFutureNotifications();
        Bridge.Drain();

        Assert.Equal(["showNotification m {\"title\":\"first\",\"when\":1000}", "clearAllNotifications", "cancelFutureNotifications"], RecordingManager.Log.Calls);
        // The call writes the computed time into the caller's own dictionary, as a long.
        Assert.Equal(1000L, options["when"]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_message_is_refused_at_once(string? message)
    {
        var error = Assert.Throws<ArgumentException>(() => ShowLocalNotification(message!, OneSecondIn, 0, null));

        Assert.StartsWith("Message is empty", error.Message, StringComparison.Ordinal);
        // Drained after the exception to show that the refused call left nothing queued.
        Bridge.Drain();
        Assert.Empty(RecordingManager.Log.Calls);
    }

    [Fact]
    public async Task A_notification_reaches_the_notification_service_of_a_private_session_bus_and_clearing_closes_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "notify-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The order matters: the service needs the bus address, and it must be listening
            // before the notifier built on that address sends anything.
            using var bus = PrivateBus.Start(folder);
            using var service = await RecordingNotificationService.Register(bus.Address);
            DesktopNotifications.Current = new DesktopNotifications(bus.Address);
            // Takes the place of the recording manager that the constructor registered under the
            // same name.
            NativeSide.Register(ManagerClassName, typeof(Playhost.Native.Services.NotificationManager));

            new LocalNotification("Your chest is ready", DateTime.UtcNow).SetTitle("Chest").Show();
            Bridge.Drain();
            // The drain only hands the notification over; sending goes on asynchronously. Waiting
            // here lets Notify finish before the clear, which has to close that notification by
            // its id. The timeout keeps a hung bus from blocking the run.
            await DesktopNotifications.Current.WhenIdle().WaitAsync(TimeSpan.FromMinutes(1));
            ClearAllNotifications();
            Bridge.Drain();
            await DesktopNotifications.Current.WhenIdle().WaitAsync(TimeSpan.FromMinutes(1));

            Assert.Equal(["Notify Chest|Your chest is ready", "Close 1"], service.Calls);
        }
        finally
        {
            // Runs after the bus and the service are disposed, as both belong to the try block.
            // The static notifier is replaced so that later tests do not use a dead address.
            DesktopNotifications.Current = new DesktopNotifications(null);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Push_messages_become_events_and_the_desktop_has_no_token()
    {
        var seen = new List<string>();
        // Named local functions, so that the finally block can remove the same handlers from the
        // static events.
        void Token(string t) => seen.Add("token " + t);
        void Message(string m) => seen.Add("message " + m);
        void Deleted() => seen.Add("deleted");
        FirebaseMessaging.OnTokenRegistered += Token;
        FirebaseMessaging.OnMessageReceived += Message;
        FirebaseMessaging.OnMessageDeleted += Deleted;
        try
        {
            TQ.NativeServices.Core.MessageRouter.RouteMessage("OnRegistered", "abc");
            TQ.NativeServices.Core.MessageRouter.RouteMessage("OnMessage", "{\"gift\":1}");
            // The deletion event has no argument, so the text sent with it is dropped.
            TQ.NativeServices.Core.MessageRouter.RouteMessage("OnDeleteMessages", "ignored");
        }
        finally
        {
            FirebaseMessaging.OnTokenRegistered -= Token;
            FirebaseMessaging.OnMessageReceived -= Message;
            FirebaseMessaging.OnMessageDeleted -= Deleted;
        }

        Assert.Equal(["token abc", "message {\"gift\":1}", "deleted"], seen);
        Assert.Null(FirebaseMessaging.DeviceToken);
    }

    /// <summary>A notification manager that records the calls it receives.</summary>
    public static class RecordingManager
    {
        public static readonly CallLog Log = new();

        /// <summary>
        /// Options arrive as JSON text, so the log comparison also fixes the order of the keys.
        /// </summary>
        public static void ShowNotification(string message, string options) => Log.Add($"showNotification {message} {options}");

        public static void ClearAllNotifications() => Log.Add("clearAllNotifications");

        public static void CancelFutureNotifications() => Log.Add("cancelFutureNotifications");
    }
}
