using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.Common;

public interface IFileLoader
{
    /// <summary>
    /// Downloads <paramref name="url"/> to <paramref name="path"/>: the bytes go to path + ".tmp"; a finished
    /// transfer is checked with <paramref name="checkHash"/> (an error fails the attempt) and moved over any older
    /// file at path before success is reported. <paramref name="onResponse"/> answers exactly once, after the last
    /// attempt; <paramref name="size"/> is the expected size, 0 when not known. An address the loader cannot download
    /// is answered at once with an error, and the result is null.
    /// </summary>
    DownloadFileRequest? LoadFile(string url, string path, OnProgress onProgress, OnResponse onResponse,
        Func<string, Exception?>? checkHash, long size);
}
