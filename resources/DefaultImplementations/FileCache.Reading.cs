/*
 * Reads an indexed file over several main-thread frames, either as bytes or as an asset bundle.
 * Both public loads go through one generic starter, which checks the description, finds the entry
 * under the index lock, restores a converted file and starts the matching routine. The routine
 * publishes its platform request on the returned request, yields until that is done, and answers
 * through a wrapped callback that ends the restore first.
 */
using System.Collections;
using Playhost;
using TQ.Common.Playhost;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;

namespace TQ.ResourceSystem.DefaultImplementations;

public partial class FileCache
{
    /// <summary>Reads the cached file's bytes over frames on the main thread; a converted file answers its restored bytes.</summary>
    /// <exception cref="ArgumentException">The description names a path, version or hash the cache refuses (answered first).</exception>
    public virtual FileCacheRequest<byte[]> LoadData(FileInfo fileInfo, OnProgress? onProgress, OnResponse<byte[]> onResponse) =>
        Load(fileInfo, onProgress, onResponse, LoadDataInternal);

    /// <summary>Opens the cached file as an asset bundle over frames on the main thread.</summary>
    /// <exception cref="ArgumentException">The description names a path, version or hash the cache refuses (answered first).</exception>
    public virtual FileCacheRequest<AssetBundle> LoadBundle(FileInfo fileInfo, OnProgress? onProgress, OnResponse<AssetBundle> onResponse) =>
        Load(fileInfo, onProgress, onResponse, LoadBundleInternal);

    private FileCacheRequest<T> Load<T>(FileInfo fileInfo, OnProgress? onProgress, OnResponse<T> onResponse,
        Func<CacheInfo, OnProgress?, OnResponse<T>, FileCacheRequest<T>, IEnumerator> routine)
    {
        var request = new FileCacheRequest<T>(fileInfo, onProgress, onResponse);
        // Set before the not-found answer, so an exception thrown by that callback passes through
        // the filter below instead of triggering a second answer.
        var answered = false;
        try
        {
            ContentPaths.Check(fileInfo);
            CacheInfo? entry;
            // The lock covers only the lookup; the check and the indexer share it, so the entry
            // cannot vanish between them.
            lock (_lock)
            {
                entry = ContainsLocked(fileInfo) ? CachedFiles[fileInfo.Path] : null;
            }

            if (entry is null)
            {
                answered = true;
                onResponse.Call(new FileNotFoundException("File cache doesn't contains file '" + fileInfo.Path + "' with version code '"
                                                          + fileInfo.HashCode + "'"));
                return request;
            }

            onProgress?.Invoke(0);
            var restore = ConverterController.StartRestoreFile(entry);
            // The restore must outlast this method because the read spans frames. Disposing it
            // before answering means the caller's callback already finds the stored form back in
            // place.
            OnResponse<T> answer = response =>
            {
                restore.Dispose();
                onResponse(response);
            };
            CoroutineManager.StartCoroutineInMainThread(routine(entry, onProgress, answer, request));
        }
        catch (Exception e) when (!answered)
        {
            // A failure here reaches the caller twice, as an answer and as the exception, unlike a
            // missing file, which is only answered.
            onResponse.Call(e);
            throw;
        }

        return request;
    }

    private IEnumerator LoadDataInternal(CacheInfo entry, OnProgress? onProgress, OnResponse<byte[]> onResponse,
        FileCacheRequest<byte[]> request)
    {
        var address = entry.Path.Replace('/', Path.DirectorySeparatorChar).Replace('\\', Path.DirectorySeparatorChar);
        if (!address.Contains("file://", StringComparison.Ordinal))
        {
            address = "file://" + entry.Path;
        }

        LocalFileRequest read;
        // C# forbids yielding inside a try with a catch, so only the start is guarded here; the
        // wait below uses try and finally.
        try
        {
            read = LocalFileRequest.Start(address, _threadPriority);
        }
        catch (Exception e)
        {
            onResponse.Call(new IOException(GetType().Name + " internal error while loading file '" + entry.Path + "'", e));
            yield break;
        }

        request.InternalRequest = read;
        try
        {
            while (!read.IsDone)
            {
                onProgress?.Invoke(read.Progress);
                yield return null;
            }

            if (read.Error is not null)
            {
                onProgress?.Invoke(1);
                onResponse.Call(new IOException(read.Error));
            }
            else
            {
                onResponse.Call(read.Data!);
            }
        }
        finally
        {
            // Runs after the answer, and also when a callback throws, so the read is released on
            // either path.
            read.Dispose();
        }
    }

    private IEnumerator LoadBundleInternal(CacheInfo entry, OnProgress? onProgress, OnResponse<AssetBundle> onResponse,
        FileCacheRequest<AssetBundle> request)
    {
        AssetBundleCreateRequest open;
        try
        {
            // An entry with a zip source is opened inside its archive, at the byte offset recorded
            // during indexing.
            open = entry.IsZipEntry
                ? AssetBundle.LoadFromFileAsync(entry.ZipPath!, entry.Offset)
                : AssetBundle.LoadFromFileAsync(entry.Path);
        }
        catch (Exception e)
        {
            onResponse.Call(e);
            yield break;
        }

        request.InternalRequest = open;
        while (!open.IsDone)
        {
            onProgress?.Invoke(open.Progress);
            yield return null;
        }

        // Completion alone does not mean success: a finished request without a bundle is answered
        // as an IOException.
        if (open.AssetBundle is { } bundle)
        {
            onResponse.Call(bundle);
        }
        else
        {
            onResponse.Call(new IOException("Can't load AssetBundle at path: '" + entry.Path + "'"));
        }
    }
}
