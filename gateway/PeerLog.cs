using System.Globalization;
using System.Text;
using Veltrix.Common.Logging;

namespace Vantor.Gateway;

/// <summary>
/// The peer's own log, behind the backend libraries' log facade: every line to standard error (standard output is
/// kept for the address lines) and to one file per run in "logs/" of the data folder, named after the command
/// ("gateway" for serve, the probe's name for a probe), the start time and the process id. Each command keeps the
/// newest <see cref="KeptRuns"/> of its own files and never deletes one whose process still runs: a probe beside a
/// running peer leaves the peer's log alone. Lines are written at once, so a killed peer loses none. A run's file that
/// reaches <see cref="PartBytes"/> becomes its one older part (".old", replacing the one before) and the run goes on
/// in a new file, so a run keeps at most twice that and the folder at most <see cref="KeptRuns"/> runs of it.
/// </summary>
internal sealed class PeerLog : ILogFactory, IDisposable
{
    public const string Folder = "logs";
    public const int KeptRuns = 5;
    public const string ServeName = "gateway";

    /// <summary>The size at which a run's file moves to its older part (the game's log has the same parts).</summary>
    public const long PartBytes = LogParts.PartBytes;

    /// <summary>The extension of a run's older part.</summary>
    public const string OlderPart = LogParts.OlderPart;

    private readonly object _gate = new();
    private readonly long _partBytes;
    private readonly bool _echo;
    private string? _path;
    private StreamWriter? _file;
    private long _written;
    private RepeatFoldingLogFactory? _folding;

    private PeerLog(long partBytes, bool echo)
    {
        _partBytes = partBytes;
        _echo = echo;
    }

    /// <summary>Opens the run's file and makes the log the facade's factory.</summary>
    public static PeerLog Start(string dataFolder, string name = ServeName)
    {
        var log = Open(dataFolder, name, PartBytes, echo: true);
        // A line repeated within a few seconds is told once, then with its count, on standard error and in the file alike.
        log._folding = new RepeatFoldingLogFactory(log);
        LogManager.Factory = log._folding;
        return log;
    }

    /// <summary>Opens the run's file without touching the facade; <paramref name="echo"/> also writes standard error.</summary>
    internal static PeerLog Open(string dataFolder, string name, long partBytes, bool echo)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(partBytes, 1);
        var log = new PeerLog(partBytes, echo);
        try
        {
            var folder = Path.Combine(dataFolder, Folder);
            Directory.CreateDirectory(folder);
            Rotate(folder, name, KeptRuns - 1);
            log._path = Path.Combine(folder, $"{name}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log");
            log._file = OpenFile(log._path);
            log._written = log._file.BaseStream.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder is checked again at start, where its failure stops the peer with a clear error.
            Console.Error.WriteLine("gateway: no log file: " + e.Message);
        }

        return log;
    }

    private static StreamWriter OpenFile(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read | FileShare.Delete), new UTF8Encoding(false)) { AutoFlush = true };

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
                File.Delete(Path.ChangeExtension(old, OlderPart));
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
        return dash >= 0 && int.TryParse(stem.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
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

    public ILog Create(string name) => new PeerLogFactory.Log(this, name);

    /// <summary>One line of the peer itself, not of a named log.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);

    // Each line carries its level first, as the game's log does, so warnings and errors stand out of the sessions'
    // comings and goings.
    internal void Write(LogLevel level, string message)
    {
        var line = string.Format(CultureInfo.CurrentCulture, "[ {0} ] [{1}] [T:{2}] ", LevelName(level), DateTime.Now, Environment.CurrentManagedThreadId) + message;
        lock (_gate)
        {
            if (_echo)
                Console.Error.WriteLine(line);
            try
            {
                if (_file is null)
                    return;
                var bytes = Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
                if (LogParts.IsFull(_written, bytes, _partBytes))
                    NextPart();
                _file.WriteLine(line);
                _written += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk costs the file its lines, never the peer its work; standard error still has them.
            }
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "Debug",
        LogLevel.Info => "Info",
        LogLevel.Warning => "Warning",
        _ => "Error",
    };

    // The full file becomes the older part; the run goes on in a fresh one under the same name.
    private void NextPart()
    {
        _file!.Dispose();
        _file = null;
        try
        {
            LogParts.MoveToOlder(_path!);
        }
        finally
        {
            // A part that cannot move is written on; the next line tries again.
            _file = OpenFile(_path!);
            _written = _file.BaseStream.Length;
        }
    }

    public void Dispose()
    {
        // The counts not told yet go out before the file closes.
        _folding?.Dispose();
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
