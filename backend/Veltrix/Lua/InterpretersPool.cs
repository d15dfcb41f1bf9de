using System.Collections.Concurrent;
using Veltrix.Common.Logging;

namespace Veltrix.Lua;

/// <summary>The process-wide free interpreters; the one returned last is handed out first, and there is no bound.</summary>
internal static class InterpretersPool
{
    private const int LeakWarningAbove = 1000;

    private static readonly ConcurrentStack<InterpreterWrapper> Interpreters = new();
    private static int _createdInterpreters;

    /// <summary>Replaceable so tests can read what the pool logs.</summary>
    internal static ILog Log { get; set; } = LogManager.Create("Veltrix.Lua.InterpretersPool");

    internal static int CreatedInterpreters
    {
        get => Volatile.Read(ref _createdInterpreters);
        set => Volatile.Write(ref _createdInterpreters, value);
    }

    public static InterpreterWrapper GetFreeOrCreate()
    {
        return Interpreters.TryPop(out var wrapper) ? wrapper : Create();
    }

    internal static InterpreterWrapper Create()
    {
        var wrapper = new InterpreterWrapper();
        var count = Interlocked.Increment(ref _createdInterpreters);
        if (count > LeakWarningAbove)
            Log.Warn("Possible Lua interpreters leak! Total created lua interpreters: {count}", [count]);
        else
            Log.Info("Total created lua interpreters: {count}", [count]);
        return wrapper;
    }

    /// <summary>Makes a wrapper free again, unless a sandbox limit ended one of its runs.</summary>
    public static void Return(InterpreterWrapper interpreterWrapper)
    {
        ArgumentNullException.ThrowIfNull(interpreterWrapper);
        if (!interpreterWrapper.Broken)
            Interpreters.Push(interpreterWrapper);
    }
}
