using TQ.Logs;
using TQ.Logs.DefaultImplementations;
using TQ.Logs.Infrastructure;
using TQ.Logs.Playhost;

namespace Vantor.Gateway;

/// <summary>
/// The peer's own log: every record to standard error (standard output is kept for the address lines) and to one
/// file per run in "logs/" of the data folder, named after the command ("gateway" for serve, the probe's name for a
/// probe), the start time and the process id. Each command keeps the newest <see cref="KeptRuns"/> of its own files
/// and never deletes one whose process still runs: a probe beside a running peer leaves the peer's log alone.
/// </summary>
internal sealed class PeerLog : ILogTarget, IDisposable
{
    public const string Folder = "logs";
    public const int KeptRuns = 5;

    private PeerLog()
    {
    }

    public const string ServeName = "gateway";

    public static PeerLog Start(string dataFolder, string name = ServeName)
    {
        var log = new PeerLog();
        LogManager.Initialize(new TimeLogMessageFormatter(VerbosityLevel.All), 1000, 100, 64 * 1024);
        LogManager.AddTarget(log, instantFlush: true);
        try
        {
            var folder = Path.Combine(dataFolder, Folder);
            Directory.CreateDirectory(folder);
            Rotate(folder, name, KeptRuns - 1);
            LogManager.AddTarget(new TextFileTarget(folder, $"{name}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log"), instantFlush: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder is checked again at start, where its failure stops the peer with a clear error.
            Console.Error.WriteLine("gateway: no log file: " + e.Message);
        }

        return log;
    }

    /// <summary>
    /// Deletes the command's older files of <paramref name="folder"/> past the newest <paramref name="keep"/>, but
    /// never one whose process is alive (this one included) nor one of another command.
    /// </summary>
    internal static void Rotate(string folder, string name, int keep)
    {
        var prefix = name + "-";
        var own = Directory.GetFiles(folder, prefix + "*.log")
            .Where(path => IsRunOf(Path.GetFileName(path), prefix))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var old in own.SkipLast(keep))
        {
            if (ProcessOf(Path.GetFileName(old)) is { } pid && IsAlive(pid))
                continue;
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run may be rotating the same files; what is left goes next time.
            }
        }
    }

    // "{name}-yyyyMMdd-HHmmss-{pid}.log": another command's name that merely starts with this one does not match.
    private static bool IsRunOf(string file, string prefix) =>
        file.Length > prefix.Length && char.IsAsciiDigit(file[prefix.Length]) && ProcessOf(file) is not null;

    private static int? ProcessOf(string file)
    {
        var stem = Path.GetFileNameWithoutExtension(file);
        var dash = stem.LastIndexOf('-');
        return dash >= 0 && int.TryParse(stem.AsSpan(dash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
            ? pid
            : null;
    }

    private static bool IsAlive(int pid)
    {
        if (pid == Environment.ProcessId)
            return true;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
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
