using System.Diagnostics;
using Veltrix.Common.Logging;
using Veltrix.Compression;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Gateway.Client.Domain.Model.Catalog;
using Veltrix.Serialization;

namespace Veltrix.Sandbox;

/// <summary>
/// Fetches the listed catalog parts from the content network as one batch: the batch's task completes with every part,
/// in the order they finished, or fails with the first error, after which the caller falls back to the gateway.
/// </summary>
public sealed class CdnCatalogDownloader
{
    /// <summary>At most this many fetches of one batch run at once; the rest wait in listing order.</summary>
    public const int MaxFetchesInFlight = 8;

    private static readonly ILog Log = LogManager.Create<CdnCatalogDownloader>();

    private readonly int _partsCount;

    // Also the lock of the batch: registering a part and failing the batch are atomic with the count test. The batch
    // ends under it, so its waiter goes on elsewhere: never inside the lock the other fetches wait for.
    private readonly List<ICatalogPart> _parts = [];
    private readonly TaskCompletionSource<IReadOnlyCollection<ICatalogPart>> _promise = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Queue<CatalogPartExternal> _waiting = new();

    private CdnCatalogDownloader(int partsCount) => _partsCount = partsCount;

    public static Task<IReadOnlyCollection<ICatalogPart>> DownloadParts(IHttpDownloader http, IReadOnlyCollection<CatalogPartExternal> parts)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(parts);
        var downloader = new CdnCatalogDownloader(parts.Count);
        if (parts.Count == 0)
            downloader._promise.SetResult(downloader._parts);
        foreach (var part in parts)
            downloader.Download(part);
        downloader.StartFetches(http);
        return downloader._promise.Task;
    }

    private void Download(CatalogPartExternal part)
    {
        ArgumentNullException.ThrowIfNull(part);
        if (part.Deleted)
            RegisterPart(part, CatalogData.Empty);
        else
            _waiting.Enqueue(part);
    }

    private void StartFetches(IHttpDownloader http)
    {
        var workers = Math.Min(MaxFetchesInFlight, _waiting.Count);
        for (var i = 0; i < workers; i++)
            Task.Factory.StartNew(() => FetchWhileWaiting(http), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private void FetchWhileWaiting(IHttpDownloader http)
    {
        while (true)
        {
            CatalogPartExternal part;
            lock (_parts)
            {
                // Once the batch has failed nothing more is fetched.
                if (_promise.Task.IsCompleted || !_waiting.TryDequeue(out part!))
                    return;
            }

            try
            {
                RegisterPart(part, Fetch(http, part));
            }
            catch (Exception e)
            {
                FinishWithError(e);
            }
        }
    }

    private static byte[] Fetch(IHttpDownloader http, CatalogPartExternal part)
    {
        var url = part.Link;
        // Only what the content network serves over TLS is fetched.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            throw new InvalidDataException("Catalog part " + part.Id.Value + " has no absolute https link: " + url);
        if (!Log.IsDebugEnabled)
            return http.Get(url);
        Log.Debug("Start download catalog part from: {url}", [url]);
        var clock = Stopwatch.StartNew();
        var body = http.Get(url);
        Log.Debug("Catalog part downloaded in {t} ms: {url}", [clock.ElapsedMilliseconds, url]);
        return body;
    }

    private void RegisterPart(CatalogPartExternal part, byte[] body) =>
        RegisterPart(part, Serializer.CatalogFromBytes(Codec.DecodePayload(body).Span));

    private void RegisterPart(CatalogPartExternal part, ICatalogData data)
    {
        lock (_parts)
        {
            if (_promise.Task.IsCompleted)
                return;
            _parts.Add(new CatalogPart(part.Id, part.Version, data, part.Deleted));
            if (_parts.Count == _partsCount)
                _promise.SetResult(_parts);
        }
    }

    private void FinishWithError(Exception e)
    {
        lock (_parts)
        {
            if (!_promise.Task.IsCompleted)
                _promise.SetException(e);
        }
    }
}
