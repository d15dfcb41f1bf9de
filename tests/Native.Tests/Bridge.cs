using Playhost;
using Playhost.Native;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;
using TQ.NativeServices;
using TQ.NativeServices.Core;
using TQ.NativeServices.Crashlytics;

namespace Native.Tests;

/// <summary>
/// A clean bridge for one test, on a host of its own: the desktop side as it starts, nothing registered, the dispatch
/// thread running, a main thread the test pumps by hand, and every line of the client log and the engine log recorded.
/// </summary>
internal sealed class Bridge : ILogTarget, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<Action> _mainThread = [];
    private readonly List<string> _lines = [];

    public Bridge()
    {
        UseMainThread();
        LogManager.Initialize(new TQ.Logs.DefaultImplementations.TimeLogMessageFormatter(TQ.Logs.VerbosityLevel.All), 600000, 600000, 600000);
        LogManager.AddTarget(this, instantFlush: true);
        PlayhostLog.MessageReceived += OnEngineMessage;
        JniDispatcher.Initialize();
    }

    /// <summary>The bridge of a host made later in the test (a new run): the same main thread, its own dispatch thread.</summary>
    public void Join()
    {
        UseMainThread();
        JniDispatcher.Initialize();
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>Waits until the dispatch thread has run what is queued and the side has delivered what that posted.</summary>
    public static void Drain()
    {
        using var done = new ManualResetEventSlim();
        JniDispatcher.Dispatch(done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the dispatch thread did not come round");
        Assert.True(NativeSide.WaitIdle(TimeSpan.FromSeconds(10)), "the side's thread did not come round");
    }

    /// <summary>Makes the main thread the test pumps the current host's way there.</summary>
    private void UseMainThread() => NativeSide.MainThreadDispatcher = action =>
    {
        lock (_mainThread)
        {
            _mainThread.Add(action);
        }
    };

    /// <summary>Runs what reached the main thread, in order.</summary>
    public int PumpMainThread()
    {
        Action[] work;
        lock (_mainThread)
        {
            work = [.. _mainThread];
            _mainThread.Clear();
        }

        foreach (var action in work)
        {
            action();
        }

        return work.Length;
    }

    public void Log(IReadOnlyList<LogInfo> logInfos)
    {
        foreach (var info in logInfos)
        {
            Log(info);
        }
    }

    public void Log(LogInfo logInfo)
    {
        lock (_lines)
        {
            _lines.Add($"{logInfo.LogLevel}|{logInfo.Message}");
        }
    }

    public void Dispose()
    {
        Drain();
        PlayhostLog.MessageReceived -= OnEngineMessage;
        LogManager.DisposeLogger();
        LogManager.LogMessageFormatter = null;
        PlayhostLog.LogHandler = PlayhostLog.DefaultHandler;
        CrashlyticsInit.Unsubscribe();
        NativeSide.MainThreadDispatcher = null;
        _host.Dispose();
    }

    private void OnEngineMessage(LogMessage message)
    {
        lock (_lines)
        {
            _lines.Add($"engine {message.Type}|{message.Text}");
        }
    }
}
