using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.Common;

/// <summary>A running read from a file cache.</summary>
public class FileCacheRequest
{
    public FileCacheRequest(FileInfo fileInfo, OnProgress? onProgress)
    {
        FileInfo = fileInfo;
        OnProgress = onProgress;
    }

    public FileInfo FileInfo { get; }

    public OnProgress? OnProgress { get; }

    /// <summary>The cache's own handle of the read (the engine's read or bundle open), once started.</summary>
    public object? InternalRequest { get; set; }
}
