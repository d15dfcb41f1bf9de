using TQ.Common.Utils.Constructor;
using TQ.Logs.Infrastructure;
using TQ.NativeServices.Core;

namespace Vantor.Context;

/// <summary>
/// Copies the text of every client log record into the crash reporter's log, so a report carries the lines written
/// before it. The logging configuration names it; <see cref="RegisterForConfiguration"/> lets it be made.
/// </summary>
public sealed class CrashlyticsLogTarget : ILogTarget
{
    /// <summary>Lets the logging configuration make this target by its name; call it before logging starts.</summary>
    public static void RegisterForConfiguration() => ConstructorTypeRegistry.Register<CrashlyticsLogTarget>();

    public void Log(IReadOnlyList<LogInfo> logInfos)
    {
        ArgumentNullException.ThrowIfNull(logInfos);
        foreach (var logInfo in logInfos)
        {
            Log(logInfo);
        }
    }

    /// <summary>The record's line only; the failure of one of the reporter's own calls is not copied back into it.</summary>
    public void Log(LogInfo logInfo)
    {
        ArgumentNullException.ThrowIfNull(logInfo);
        if (!JniDispatcher.IsLoggingQuietFailure)
        {
            TQ.NativeServices.Crashlytics.Crashlytics.Log(logInfo.Message);
        }
    }
}
