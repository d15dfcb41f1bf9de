namespace TQ.Logs.Infrastructure;

/// <summary>
/// Receives records from the logger. The batch list belongs to the logger and is reused after the call;
/// a target that keeps records copies them out. A disposable target is disposed with the logger's targets.
/// </summary>
public interface ILogTarget
{
    void Log(IReadOnlyList<LogInfo> logInfos);

    void Log(LogInfo logInfo);
}
