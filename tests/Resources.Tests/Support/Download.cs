using TQ.Common.Responses;
using TQ.ResourceSystem.DefaultImplementations;
using static TQ.ResourceSystem.DefaultImplementations.QueueRemoteFileLoader;

namespace Resources.Tests.Support;

/// <summary>One download through a loader into the data folder: its attempt events, progress and answer.</summary>
internal sealed class Download
{
    private readonly QueueRemoteFileLoader _loader;

    public Download(Engine engine, QueueRemoteFileLoader loader)
    {
        _loader = loader;
        // Transports over the library's clients report from their own threads.
        _loader.DownloadComplete += result =>
        {
            lock (Results)
            {
                Results.Add(result);
            }
        };
        Path = engine.Data["downloads/file.bin"];
    }

    public string Path { get; }

    public List<DownloadResult> Results { get; } = [];

    public List<float> Progress { get; } = [];

    public SimpleResponse? Answer { get; private set; }

    public void Start(string url, long size = 0) =>
        _loader.LoadFile(url, Path, p =>
        {
            lock (Progress)
            {
                Progress.Add(p);
            }
        }, response => Answer = response, null, size);

    /// <summary>Starts the download and steps frames until it has answered.</summary>
    public void Run(string url, long size = 0)
    {
        Start(url, size);
        Engine.RunUntil(() => Answer is not null);
    }
}
