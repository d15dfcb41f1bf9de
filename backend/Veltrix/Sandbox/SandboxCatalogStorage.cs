using Veltrix.Common;
using Veltrix.Common.Logging;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Catalog;
using Veltrix.Infrastructure;
using Veltrix.Persistence;

namespace Veltrix.Sandbox;

/// <summary>
/// Keeps the session's one current catalog: the parts kept on the device (read once), then the parts the backend has
/// newer than those, through the content network with the gateway as fallback, or through the gateway alone. One load
/// runs at a time and every caller that asks meanwhile shares its task. It is also the offline engine's catalog source.
/// </summary>
public sealed class SandboxCatalogStorage : ICatalogRepository
{
    private const string ContextName = "GetCatalogAsync";

    private static readonly ILog Log = LogManager.Create<SandboxCatalogStorage>();

    private readonly IGatewayApi _api;
    private readonly ICatalogPartsStorage _catalogPartsStorage;
    private readonly IHttpDownloader? _http;

    // Re-entrant: a load that ends without a server step completes under the lock its Start holds.
    private readonly Lock _inProgressLock = new();
    private readonly Lock _loadCatalogFromStorageLock = new();
    private TaskCompletionSource<ICatalog>? _currentPromise;

    private volatile ICatalog _catalog = Catalog.Empty;
    private volatile bool _reloadFromServer = true;
    private volatile bool _loadedFromStorage;
    private volatile bool _loadedFromServer;

    public SandboxCatalogStorage(IGatewayApi api, ICatalogPartsStorage? catalogPartsStorage, IHttpDownloader? http)
    {
        _api = Ensure.NotNull(api, nameof(api));
        _catalogPartsStorage = catalogPartsStorage ?? NullCatalogPartsStorage.Instance;
        _http = http;
    }

    /// <summary>The task of the load in progress, whose reload choice then stands, or of a new load.</summary>
    public Task<ICatalog> Start(bool reloadFromServer)
    {
        lock (_inProgressLock)
            return _currentPromise is { } running ? running.Task : StartP(reloadFromServer).Task;
    }

    /// <summary>
    /// Drops every held part, on the device too, and loads the whole catalog again: for a held set that cannot be
    /// built into a catalog. A load already running is answered by its task.
    /// </summary>
    public Task<ICatalog> StartWhole()
    {
        lock (_inProgressLock)
        {
            if (_currentPromise is { } running)
                return running.Task;
            lock (_loadCatalogFromStorageLock)
            {
                DropHeld();
                _loadedFromStorage = true;
            }

            return StartP(reloadFromServer: true).Task;
        }
    }

    /// <summary>The current catalog, read from the device the first time; never asks the server.</summary>
    public ICatalog GetLatest()
    {
        var context = new SandboxContext(ContextName, RequestId.Generate(), null);
        context.Lifecycle.Begin();
        return LoadCatalogFromDeviceStorage(context);
    }

    private TaskCompletionSource<ICatalog> StartP(bool reloadFromServer)
    {
        _reloadFromServer = reloadFromServer;
        var promise = new TaskCompletionSource<ICatalog>(TaskCreationOptions.RunContinuationsAsynchronously);
        _currentPromise = promise;
        _ = LoadCatalog();
        return promise;
    }

    private async Task LoadCatalog()
    {
        try
        {
            var context = new SandboxContext(ContextName, RequestId.Generate(), null);
            context.Lifecycle.Begin();
            LoadCatalogFromDeviceStorage(context);
            await LoadCatalogFromServer(context).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Complete(e);
        }
    }

    private ICatalog LoadCatalogFromDeviceStorage(SandboxContext context)
    {
        lock (_loadCatalogFromStorageLock)
        {
            context.Lifecycle.LoadCatalogFromStorage();
            if (_loadedFromStorage)
                return _catalog;
            var parts = _catalogPartsStorage.LoadAll();
            ICatalog? loaded = null;
            try
            {
                loaded = parts.Count < 1 ? null : UpdateCatalogWith(parts);
            }
            catch (ArgumentException e)
            {
                // Parts kept from other builds that define one thing twice: none is held, so the load fetches them all.
                Log.Warn("The catalog parts held on this device do not join into a catalog (" + e.Message + "); they are fetched again whole");
                DropHeld();
            }

            _loadedFromStorage = true;
            return loaded ?? _catalog;
        }
    }

    private Task LoadCatalogFromServer(SandboxContext context)
    {
        if (_loadedFromServer && !_reloadFromServer)
        {
            Complete(null);
            return Task.CompletedTask;
        }

        context.Lifecycle.LoadCatalogFromServer();
        var parts = _catalog.Parts;
        var known = new List<KnownCatalogPart>(parts.Count);
        foreach (var part in parts)
            known.Add(new KnownCatalogPart(part.Id, part.Version));
        return _http is null ? LoadCatalogPartsViaGateway(context, known) : LoadCatalogPartsViaCdn(context, known);
    }

