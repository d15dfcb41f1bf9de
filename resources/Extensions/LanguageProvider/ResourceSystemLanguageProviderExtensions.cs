using System.Text.Json;
using Playhost;
using TQ.Common.Localization;
using TQ.Common.Playhost;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.Extensions.LanguageProvider;

/// <summary>
/// Builds the client's resource system in its one composition, and language providers over it: from a given
/// manifest record, from an address, or from the manifest version the application ships in the read-only layer.
/// </summary>
/// <remarks>Main thread: the tasks complete there, where the external provider answers.</remarks>
public static class ResourceSystemLanguageProviderExtensions
{
    public const uint MaxActiveRequests = 20;
    public const short DownloadAttempts = 5;

    /// <summary>Milliseconds: the base of a download's inactivity time-out.</summary>
    public const int ConnectionTimeout = 10_000;

    /// <summary>The extension of every cache file, shipped or downloaded.</summary>
    public const string CacheFileExtension = ".cache";

    public const string ManifestNotSpecifiedMessage =
        "Localization manifest info not specified to load online and file cache doesn't contains any cached version of manifest.";

    public const string ManifestNotInCacheMessage = "The specified manifest content not in cache. Can't load manifest for LoadMode 'Offline'";

    private static readonly JsonSerializerOptions DefaultSerializerSettings = new();

    /// <summary>
    /// The front (at most <see cref="MaxActiveRequests"/> active requests) and its external provider over the engine's
    /// web requests (<see cref="DownloadAttempts"/> attempts, a <see cref="ConnectionTimeout"/> ms base, no free-space
    /// check) and the two-layer cache: the shipped streaming-assets folder under the persistent-data folder.
    /// </summary>
    /// <param name="hashMethod">How downloads and the layers' files are checked.</param>
    /// <param name="initializeFileCache">Index both layers now, deleting downloaded files whose hash is wrong.</param>
    /// <param name="networkType">The device's network type, asked before each download; null never stops one.</param>
    /// <exception cref="IOException">The persistent-data folder cannot be written.</exception>
    public static (ResourceSystem ResourceSystem, ExternalResourceProvider ResourceProvider) CreateDefaultInstance(HashMethod hashMethod,
        bool initializeFileCache, Func<string>? networkType = null)
    {
        // The main-thread runner answers every load; made here, on the main thread, before the first one.
        CoroutineManager.Initialize();
        var front = new ResourceSystem(MaxActiveRequests);
        try
        {
            var downloader = new PlayhostWebRequestLoader(DownloadAttempts, ConnectionTimeout, null, networkType: networkType);
            var fileInfoProvider = new FileCacheFileInfoProvider();
            var fileCache = new ReadWriteFileCache(Application.StreamingAssetsPath, Application.PersistentDataPath,
                (folder, mode, priority, _) => new FileCache(folder, priority, mode, CacheFileExtension, hashMethod),
                LoadingPriority.Normal, HashMethod.MD5);
            var provider = new ExternalResourceProvider(downloader, fileCache, fileInfoProvider, hashMethod);
            if (initializeFileCache)
            {
                fileCache.Initialize(checkHashes: true);
            }

            front.Bind(provider);
            return (front, provider);
        }
        catch
        {
            front.Dispose();
            throw;
        }
    }

    /// <inheritdoc cref="CreateProvider(ExternalResourceProvider, ProviderParams)"/>
    public static Task<ResourceSystemLanguageProvider> CreateProvider(this ExternalResourceProvider externalProvider, string? manifestUrl) =>
        CreateProvider(externalProvider, new ProviderParams { ManifestUrl = manifestUrl });

    /// <inheritdoc cref="CreateProvider(ExternalResourceProvider, ProviderParams)"/>
    public static Task<ResourceSystemLanguageProvider> CreateProvider(this ExternalResourceProvider externalProvider,
        CustomLoadableContent? manifestContent) =>
        CreateProvider(externalProvider, new ProviderParams { ManifestContent = manifestContent });

    /// <summary>
    /// A language provider over the external provider's front, initialised with the manifest of the given record,
    /// else of the given address, else the shipped one. In offline mode a record the cache lacks is refused, or
    /// replaced by the shipped manifest when <see cref="ProviderParams.AllowUseCachedManifestInOfflineMode"/> is set.
    /// The task is faulted with the error of a manifest that cannot be taken in.
    /// </summary>
    /// <exception cref="InvalidOperationException">No manifest to start from, or one the offline mode cannot load; nothing is loaded.</exception>
    /// <exception cref="ArgumentException">The address has no "hashCode" parameter.</exception>
    /// <exception cref="UriFormatException">The address is not an absolute URL.</exception>
    public static Task<ResourceSystemLanguageProvider> CreateProvider(this ExternalResourceProvider externalProvider, ProviderParams @params)
    {
        ArgumentNullException.ThrowIfNull(externalProvider);
        ArgumentNullException.ThrowIfNull(@params);
        var front = externalProvider.ResourceSystem
                    ?? throw new InvalidOperationException(nameof(ExternalResourceProvider) + " is not bound to a resource system");
        var manifestContent = ChooseManifest(externalProvider, @params);
        var provider = new ResourceSystemLanguageProvider(front,
            @params.ManifestCreator ?? new JSONResourceCreator<LocalizationManifest>(DefaultSerializerSettings),
            @params.LocalizationSourceCreator ?? new JSONResourceCreator<LocalizationTable>(DefaultSerializerSettings),
            @params.TryToLoadOldVersionOnError, @params.LoadMode, @params.UseSyncLoadingForOfflineMode);

        var completion = new TaskCompletionSource<ResourceSystemLanguageProvider>();
        provider.Initialize(manifestContent, response =>
        {
            if (response.Error is { } error)
            {
                completion.TrySetException(error);
            }
            else
            {
                completion.TrySetResult(provider);
            }
        });
        return completion.Task;
    }

