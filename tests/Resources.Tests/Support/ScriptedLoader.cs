using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;

namespace Resources.Tests.Support;

/// <summary>
/// The download queue over a transport the test drives: every attempt is recorded, and the test finishes it with
/// bytes or an error (or leaves it idle for the time-out checker).
/// </summary>
internal sealed class ScriptedLoader : QueueRemoteFileLoader
{
    public ScriptedLoader(short maxRequestsCount = 2, short maxAttempts = 5, int connectionTimeout = 10_000)
        : base(maxRequestsCount, maxAttempts, connectionTimeout) =>
        DownloadComplete += Results.Add;

    /// <summary>Every attempt started, in order.</summary>
    public List<DownloadFileRequest> Attempts { get; } = [];

    public List<DownloadResult> Results { get; } = [];

    /// <summary>Runs inside each attempt's transfer step, with the queue's lock held.</summary>
    public Action<DownloadFileRequest>? OnAttempt { get; set; }

    public void Succeed(DownloadFileRequest request, byte[] bytes)
    {
        File.WriteAllBytes(request.LocalTempPath, bytes);
        OnAttemptFinished(request, SuccessStatusCode, null);
    }

    public void Fail(DownloadFileRequest request, Exception error, int statusCode = NoStatusCode) =>
        OnAttemptFinished(request, statusCode, error);

    protected override void InitializeRequest(DownloadFileRequest request) => request.DownloadAction = attempt =>
    {
        Attempts.Add(attempt);
        OnAttempt?.Invoke(attempt);
    };

    protected override void DisposeRequest(DownloadFileRequest request)
    {
    }
}
