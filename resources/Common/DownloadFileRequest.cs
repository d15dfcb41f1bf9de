using System.Diagnostics;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.Common;

/// <summary>One download of a file loader: the bytes go to <see cref="LocalTempPath"/>, the finished file to <see cref="LocalPath"/>.</summary>
public class DownloadFileRequest
{
    public DownloadFileRequest(Uri uri, string localPath, OnProgress progress, OnResponse onResponse, short attemptsLeft,
        Func<string, Exception?>? checkHash, long size)
    {
        Uri = uri ?? throw new ArgumentNullException(nameof(uri));
        LocalPath = localPath ?? throw new ArgumentNullException(nameof(localPath));
        Progress = progress ?? throw new ArgumentNullException(nameof(progress));
        OnResponse = onResponse ?? throw new ArgumentNullException(nameof(onResponse));
        AttemptsLeft = attemptsLeft;
        CheckHashFunc = checkHash;
        TotalBytesToReceive = size;
    }

    public Uri Uri { get; }

    public string LocalPath { get; }

    /// <summary>Where the bytes are written while downloading.</summary>
    public string LocalTempPath => LocalPath + ".tmp";

    public OnProgress Progress { get; }

    /// <summary>The single final answer.</summary>
    public OnResponse OnResponse { get; }

    public short AttemptsLeft { get; set; }

    /// <summary>The expected size: the content's at first, then the transfer's.</summary>
    public long TotalBytesToReceive { get; set; }

    public long BytesReceived { get; set; }

    public long BytesLeft => TotalBytesToReceive - BytesReceived;

    /// <summary>Milliseconds of the current attempt.</summary>
    public long Duration => DownloadTimeStopwatch.ElapsedMilliseconds;

    /// <summary>The transfer step the loader installs.</summary>
    public Action<DownloadFileRequest>? DownloadAction { get; set; }

    public Stopwatch DownloadTimeStopwatch { get; } = new();

    /// <summary>Checks the finished bytes at a path; null means they passed.</summary>
    public Func<string, Exception?>? CheckHashFunc { get; set; }

    /// <summary>Starts an attempt: the clock restarts and the transfer step runs.</summary>
    public void Process()
    {
        DownloadTimeStopwatch.Restart();
        DownloadAction?.Invoke(this);
    }

    public void OnProgress(long totalBytesToReceive, long bytesReceived)
    {
        TotalBytesToReceive = totalBytesToReceive;
        BytesReceived = bytesReceived;
        Progress((float)bytesReceived / totalBytesToReceive);
    }

    public void OnAttemptFinish() => DownloadTimeStopwatch.Stop();

    /// <summary>Runs the hash check on the temporary file; no check means no error.</summary>
    public bool CheckHash(out Exception? error)
    {
        error = CheckHashFunc?.Invoke(LocalTempPath);
        return error is null;
    }
}
