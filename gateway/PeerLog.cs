using System.Globalization;
using System.Text;
using Veltrix.Common.Logging;

namespace Vantor.Gateway;

/// <summary>
/// The peer's own log, behind the backend libraries' log facade: every line to standard error (standard output is
/// kept for the address lines) and to one file per run in "logs/" of the data folder, of which the newest
/// <see cref="KeptRuns"/> are kept. Lines are written at once, so a killed peer loses none.
/// </summary>
internal sealed class PeerLog : ILogFactory, IDisposable
{
    public const string Folder = "logs";
    public const int KeptRuns = 5;

    private readonly object _gate = new();
    private StreamWriter? _file;

    private PeerLog()
    {
    }

    /// <summary>Opens the run's file and makes the log the facade's factory.</summary>
    public static PeerLog Start(string dataFolder)
    {
        var log = new PeerLog();
        try
        {
            var folder = Path.Combine(dataFolder, Folder);
            Directory.CreateDirectory(folder);
            foreach (var old in Directory.GetFiles(folder, "gateway-*.log").Order(StringComparer.Ordinal).SkipLast(KeptRuns - 1))
            {
                File.Delete(old);
            }

            var path = Path.Combine(folder, $"gateway-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}.log");
            log._file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder is checked again at start, where its failure stops the peer with a clear error.
            Console.Error.WriteLine("gateway: no log file: " + e.Message);
        }

        LogManager.Factory = log;
        return log;
    }

    public ILog Create(string name) => new PeerLogFactory.Log(this, name);

    /// <summary>One line of the peer itself, not of a named log.</summary>
    public void Info(string message) => Write(message);

    internal void Write(string message)
    {
        var line = string.Format(CultureInfo.CurrentCulture, "[{0}] [T:{1}] ", DateTime.Now, Environment.CurrentManagedThreadId) + message;
        lock (_gate)
        {
            Console.Error.WriteLine(line);
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk costs the file its lines, never the peer its work; standard error still has them.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
