namespace Playhost;

/// <summary>
/// The engine's log: every call goes through the replaceable <see cref="LogHandler"/>;
/// <see cref="DefaultHandler"/> writes to the console and tells the listeners. The handler and the listeners are
/// those of the current host (shared with the hosts made in its flow).
/// </summary>
public static class PlayhostLog
{
    private static readonly ConsoleLogHandler ConsoleHandler = new();

    private static State Current => Host.Current.SharedService(static () => new State());

    /// <summary>The console handler the engine starts with. It never calls <see cref="LogHandler"/>.</summary>
    public static ILogHandler DefaultHandler => ConsoleHandler;

    public static ILogHandler LogHandler
    {
        get => Volatile.Read(ref Current.Handler);
        set => Volatile.Write(ref Current.Handler, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Raised for every message that reaches the engine console, on the thread that logged it.</summary>
    public static event Action<LogMessage>? MessageReceived
    {
        add => Current.Add(value);
        remove => Current.Remove(value);
    }

    public static void Log(object? message, PlayhostObject? context = null) =>
        LogHandler.LogFormat(LogType.Log, context, "{0}", message);

    public static void LogWarning(object? message, PlayhostObject? context = null) =>
        LogHandler.LogFormat(LogType.Warning, context, "{0}", message);

    public static void LogError(object? message, PlayhostObject? context = null) =>
        LogHandler.LogFormat(LogType.Error, context, "{0}", message);

    public static void LogException(Exception exception, PlayhostObject? context = null) =>
        LogHandler.LogException(exception, context);

    public static void LogFormat(LogType logType, PlayhostObject? context, string format, params object?[] args) =>
        LogHandler.LogFormat(logType, context, format, args);

    /// <summary>Delivers a message to the listeners without writing it anywhere.</summary>
    public static void CallLogCallback(string text, string stackTrace, LogType type, bool onMainThread)
    {
        var listeners = Volatile.Read(ref Current.Listeners);
        if (listeners is null)
        {
            return;
        }

        var message = new LogMessage(text, stackTrace, type, onMainThread);
        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action<LogMessage>)listener)(message);
            }
            catch (Exception e)
            {
                // A broken listener must not silence the others, nor loop back into the log.
                Console.Error.WriteLine(e);
            }
        }
    }

    private sealed class State
    {
        public ILogHandler Handler = ConsoleHandler;
        public Action<LogMessage>? Listeners;

        public void Add(Action<LogMessage>? listener)
        {
            Action<LogMessage>? seen, next;
            do
            {
                seen = Volatile.Read(ref Listeners);
                next = (Action<LogMessage>?)Delegate.Combine(seen, listener);
            }
            while (Interlocked.CompareExchange(ref Listeners, next, seen) != seen);
        }

        public void Remove(Action<LogMessage>? listener)
        {
            Action<LogMessage>? seen, next;
            do
            {
                seen = Volatile.Read(ref Listeners);
                next = (Action<LogMessage>?)Delegate.Remove(seen, listener);
            }
            while (Interlocked.CompareExchange(ref Listeners, next, seen) != seen);
        }
    }
}
