using System.Globalization;
using System.Reflection;
using System.Text;

namespace Vantor.Server.Hosting;

/// <summary>
/// The server's one log: every logger of a command (the host, the battle's debugger, the frame framework, the
/// transport, the match) writes its lines here, to standard error and to the file of <c>--log</c>. A command starts
/// it first thing; it is current for that command's flow only, so commands run side by side keep their own logs.
/// </summary>
public sealed class ServerLog : IDisposable
{
    private static readonly AsyncLocal<ServerLog?> CurrentLog = new();
    private readonly object _gate = new();
    private readonly TextWriter _error;
    private readonly StreamWriter? _file;
    private readonly ServerLog? _previous;
    private readonly Timer? _flusher;
    private bool _disposed;

    private ServerLog(TextWriter error, StreamWriter? file, string? path)
    {
        _error = error;
        _file = file;
        FilePath = path;
        _previous = CurrentLog.Value;
        // The file is read while the command runs (a served match goes on for minutes): its lines reach it within a second.
        _flusher = file is null ? null : new Timer(static state => ((ServerLog)state!).FlushFromTimer(), this, FlushPeriod, FlushPeriod);
    }

    /// <summary>How long a line may wait in the file's buffer at most.</summary>
    public static readonly TimeSpan FlushPeriod = TimeSpan.FromMilliseconds(500);

    /// <summary>The log of the running command; none outside one, where lines are dropped.</summary>
    public static ServerLog? Current => CurrentLog.Value;

    /// <summary>The log file, or none when the log goes to standard error only.</summary>
    public string? FilePath { get; }

    /// <summary>The version of the server, without build metadata.</summary>
    public static string Version
    {
        get
        {
            var version = typeof(ServerLog).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            var plus = version.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? version : version[..plus];
        }
    }

    /// <summary>Starts the command's log on <paramref name="error"/>, and appending to <paramref name="file"/> when given.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static ServerLog Start(TextWriter error, string? file)
    {
        ArgumentNullException.ThrowIfNull(error);
        StreamWriter? writer = null;
        string? path = null;
        if (file is not null)
        {
            path = Path.GetFullPath(file);
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { NewLine = "\n" };
        }

        var log = new ServerLog(error, writer, path);
        CurrentLog.Value = log;
        return log;
    }

    public void Info(string logger, string message) => Write(LogLevel.Info, logger, message);

    public void Warning(string logger, string message) => Write(LogLevel.Warning, logger, message);

    public void Error(string logger, string message) => Write(LogLevel.Error, logger, message);

    /// <summary>One line: the UTC time, the level, the logger in brackets and the message.</summary>
    public void Write(LogLevel level, string logger, string message)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level,-7} [{logger}] {message}");
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _error.WriteLine(line);
            _file?.WriteLine(line);
        }
    }

    /// <summary>Writes the buffered lines out to the file.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                _file?.Flush();
            }
        }
    }

    // A failing disk must not end the process from the timer's thread: standard error tells of it instead.
    private void FlushFromTimer()
    {
        try
        {
            Flush();
        }
        catch (IOException e)
        {
            lock (_gate)
            {
                _error.WriteLine("the log file " + FilePath + " cannot be written: " + e.Message);
            }
        }
    }

    /// <summary>Ends the command's log: the file is flushed and closed, and the log that was current before is again.</summary>
    public void Dispose()
    {
        _flusher?.Dispose();
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _error.Flush();
            _file?.Dispose();
        }

        if (CurrentLog.Value == this)
        {
            CurrentLog.Value = _previous;
        }
    }
}
