using System.Text.Json;
using Playhost.Native;
using TQ.NativeServices.Core;

namespace TQ.NativeServices;

/// <summary>
/// Local notifications through the native notification manager: shown, cleared and cancelled on the dispatch thread
/// in call order, each call returning at once. The options object is serialised when a notification is asked for,
/// so later changes of the caller's dictionary never reach the queued call.
/// </summary>
public static class NotificationManagement
{
    public const string ManagerClassName = "com.corvane.nativeservices.NotificationManager";

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>A notification now, without options.</summary>
    public static void ShowLocalNotification(string message) => ShowLocalNotification(message, DateTime.Now, 0, null);

    /// <summary>
    /// Shows the message at <paramref name="when"/> (a time without a zone is local time) with the options of
    /// <paramref name="userInfo"/>, which gains "when"; the badge number is not used.
    /// </summary>
    /// <exception cref="ArgumentException">The message is empty.</exception>
    public static void ShowLocalNotification(string message, DateTime when, int badgeNumber, IDictionary<string, object?>? userInfo)
    {
        if (string.IsNullOrEmpty(message))
        {
            throw new ArgumentException("Message is empty", nameof(message));
        }

        userInfo ??= new Dictionary<string, object?>();
        userInfo["when"] = MillisecondsSinceEpoch(when);
        var options = JsonSerializer.Serialize(userInfo);
        JniDispatcher.Dispatch(() => CallManager("showNotification", message, options));
    }

    public static void ClearAllNotifications() => JniDispatcher.Dispatch(() => CallManager("clearAllNotifications"));

    public static void CancelFutureNotifications() => JniDispatcher.Dispatch(() => CallManager("cancelFutureNotifications"));

    /// <summary>Milliseconds since 1970-01-01 UTC, truncated; a time without a zone counts as local time.</summary>
    public static long MillisecondsSinceEpoch(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime();
        return (long)(utc - Epoch).TotalMilliseconds;
    }

    // The class is loaded for every call and released after it, also when the call fails.
    private static void CallManager(string method, params object?[] args)
    {
        var manager = PlatformManagement.LoadJavaClass(ManagerClassName) ?? throw new NativeException("Class not found: " + ManagerClassName);
        try
        {
            manager.CallStatic(method, args);
        }
        finally
        {
            manager.Dispose();
        }
    }

    /// <summary>A notification being put together; each setter returns the same notification.</summary>
    public sealed class LocalNotification(string message, DateTime when)
    {
        /// <summary>Hours from 10 to 23, a display period for <see cref="SetWhenCondition"/>.</summary>
        public const string ShowPeriodDaylight = "10-23";

        public string Message { get; } = message;

        public DateTime When { get; } = when;

        /// <summary>Kept, never sent.</summary>
        public int BadgeNumber { get; private set; } = 1;

        /// <summary>The options object, members in the order first set.</summary>
        public Dictionary<string, object?> UserInfo { get; } = [];

        public LocalNotification SetTitle(string title) => Set("title", title);

        /// <summary>The resource name of the icon.</summary>
        public LocalNotification SetIcon(string icon) => Set("icon", icon);

        public LocalNotification SetLayout(string layout, string? bigLayout, IReadOnlyDictionary<string, string>? layoutArgs)
        {
            Set("layout", layout);
            if (!string.IsNullOrEmpty(bigLayout))
            {
                Set("layout_big", bigLayout);
            }

            return Set("layout_args", layoutArgs is null ? new Dictionary<string, string>() : new Dictionary<string, string>(layoutArgs));
        }

        public LocalNotification SetChannel(string channel) => Set("channel", channel);

        public LocalNotification SetTimeout(long milliseconds) => Set("timeout", milliseconds);

        public LocalNotification SetGroup(string group) => Set("group", group);

        public LocalNotification SetShowWhen(bool showWhen) => Set("show_when", showWhen);

        public LocalNotification SetNotificationId(string notificationId) => Set("notification_id", notificationId);

        /// <summary>A missing or empty list sets nothing.</summary>
        public LocalNotification SetActions(IReadOnlyList<NotificationAction>? actions)
        {
            if (actions is null || actions.Count == 0)
            {
                return this;
            }

            return Set("actions", actions.Select(static a => a.ToDictionary()).ToList());
        }

        /// <summary>Shows only within the daily period ("10-23"), in local time or UTC.</summary>
        public LocalNotification SetWhenCondition(bool local, string period)
        {
            var condition = Condition();
            condition["local"] = local;
            condition["period"] = period;
            return this;
        }

        /// <summary>Drops the notification after the time; a time at or before 1970 sets no expiry (the condition is still made).</summary>
        public LocalNotification SetExpiredTime(DateTime expires)
        {
            var condition = Condition();
            var milliseconds = MillisecondsSinceEpoch(expires);
            if (milliseconds > 0)
            {
                condition["expires"] = milliseconds;
            }

            return this;
        }

        public LocalNotification SetBageNumber(int badgeNumber)
        {
            BadgeNumber = badgeNumber;
            return this;
        }

        public void Show() => ShowLocalNotification(Message, When, BadgeNumber, UserInfo);

        private Dictionary<string, object?> Condition()
        {
            if (UserInfo.GetValueOrDefault("whenCondition") is not Dictionary<string, object?> condition)
            {
                condition = [];
                UserInfo["whenCondition"] = condition;
            }

            return condition;
        }

        private LocalNotification Set(string key, object? value)
        {
            UserInfo[key] = value;
            return this;
        }
    }

    /// <summary>A button of a notification: an intent action with a URI, an icon and a title.</summary>
    public sealed class NotificationAction(string action)
    {
        public const string NotificationActionView = "android.intent.action.VIEW";

        public NotificationAction()
            : this(NotificationActionView)
        {
        }

        public string Action { get; } = action;

        public string? Uri { get; private set; }

        public string? Icon { get; private set; }

        public string? Title { get; private set; }

        /// <summary>Keeps the absolute form of the URI.</summary>
        public NotificationAction SetUri(Uri uri)
        {
            ArgumentNullException.ThrowIfNull(uri);
            Uri = uri.AbsoluteUri;
            return this;
        }

        public NotificationAction SetIcon(string icon)
        {
            Icon = icon;
            return this;
        }

        public NotificationAction SetTitle(string title)
        {
            Title = title;
            return this;
        }

        /// <summary>"action", "uri", "icon", "title", each only when it has text.</summary>
        public Dictionary<string, object?> ToDictionary()
        {
            var members = new Dictionary<string, object?>();
            Add(members, "action", Action);
            Add(members, "uri", Uri);
            Add(members, "icon", Icon);
            Add(members, "title", Title);
            return members;
        }

        private static void Add(Dictionary<string, object?> members, string key, string? value)
        {
            if (!string.IsNullOrEmpty(value))
            {
                members[key] = value;
            }
        }
    }
}
