using System.Globalization;
using TQ.Common.Extensions;
using TQ.Logs.DefaultImplementations;
using Application = Playhost.Application;

namespace TQ.Logs;

/// <summary>Names, lists, picks and clears the per-run log files, and uploads one.</summary>
public static class LogFilesManager
{
    /// <summary>The product name, an underscore, the run's Unix seconds and ".log".</summary>
    public static string LogFileNameFormat => Application.ProductName + "_{0}.log";

    public static string FileNamePattern => string.Format(CultureInfo.InvariantCulture, LogFileNameFormat, "*");

    public static TextFileTarget GetLogFilesTarget(string logsFolder) =>
        new(logsFolder, LogFileName(DateTimeExtensions.GetUnixTimeStamp()));

    /// <summary>The log files directly in the folder, oldest first; none for a missing folder.</summary>
    public static string[] GetLastLogFiles(string folder)
    {
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            return [];
        }

        var files = Directory.GetFiles(folder, FileNamePattern, SearchOption.TopDirectoryOnly);
        for (var i = 0; i < files.Length; i++)
        {
            files[i] = files[i].Replace('\\', '/');
        }

        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    /// <summary>The file <paramref name="sessionOffset"/> runs back from the newest (0), or null.</summary>
    public static string? GetLogFilePath(string logsFolder, int sessionOffset)
    {
        var files = GetLastLogFiles(logsFolder);
        return sessionOffset >= 0 && sessionOffset < files.Length ? files[files.Length - 1 - sessionOffset] : null;
    }

    /// <summary>Deletes all but the newest <paramref name="skipLastSessionsCount"/> files.</summary>
    public static void ClearLogFiles(string logFolder, int skipLastSessionsCount)
    {
        var files = GetLastLogFiles(logFolder);
        var deleteCount = files.Length - Math.Max(0, skipLastSessionsCount);
        for (var i = 0; i < deleteCount; i++)
        {
            File.Delete(files[i]);
        }
    }

    internal static string LogFileName(int unixSeconds) =>
        string.Format(CultureInfo.InvariantCulture, LogFileNameFormat, unixSeconds);
}