    private async Task LoadCatalogPartsViaCdn(SandboxContext context, List<KnownCatalogPart> known)
    {
        Log.Debug("Try load catalog parts via CDN.");
        try
        {
            try
            {
                // Versions are per part: one part's high version says nothing of another's, so the whole listing is
                // asked and every part it names at another version than the held one is fetched.
                var listed = await _api.GetCatalogUpdates(CatalogVersion.Initial, context.GetNextRequestIdForTrack).ConfigureAwait(false);
                var held = new HashSet<(CatalogPartId, CatalogVersion)>(known.Select(static part => (part.Id, part.Version)));
                listed = [.. listed.Where(part => !held.Contains((part.Id, part.Version)))];
                await LoadCatalogPartsFromCdn(context, known, Try.Success(listed)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                await LoadCatalogPartsFromCdn(context, known, Try<IReadOnlyCollection<CatalogPartExternal>>.Fail(e)).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            Complete(e);
        }
    }

    private async Task LoadCatalogPartsFromCdn(SandboxContext context, List<KnownCatalogPart> known, Try<IReadOnlyCollection<CatalogPartExternal>> listing)
    {
        if (listing.IsFail && ClientDisconnectedException.IsLinkLost(listing.Error))
        {
            // The gateway's way goes over the same link: the load ends with it, told by the link's own line.
            Complete(listing.Error);
            return;
        }

        if (listing.IsFail)
        {
            Log.Error("Error on get list of CDN parts. Fallback to gateway method.", listing.Error);
            await LoadCatalogPartsViaGateway(context, known).ConfigureAwait(false);
            return;
        }

        var listed = listing.Value;
        if (Log.IsDebugEnabled)
            Log.Debug("{parts_count} new CDN catalog parts loaded.", [listed.Count]);
        if (listed.Count == 0)
        {
            _loadedFromServer = true;
            Complete(null);
            return;
        }

        IReadOnlyCollection<ICatalogPart> downloaded;
        try
        {
            downloaded = await CdnCatalogDownloader.DownloadParts(_http!, listed).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // One failed part sends the whole update through the gateway; what did download is dropped.
            Log.Error("Error on get list of CDN parts. Fallback to gateway method.", e);
            await LoadCatalogPartsViaGateway(context, known).ConfigureAwait(false);
            return;
        }

        UpdateCatalogWithPartsFromServer(context, Try.Success(downloaded));
    }

    private async Task LoadCatalogPartsViaGateway(SandboxContext context, List<KnownCatalogPart> known)
    {
        try
        {
            var parts = await _api.GetCatalogParts(known, context.GetNextRequestIdForTrack).ConfigureAwait(false);
            await Task.Run(() => UpdateCatalogWithPartsFromServer(context, Try.Success(parts))).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Complete(e);
        }
    }

    private void UpdateCatalogWithPartsFromServer(SandboxContext context, Try<IReadOnlyCollection<ICatalogPart>> result)
    {
        if (result.IsFail)
        {
            Complete(result.Error);
            return;
        }

        var parts = result.Value;
        if (Log.IsDebugEnabled)
            Log.Debug("{parts_count} new catalog parts loaded.", [parts.Count]);
        if (parts.Count == 0)
        {
            _loadedFromServer = true;
            Complete(null);
            return;
        }

        ICatalog catalog;
        try
        {
            catalog = UpdateCatalogWith(parts);
        }
        catch (ArgumentException e) when (_catalog.Parts.Count > 0)
        {
            // A held part the server no longer lists clashes with a fetched one: the held set goes, the whole is fetched.
            Log.Warn("The catalog parts held do not join with the ones fetched (" + e.Message + "); they are fetched again whole");
            DropHeld();
            _ = LoadCatalogFromServer(context);
            return;
        }
        catch (Exception e)
        {
            Complete(e);
            return;
        }

        try
        {
            context.Lifecycle.SaveCatalogToStorage();
            // The merged catalog stays current even when the device refuses it.
            _catalogPartsStorage.StoreAll([.. catalog.Parts]);
            _loadedFromServer = true;
            Complete(null);
        }
        catch (Exception e)
        {
            Complete(e);
        }
    }

    private void DropHeld()
    {
        _catalog = Catalog.Empty;
        _catalogPartsStorage.StoreAll(Array.Empty<ICatalogPart>());
    }

    /// <summary>Merges by part id: a known id is replaced in place, new ids follow in the order given.</summary>
    private ICatalog UpdateCatalogWith(IReadOnlyCollection<ICatalogPart> parts)
    {
        var held = _catalog.Parts;
        var merged = new List<ICatalogPart>(held.Count + parts.Count);
        var positions = new Dictionary<CatalogPartId, int>(held.Count + parts.Count);
        foreach (var part in held)
            Put(part);
        foreach (var part in parts)
            Put(part);
        var catalog = Catalog.FromParts(merged);
        _catalog = catalog;
        return catalog;

        void Put(ICatalogPart part)
        {
            if (positions.TryGetValue(part.Id, out var at))
            {
                merged[at] = part;
                return;
            }

            positions.Add(part.Id, merged.Count);
            merged.Add(part);
        }
    }

    private void Complete(Exception? error)
    {
        ICatalog catalog;
        TaskCompletionSource<ICatalog>? promise;
        lock (_inProgressLock)
        {
            catalog = _catalog;
            promise = _currentPromise;
            _currentPromise = null;
        }

        if (promise is null)
            return;
        if (error is not null)
            promise.SetException(error);
        else
            promise.SetResult(catalog);
    }
}
