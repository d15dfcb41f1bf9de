using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.Common;

/// <summary>A running read whose answer is the loaded data.</summary>
public class FileCacheRequest<T> : FileCacheRequest
{
    public FileCacheRequest(FileInfo fileInfo, OnProgress? onProgress, OnResponse<T> onResponse)
        : base(fileInfo, onProgress) =>
        OnResponse = onResponse ?? throw new ArgumentNullException(nameof(onResponse));

    public OnResponse<T> OnResponse { get; }
}
