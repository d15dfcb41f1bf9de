using System.Globalization;
using TQ.Common.Extensions;
using TQ.Common.Net;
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

    /// <summary>
    /// Uploads a log file under a random name that keeps its extension; null, with no callback, when the file
    /// does not exist.
    /// </summary>
    public static NetClient? UploadLogFile(string url, string filePath, string? projectName, string? profileName,
        string? profileID, Action<NetClient>? onSuccessful, Action<NetClient>? onError, Action<NetClient>? onProgress)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return null;
        }

        // The running logger may be appending to the file.
        byte[] bytes;
        using (var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        using (var copy = new MemoryStream())
        {
            stream.CopyTo(copy);
            bytes = copy.ToArray();
        }

        var fileName = Path.GetRandomFileName() + Path.GetExtension(filePath);
        return UploadLogFile(url, bytes, fileName, projectName, profileName, profileID, onSuccessful, onError, onProgress);
    }

    /// <summary>Posts the log as a multipart form and returns the client at once; no credential is sent.</summary>
    public static NetClient UploadLogFile(string url, byte[] bytes, string fileName, string? projectName,
        string? profileName, string? profileID, Action<NetClient>? onSuccessful, Action<NetClient>? onError,
        Action<NetClient>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var form = new MultipartForm();
        form.AddField("Project", projectName ?? string.Empty);
        form.AddField("ProfileName", profileName ?? string.Empty);
        form.AddField("ProfileID", profileID ?? string.Empty);
        form.AddBinaryData("FileLog", bytes, fileName);

        var client = new NetClient(url, form);
        if (onProgress is not null)
        {
            client.OnProgress += onProgress;
        }

        if (onSuccessful is not null)
        {
            client.OnSuccessful += onSuccessful;
        }

        if (onError is not null)
        {
            client.OnError += onError;
        }

        client.SendData(null);
        return client;
    }

    internal static string LogFileName(int unixSeconds) =>
        string.Format(CultureInfo.InvariantCulture, LogFileNameFormat, unixSeconds);
}
