using Playhost;
using Playhost.Native;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;
using TQ.NativeServices;
using TQ.NativeServices.Core;
using TQ.NativeServices.Crashlytics;
using CrashBridge = TQ.NativeServices.Crashlytics.Crashlytics;

namespace Native.Tests;

/// <summary>
/// A clean bridge for one test: the desktop side as it starts, nothing registered, the dispatch thread running, a
/// main thread the test pumps by hand, and every line of the client log and the engine log recorded.
/// </summary>
internal sealed class Bridge : ILogTarget, IDisposable
{
    private readonly List<Action> _mainThread = [];
    private readonly List<string> _lines = [];

    public Bridge()
    {
        ResetAll();
        NativeSide.MainThreadDispatcher = action =>
        {
            lock (_mainThread)
            {
                _mainThread.Add(action);
            }
        };
        LogManager.Initialize(new TQ.Logs.DefaultImplementations.TimeLogMessageFormatter(TQ.Logs.VerbosityLevel.All), 600000, 600000, 600000);
        LogManager.AddTarget(this, instantFlush: true);
        PlayhostLog.MessageReceived += OnEngineMessage;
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
        ResetAll();
        NativeSide.MainThreadDispatcher = null;
    }

    private static void ResetAll()
    {
        CrashlyticsInit.Unsubscribe();
        CrashBridge.Reset();
        PlatformManagement.Reset();
        MessageRouter.Reset();
        NativeSide.Reset();
    }

    private void OnEngineMessage(LogMessage message)
    {
        lock (_lines)
        {
            _lines.Add($"engine {message.Type}|{message.Text}");
        }
    }
}
