using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tmds.DBus.Protocol;

namespace Playhost.Native;

/// <summary>
/// Local notifications on a desktop, shown by the freedesktop notification service of the session bus. A
/// notification whose "when" lies ahead waits until it is due; a "whenCondition" period ("10-23": from 10:00 to
/// 23:00, local time unless "local" is false) moves it to the next start of the period; one due after its
/// "expires" is dropped. <see cref="ClearAll"/> closes what was shown and <see cref="CancelFuture"/> drops what
/// waits. Without a bus that answers, each notification is recorded as a native call and written to the engine log
/// when it would show. Calls return at once and reach the bus in call order; any thread.
/// </summary>
public sealed partial class DesktopNotifications : IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ServicePath = "/org/freedesktop/Notifications";
    public const string RecordClass = "com.corvane.nativeservices.NotificationManager";
    public const int ToastMilliseconds = 3500;

    private static Slot Shared => Host.Current.Service(static () => new Slot());

    private readonly string? _busAddress;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly List<Pending> _waiting = [];
    private readonly List<uint> _shown = [];
    private readonly Dictionary<string, uint> _shownByKey = new(StringComparer.Ordinal);
    private Task _tail = Task.CompletedTask;
    private DBusConnection? _connection;
    private bool _noBus;
    private bool _disposed;

    /// <param name="busAddress">The session bus to use; null means there is none.</param>
    /// <param name="time">The clock of "when" and of the waits; absent, the system's.</param>
    public DesktopNotifications(string? busAddress, TimeProvider? time = null)
    {
        _busAddress = string.IsNullOrEmpty(busAddress) ? null : busAddress;
        _noBus = _busAddress is null;
        _time = time ?? TimeProvider.System;
    }

    /// <summary>
    /// The notifications of the current host: over the session bus the environment names, unless set; closed when
    /// the host ends.
    /// </summary>
    public static DesktopNotifications Current
    {
        get
        {
            var slot = Shared;
            lock (slot)
            {
                return slot.Value ??= new DesktopNotifications(DBusAddress.Session);
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var slot = Shared;
            lock (slot)
            {
                if (!ReferenceEquals(slot.Value, value))
                {
                    slot.Value?.Dispose();
                }

                slot.Value = value;
            }
        }
    }

    /// <summary>Notifications waiting to be due.</summary>
    public int Waiting
    {
        get
        {
            lock (_gate)
            {
                return _waiting.Count;
            }
        }
    }

    /// <summary>The bus's ids of the notifications shown and not cleared, oldest first.</summary>
    public IReadOnlyList<uint> Shown
    {
        get
        {
            lock (_gate)
            {
                return [.. _shown];
            }
        }
    }

    /// <summary>Whether a bus took the notifications so far (false once it failed to answer).</summary>
    public bool HasBus
    {
        get
        {
            lock (_gate)
            {
                return !_noBus;
            }
        }
    }

    /// <summary>Shows or schedules one notification from its options object (see the class).</summary>
    /// <exception cref="NativeException">The options are not a JSON object, or a member has the wrong form.</exception>
    public void Show(string message, string? optionsJson)
    {
        ArgumentNullException.ThrowIfNull(message);
        var options = Options.Parse(optionsJson);
        var now = _time.GetUtcNow();
        var due = options.When is { } when && when > now ? when : now;
        if (options.Period is { } period)
        {
            due = period.NextOpen(due, options.Local);
        }

        if (options.Expires is { } expires && due > expires)
        {
            PlayhostLog.Log($"[Notification] '{options.Title ?? message}' expires before it is due; it is dropped");
            return;
        }

        var notification = new Notice(options.Title ?? Application.ProductName, message, options.TimeoutMs, options.Key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (options.Key is { } key)
            {
                // A later notification of the same id takes the place of the one still waiting.
                _waiting.RemoveAll(w => w.Notice.Key == key && w.Drop());
            }

            if (due <= now)
            {
                Enqueue(notification);
                return;
            }

            var waiting = new Pending(notification, this);
            _waiting.Add(waiting);
            waiting.Timer = _time.CreateTimer(static state => ((Pending)state!).Owner.Due((Pending)state!), waiting, due - now, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>A short message at once, for the few seconds a toast lasts.</summary>
    public void Toast(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            if (!_disposed)
            {
                Enqueue(new Notice(Application.ProductName, text, ToastMilliseconds, null));
            }
        }
    }

    /// <summary>Closes every notification shown so far.</summary>
    public void ClearAll()
    {
        lock (_gate)
        {
            uint[] ids = [.. _shown];
            _shown.Clear();
            _shownByKey.Clear();
            if (ids.Length == 0 && _noBus)
            {
                NativeSide.Record(RecordClass, "clearAllNotifications");
            }

            foreach (var id in ids)
            {
                Chain(() => CloseAsync(id));
            }
        }
    }

    /// <summary>Drops every notification that is not due yet.</summary>
    public void CancelFuture()
    {
        lock (_gate)
        {
            foreach (var waiting in _waiting)
            {
                waiting.Drop();
            }

            _waiting.Clear();
        }
    }

    /// <summary>Completes once what was asked so far has reached the bus (or been recorded).</summary>
    public Task WhenIdle()
    {
        lock (_gate)
        {
            return _tail;
        }
    }

    public void Dispose()
    {
        DBusConnection? connection;
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            CancelFuture();
            connection = _connection;
            _connection = null;
        }

        connection?.Dispose();
    }

    /// <summary>One host's notifications, closed with the host.</summary>
    private sealed class Slot : Host.IEndsWithHost
    {
        public DesktopNotifications? Value;

        public void HostEnded()
        {
            DesktopNotifications? value;
            lock (this)
            {
                value = Value;
                Value = null;
            }

            value?.Dispose();
        }
    }

    private void Due(Pending waiting)
    {
        lock (_gate)
        {
            if (_disposed || !_waiting.Remove(waiting) || !waiting.Drop())
            {
                return;
            }

            Enqueue(waiting.Notice);
        }
    }

    // Under the gate.
    private void Enqueue(Notice notice)
    {
        uint replaces = 0;
        if (notice.Key is { } key && _shownByKey.Remove(key, out var earlier))
        {
            replaces = earlier;
            _shown.Remove(earlier);
        }

        Chain(() => NotifyAsync(notice, replaces));
    }

    // Under the gate: one call after the other, in the order asked.
    private void Chain(Func<Task> work) =>
        _tail = _tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();

    private async Task NotifyAsync(Notice notice, uint replaces)
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        if (connection is null)
        {
            Keep(notice);
            return;
        }

        try
        {
            var id = await connection.CallMethodAsync(NotifyMessage(connection, notice, replaces),
                static (Message message, object? _) => message.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            lock (_gate)
            {
                _shown.Add(id);
                if (notice.Key is { } key)
                {
                    _shownByKey[key] = id;
                }
            }
        }
        catch (Exception e)
        {
            PlayhostLog.LogWarning("[Notification] The notification service did not take the notification: " + e.Message);
            Keep(notice);
        }
    }

    private async Task CloseAsync(uint id)
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        if (connection is null)
        {
            NativeSide.Record(RecordClass, "clearAllNotifications");
            return;
        }

        try
        {
            await connection.CallMethodAsync(CloseMessage(connection, id)).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // A notification the player closed already is no longer known to the service.
            PlayhostLog.Log($"[Notification] Closing notification {id}: {e.Message}");
        }
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint id)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ServicePath, @interface: ServiceName, member: "CloseNotification", signature: "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private static MessageBuffer NotifyMessage(DBusConnection connection, Notice notice, uint replaces)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: ServiceName, path: ServicePath, @interface: ServiceName, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(Application.ProductName);
        writer.WriteUInt32(replaces);
        writer.WriteString(string.Empty);
        writer.WriteString(notice.Title);
        writer.WriteString(notice.Message);
        writer.WriteArray(Array.Empty<string>());
        writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
        writer.WriteInt32(notice.TimeoutMs);
        return writer.CreateMessage();
    }

    // The one connection of this instance, made on first use; null once no bus answered.
    private async Task<DBusConnection?> ConnectAsync()
    {
        DBusConnection connection;
        lock (_gate)
        {
            if (_noBus || _disposed)
            {
                return null;
            }

            if (_connection is { } made)
            {
                return made;
            }

            connection = _connection = new DBusConnection(_busAddress!);
        }

        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            return connection;
        }
        catch (Exception e)
        {
            PlayhostLog.LogWarning("[Notification] No session bus answers; notifications are recorded: " + e.Message);
            lock (_gate)
            {
                _noBus = true;
                _connection = null;
            }

            connection.Dispose();
            return null;
        }
    }

    private static void Keep(Notice notice)
    {
        NativeSide.Record(RecordClass, "showNotification", notice.Title, notice.Message);
        PlayhostLog.Log($"[Notification] {notice.Title}: {notice.Message}");
    }

    private sealed record Notice(string Title, string Message, int TimeoutMs, string? Key);

    private sealed class Pending(Notice notice, DesktopNotifications owner)
    {
        private int _dropped;

        public Notice Notice { get; } = notice;

        public DesktopNotifications Owner { get; } = owner;

        public ITimer? Timer { get; set; }

        /// <summary>Stops the wait; true for the first call only.</summary>
        public bool Drop()
        {
            if (Interlocked.Exchange(ref _dropped, 1) != 0)
            {
                return false;
            }

            Timer?.Dispose();
            return true;
        }
    }

    /// <summary>A daily period of whole hours; an end before the start runs over midnight.</summary>
    internal readonly record struct Period(int StartHour, int EndHour)
    {
        /// <exception cref="NativeException">The text is not "H-H" with hours 0 to 24 that differ.</exception>
        public static Period Parse(string text)
        {
            var match = PeriodPattern().Match(text);
            if (!match.Success)
            {
                throw new NativeException($"The notification period '{text}' is not of the form 10-23");
            }

            var start = int.Parse(match.Groups[1].ValueSpan, CultureInfo.InvariantCulture);
            var end = int.Parse(match.Groups[2].ValueSpan, CultureInfo.InvariantCulture);
            if (start > 24 || end > 24 || start % 24 == end % 24)
            {
                throw new NativeException($"The notification period '{text}' has no hours");
            }

            return new Period(start % 24, end == 24 ? 24 : end);
        }

        public bool Contains(int hour) => StartHour < EndHour ? hour >= StartHour && hour < EndHour : hour >= StartHour || hour < EndHour;

        /// <summary>The moment itself when it lies in the period, else the period's next start.</summary>
        public DateTimeOffset NextOpen(DateTimeOffset moment, bool local)
        {
            var zone = local ? TimeZoneInfo.Local : TimeZoneInfo.Utc;
            var there = TimeZoneInfo.ConvertTime(moment, zone);
            if (Contains(there.Hour))
            {
                return moment;
            }

            var day = there.Date;
            var start = day.AddHours(StartHour);
            if (start <= there.DateTime)
            {
                start = start.AddDays(1);
            }

            // A start in a gap of the zone (a clock moved forward) shows at the first moment after it.
            while (zone.IsInvalidTime(start))
            {
                start = start.AddMinutes(30);
            }

            return new DateTimeOffset(start, zone.GetUtcOffset(start));
        }
    }

    [GeneratedRegex(@"^\s*(\d{1,2})\s*-\s*(\d{1,2})\s*$")]
    private static partial Regex PeriodPattern();

    private sealed record Options(string? Title, DateTimeOffset? When, Period? Period, bool Local, DateTimeOffset? Expires, int TimeoutMs, string? Key)
    {
        public static Options Parse(string? json)
        {
            JsonDocument document;
            try
            {
                document = JsonDocument.Parse(string.IsNullOrEmpty(json) ? "{}" : json, new JsonDocumentOptions { MaxDepth = 16 });
            }
            catch (JsonException e)
            {
                throw new NativeException("The notification options are not JSON: " + e.Message, e);
            }

            using (document)
            {
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    throw new NativeException("The notification options are not a JSON object");
                }

                Period? period = null;
                var local = true;
                DateTimeOffset? expires = null;
                if (root.TryGetProperty("whenCondition", out var condition))
                {
                    if (condition.ValueKind != JsonValueKind.Object)
                    {
                        throw new NativeException("The notification's whenCondition is not an object");
                    }

                    if (Text(condition, "period") is { } periodText)
                    {
                        period = DesktopNotifications.Period.Parse(periodText);
                    }

                    local = !condition.TryGetProperty("local", out var isLocal) || isLocal.ValueKind != JsonValueKind.False;
                    expires = Moment(condition, "expires");
                }

                var timeout = -1;
                if (root.TryGetProperty("timeout", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt64(out var ms) && ms > 0)
                {
                    timeout = (int)Math.Min(ms, int.MaxValue);
                }

                return new Options(Text(root, "title"), Moment(root, "when"), period, local, expires, timeout, Text(root, "notification_id"));
            }
        }

        private static string? Text(JsonElement element, string name) => element.TryGetProperty(name, out var value) switch
        {
            false => null,
            true when value.ValueKind == JsonValueKind.String => value.GetString(),
            true when value.ValueKind == JsonValueKind.Null => null,
            _ => throw new NativeException($"The notification's {name} is not a text"),
        };

        private static DateTimeOffset? Moment(JsonElement element, string name)
        {
            if (!element.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            // Milliseconds since 1970; what a date can hold.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var ms) || ms < -62_135_596_800_000 || ms > 253_402_300_799_999)
            {
                throw new NativeException($"The notification's {name} is not a time in milliseconds");
            }

            return DateTimeOffset.FromUnixTimeMilliseconds(ms);
        }
    }
}
