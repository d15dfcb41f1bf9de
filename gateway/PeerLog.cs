using TQ.Logs;
using TQ.Logs.DefaultImplementations;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;

namespace Vantor.Gateway;

/// <summary>
/// The peer's own log: every record to standard error (standard output is kept for the address lines) and to one
/// file per run in "logs/" of the data folder, of which the newest <see cref="KeptRuns"/> are kept.
/// </summary>
internal sealed class PeerLog : ILogTarget, IDisposable
{
    public const string Folder = "logs";
    public const int KeptRuns = 5;

    private PeerLog()
    {
    }

    public static PeerLog Start(string dataFolder)
    {
        var log = new PeerLog();
        LogManager.Initialize(new TimeLogMessageFormatter(VerbosityLevel.All), 1000, 100, 64 * 1024);
        LogManager.AddTarget(log, instantFlush: true);
        try
        {
            var folder = Path.Combine(dataFolder, Folder);
            Directory.CreateDirectory(folder);
            foreach (var old in Directory.GetFiles(folder, "gateway-*.log").Order(StringComparer.Ordinal).SkipLast(KeptRuns - 1))
            {
                File.Delete(old);
            }

            LogManager.AddTarget(new TextFileTarget(folder, $"gateway-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log"), instantFlush: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder is checked again at start, where its failure stops the peer with a clear error.
            Console.Error.WriteLine("gateway: no log file: " + e.Message);
        }

        return log;
    }

    public void Log(IReadOnlyList<LogInfo> logInfos)
    {
        foreach (var logInfo in logInfos)
        {
            Log(logInfo);
        }
    }

    public void Log(LogInfo logInfo)
    {
        Console.Error.WriteLine(logInfo.Message);
        if (!string.IsNullOrEmpty(logInfo.StackTrace))
        {
            Console.Error.WriteLine(logInfo.StackTrace);
        }
    }

    public void Dispose() => LogManager.DisposeLogger();
}
