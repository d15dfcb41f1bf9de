using System.Text;
using Playhost;
using TQ.Common.Extensions;
using TQ.Logs.Infrastructure;

namespace TQ.Logs.DefaultImplementations;

/// <summary>
/// Appends records to one UTF-8 file per run: a line per record and one per stack trace, line feeds only.
/// The file is opened and closed at every write.
/// </summary>
public sealed class TextFileTarget : ILogTarget
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>This run's file in the persistent-data folder, named by the current Unix seconds.</summary>
    public TextFileTarget()
    {
        FolderPath = Application.PersistentDataPath;
        FilePath = JoinPath(FolderPath, LogFilesManager.LogFileName(DateTimeExtensions.GetUnixTimeStamp()));
    }

    public TextFileTarget(string folder, string fileName)
        : this(folder, fileName, 0)
    {
    }

    /// <param name="partBytes">
    /// Above 0, the file is kept in two parts of this size at most (<see cref="Veltrix.Common.Logging.LogParts"/>), as the
    /// peer keeps its own log; 0 lets it grow.
    /// </param>
    public TextFileTarget(string folder, string fileName, long partBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(partBytes);
        _partBytes = partBytes;
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        // The name must stay inside the folder.
        if (Path.GetFileName(fileName) != fileName || fileName is "." or "..")
        {
            throw new ArgumentException($"'{fileName}' is not a plain file name.", nameof(fileName));
        }

        Directory.CreateDirectory(folder);
        FolderPath = folder;
        FilePath = JoinPath(folder, fileName);
    }

    private readonly long _partBytes;
    private readonly object _gate = new();
    private long _written = -1;

    public string FilePath { get; }

    public string FolderPath { get; }

    public void Log(IReadOnlyList<LogInfo> logInfos)
    {
        lock (_gate)
        {
            foreach (var logInfo in logInfos)
            {
                MakeRoom(logInfo);
            }

            using var writer = Open();
            foreach (var logInfo in logInfos)
            {
                Write(writer, logInfo);
            }
        }
    }

    public void Log(LogInfo logInfo)
    {
        lock (_gate)
        {
            MakeRoom(logInfo);
            using var writer = Open();
            Write(writer, logInfo);
        }
    }

    // A record that would take the file past its part moves the file to its older part first.
    private void MakeRoom(LogInfo logInfo)
    {
        if (_partBytes == 0)
        {
            return;
        }

        if (_written < 0)
        {
            _written = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
        }

        var bytes = Utf8NoBom.GetByteCount(logInfo.ToString()) + 1 + (string.IsNullOrEmpty(logInfo.StackTrace) ? 0 : Utf8NoBom.GetByteCount(logInfo.StackTrace) + 1);
        if (Veltrix.Common.Logging.LogParts.IsFull(_written, bytes, _partBytes))
        {
            try
            {
                Veltrix.Common.Logging.LogParts.MoveToOlder(FilePath);
                _written = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file is written on; the next record tries again.
            }
        }

        _written += bytes;
    }

    private static string JoinPath(string folder, string fileName) => Path.Combine(folder, fileName).Replace('\\', '/');

    private StreamWriter Open() => new(FilePath, append: true, Utf8NoBom) { NewLine = "\n" };

    private static void Write(StreamWriter writer, LogInfo logInfo)
    {
        writer.WriteLine(logInfo.ToString());
        if (!string.IsNullOrEmpty(logInfo.StackTrace))
        {
            writer.WriteLine(logInfo.StackTrace);
        }
    }
}