    /// <summary>
    /// The record of the manifest version a layer holds, with no address: the shipped layer for
    /// <see cref="FileCache.FileCacheMode.ReadOnly"/>, the downloaded one for <see cref="FileCache.FileCacheMode.ReadWrite"/>,
    /// either (downloaded first) for <see cref="FileCache.FileCacheMode.Automatic"/>. Null when it holds none.
    /// </summary>
    public static CustomLoadableContent? GetCachedLocalizationManifestContent(this ExternalResourceProvider provider,
        FileCache.FileCacheMode fileCacheMode)
    {
        ArgumentNullException.ThrowIfNull(provider);
        var anyVersion = provider.FileCacheFileInfoProvider.GetFileInfo(LocalizationManifest.GetLocalizationManifestContent(null));
        IFileCache cache = provider.FileCache is ReadWriteFileCache layers
            ? fileCacheMode switch
            {
                FileCache.FileCacheMode.ReadOnly => layers.ReadFileCache,
                FileCache.FileCacheMode.ReadWrite => layers.WriteFileCache,
                _ => layers,
            }
            : provider.FileCache;
        return cache.GetCachedVersion(anyVersion) is { } entry
            ? new CustomLoadableContent(LocalizationManifest.LoadableContentKey, string.Empty, entry.HashCode)
            : null;
    }

    /// <summary>Takes in the manifest at the address; true once it is in use.</summary>
    /// <exception cref="ArgumentException">The address has no "hashCode" parameter.</exception>
    /// <exception cref="UriFormatException">The address is not an absolute URL.</exception>
    public static Task<bool> Initialize(this BaseLanguageProvider provider, string? manifestUrl)
    {
        ArgumentNullException.ThrowIfNull(provider);
        return Initialize(provider, LocalizationManifest.GetLocalizationManifestContent(manifestUrl));
    }

    /// <summary>Takes in the manifest of the record (none resets the provider); true once it is in use, faulted with the answer's error.</summary>
    public static Task<bool> Initialize(this BaseLanguageProvider provider, CustomLoadableContent? manifestContent)
    {
        ArgumentNullException.ThrowIfNull(provider);
        var completion = new TaskCompletionSource<bool>();
        provider.Initialize(manifestContent, response => Finish(completion, response));
        return completion.Task;
    }

    private static void Finish(TaskCompletionSource<bool> completion, SimpleResponse response)
    {
        if (response.Error is { } error)
        {
            completion.TrySetException(error);
        }
        else
        {
            completion.TrySetResult(true);
        }
    }

    private static CustomLoadableContent ChooseManifest(ExternalResourceProvider externalProvider, ProviderParams @params)
    {
        var given = @params.ManifestContent
                    ?? (string.IsNullOrEmpty(@params.ManifestUrl) ? null : LocalizationManifest.GetLocalizationManifestContent(@params.ManifestUrl));
        if (given is null)
        {
            return Shipped(externalProvider);
        }

        var offline = @params.LoadMode == LoadMode.Offline || (@params.LoadMode == LoadMode.Default && externalProvider.LoadMode == LoadMode.Offline);
        if (!offline || externalProvider.FileCache.Contains(externalProvider.FileCacheFileInfoProvider.GetFileInfo(given)))
        {
            return given;
        }

        return @params.AllowUseCachedManifestInOfflineMode ? Shipped(externalProvider) : throw new InvalidOperationException(ManifestNotInCacheMessage);
    }

    private static CustomLoadableContent Shipped(ExternalResourceProvider externalProvider) =>
        externalProvider.GetCachedLocalizationManifestContent(FileCache.FileCacheMode.ReadOnly)
        ?? throw new InvalidOperationException(ManifestNotSpecifiedMessage);

    /// <summary>How <see cref="CreateProvider(ExternalResourceProvider, ProviderParams)"/> starts a provider.</summary>
    public class ProviderParams
    {
        /// <summary>The manifest's address; its "hashCode" parameter is the manifest's version.</summary>
        public string? ManifestUrl { get; set; }

        /// <summary>The manifest's record, used instead of <see cref="ManifestUrl"/> when set.</summary>
        public CustomLoadableContent? ManifestContent { get; set; }

        public LoadMode LoadMode { get; set; } = LoadMode.Default;

        public bool TryToLoadOldVersionOnError { get; set; }

        public bool UseSyncLoadingForOfflineMode { get; set; } = true;

        /// <summary>In offline mode a manifest version the cache lacks is replaced by the shipped one.</summary>
        public bool AllowUseCachedManifestInOfflineMode { get; set; }

        /// <summary>How manifest bytes become a manifest; unset, JSON.</summary>
        public IResourceCreator? ManifestCreator { get; set; }

        /// <summary>How table bytes become a <see cref="LocalizationTable"/>; unset, JSON.</summary>
        public IResourceCreator? LocalizationSourceCreator { get; set; }
    }
}
