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
    {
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

    public string FilePath { get; }

    public string FolderPath { get; }

    public void Log(IReadOnlyList<LogInfo> logInfos)
    {
        using var writer = Open();
        foreach (var logInfo in logInfos)
        {
            Write(writer, logInfo);
        }
    }

    public void Log(LogInfo logInfo)
    {
        using var writer = Open();
        Write(writer, logInfo);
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
