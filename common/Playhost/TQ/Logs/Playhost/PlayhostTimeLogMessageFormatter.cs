using System.Globalization;
using TQ.Logs.Infrastructure;
using EngineApplication = Playhost.Application;

namespace TQ.Logs.Playhost;

/// <summary>Prefixes records with the local time, the last frame's number, the thread and the engine clock.</summary>
public sealed class PlayhostTimeLogMessageFormatter : ILogMessageFormatter
{
    private readonly VerbosityLevel _verbosityLevel;

    public PlayhostTimeLogMessageFormatter() : this(VerbosityLevel.None)
    {
    }

    public PlayhostTimeLogMessageFormatter(VerbosityLevel verbosityLevel)
    {
        _verbosityLevel = verbosityLevel;
        EnsureTimeSource();
    }

    public string FormatLogMessage(LogLevel logLevel, string? message, string? tag, string? fileName, string? callerName,
        int callLine)
    {
        EnsureTimeSource();
        var prefix = string.Format(CultureInfo.CurrentCulture, "[{0}] [F:{1} T:{2}] ({3})", DateTime.Now,
            PlayhostTimeSingletoneBehavior.FrameCount, Environment.CurrentManagedThreadId,
            PlayhostTimeSingletoneBehavior.RealTimeSinceStartup);
        return ILogMessageFormatter.BuildResultString(logLevel, message, prefix, tag, fileName, callerName, callLine,
            _verbosityLevel);
    }

    /// <summary>The scene may only be touched on the main thread; elsewhere the last frame's values are read.</summary>
    private static void EnsureTimeSource()
    {
        if (EngineApplication.IsMainThread)
        {
            PlayhostTimeSingletoneBehavior.Initialize();
        }
    }
}
