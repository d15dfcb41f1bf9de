using Playhost;
using TQ.Common.Localization;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.Extensions.LanguageProvider;

/// <summary>
/// A language source over the resource system: the manifest in use, read through the external provider, and an
/// index of its languages by normalised key (lower-cased, trimmed). Every language address is moved onto the
/// server the manifest came from; the shipped manifest, which has no address, keeps the addresses it holds.
/// </summary>
/// <remarks>
/// Main thread only: the external provider answers there, and nothing here is locked. A manifest that cannot be
/// taken in (a failed load, an entry without a language, two languages under one key) changes nothing.
/// </remarks>
public abstract class BaseLanguageProvider : ILanguageProvider
{
    public const string NotInitializedMessage = "Language provider is not initialized";

    private readonly Dictionary<string, string> _languageKeys = new(StringComparer.Ordinal);
    private readonly HashSet<string> _supportedLanguages = new(StringComparer.Ordinal);

    /// <exception cref="ArgumentNullException">No resource system, or no manifest creator.</exception>
    /// <exception cref="InvalidOperationException">No external provider is bound to the resource system.</exception>
    protected BaseLanguageProvider(ResourceSystem resourceSystem, IResourceCreator manifestCreator, bool tryLoadOldVersionOnError,
        LoadMode loadMode, bool useSyncLoadingForOfflineMode)
    {
        ArgumentNullException.ThrowIfNull(resourceSystem);
        TryToLoadOldVersionOnError = tryLoadOldVersionOnError;
        LoadMode = loadMode;
        UseSyncLoadingForOfflineMode = useSyncLoadingForOfflineMode;
        ExternalProvider = resourceSystem.GetResourceProvider<ExternalResourceProvider>();
        // Shared by every language provider of the resource system: the last registration wins.
        ExternalProvider.SetResourceCreator<LocalizationManifest>(manifestCreator);
    }

    public bool IsInitialized { get; private set; }

    /// <summary>The mode of every load this provider starts; <see cref="LoadMode.Default"/> is the external provider's own.</summary>
    public LoadMode LoadMode { get; set; }

    /// <summary>Kept for the owner; no load depends on it.</summary>
    public bool UseSyncLoadingForOfflineMode { get; set; }

    /// <summary>A table that cannot be loaded is loaded again in the version the cache holds, when it holds one.</summary>
    public bool TryToLoadOldVersionOnError { get; set; }

    public LocalizationManifest? LocalizationManifest { get; private set; }

    /// <summary>The record the manifest in use was loaded from.</summary>
    public CustomLoadableContent? LocalizationManifestContent { get; private set; }

    /// <summary>The localisation provider whose tables are reused when they are of the version asked for.</summary>
    public LocalizationProvider? LocalizationProvider { get; set; }

    protected ExternalResourceProvider ExternalProvider { get; }

    /// <summary>The index: normalised key to the language's name as the manifest writes it.</summary>
    protected IReadOnlyDictionary<string, string> LanguageKeys => _languageKeys;

    /// <summary>The key a language is indexed under: lower-cased with the invariant culture, then trimmed.</summary>
    public static string NormalizeKey(string languageKey)
    {
        ArgumentNullException.ThrowIfNull(languageKey);
        return languageKey.ToLowerInvariant().Trim();
    }

    public abstract void LoadLocalization(string languageKey, Action<ObjectResponse<ILocalizationSource>> onResponse);

    /// <summary>Takes in the manifest at the address; its "hashCode" parameter is the manifest's version.</summary>
    /// <exception cref="UriFormatException">The address is not an absolute URL.</exception>
    /// <exception cref="ArgumentException">The address has no "hashCode" parameter.</exception>
    public virtual void Initialize(string? localizationManifestUrl, Action<SimpleResponse> onResponse) =>
        Initialize(LocalizationManifest.GetLocalizationManifestContent(localizationManifestUrl), onResponse);

    /// <summary>
    /// Takes in the manifest of the record, loaded in <see cref="LoadMode"/>; the version in use is not loaded again,
    /// only indexed with the record's address. No record resets the provider. Answers once, on the main thread when
    /// a load was needed.
    /// </summary>
    public virtual void Initialize(CustomLoadableContent? localizationManifestContent, Action<SimpleResponse> onResponse)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        if (localizationManifestContent is null)
        {
            Reset();
            onResponse.Call();
            return;
        }

        if (IsInitialized && string.Equals(LocalizationManifestContent!.HashCode, localizationManifestContent.HashCode, StringComparison.Ordinal))
        {
            TakeIn(LocalizationManifest!, localizationManifestContent, onResponse);
            return;
        }

        try
        {
            LoadExternal<CustomLoadableContent, LocalizationManifest>(localizationManifestContent, LoadMode, response =>
            {
                if (response.Error is { } error)
                {
                    onResponse.Call(error);
                    return;
                }

                TakeIn(response.Object!, localizationManifestContent, onResponse);
            });
        }
        catch (Exception e)
        {
            onResponse.Call(e);
        }
    }

    /// <summary>The languages of the last manifest taken in, as it writes them: the provider's own set, to be read only.</summary>
    public virtual ISet<string> GetSupportedLanguages() => _supportedLanguages;

    /// <exception cref="ArgumentNullException">The key is empty.</exception>
    public virtual bool IsSupportedLanguage(string languageKey)
    {
        if (string.IsNullOrEmpty(languageKey))
        {
            throw new ArgumentNullException(nameof(languageKey));
        }

        return _languageKeys.ContainsKey(NormalizeKey(languageKey));
    }

    /// <summary>Back to not initialised; the last manifest's languages stay listed.</summary>
    public virtual void Reset()
    {
        IsInitialized = false;
        _languageKeys.Clear();
        LocalizationManifest = null;
        LocalizationManifestContent = null;
    }

    /// <summary>
    /// Indexes the manifest in use again, moving every language address onto the scheme, host and port of
    /// <paramref name="host"/> (by default the manifest's own address). Nothing changes when the manifest is refused.
    /// </summary>
    /// <exception cref="InvalidDataException">An entry has no language, or two languages share one key.</exception>
    public virtual void InitializeManifest(string? host)
    {
        var manifest = LocalizationManifest ?? throw new InvalidOperationException(NotInitializedMessage);
        var index = ManifestIndex.Build(manifest, host ?? LocalizationManifestContent?.DownloadUrl);
        _languageKeys.Clear();
        _supportedLanguages.Clear();
        foreach (var (key, language) in index)
        {
            _languageKeys.Add(key, language);
            _supportedLanguages.Add(language);
        }
    }

    /// <summary>The external provider's load of the content, at medium priority without progress.</summary>
    protected void LoadExternal<TContent, TResult>(TContent content, LoadMode loadMode, OnResponse<TResult> onResponse)
        where TContent : LoadableContent =>
        ExternalProvider.LoadExternal<TContent, TResult>(content, onResponse, null, RequestPriority.Medium, loadMode);

    private void TakeIn(LocalizationManifest manifest, CustomLoadableContent content, Action<SimpleResponse> onResponse)
    {
        var (oldManifest, oldContent) = (LocalizationManifest, LocalizationManifestContent);
        LocalizationManifest = manifest;
        LocalizationManifestContent = content;
        try
        {
            InitializeManifest(null);
        }
        catch (Exception e)
        {
            (LocalizationManifest, LocalizationManifestContent) = (oldManifest, oldContent);
            onResponse.Call(e);
            return;
        }

        IsInitialized = true;
        onResponse.Call();
    }

    /// <summary>Builds an index apart, so that a refused manifest leaves the one in use as it was.</summary>
    private static class ManifestIndex
    {
        public static List<KeyValuePair<string, string>> Build(LocalizationManifest manifest, string? baseAddress)
        {
            var origin = Origin(baseAddress);
            var keys = new Dictionary<string, string>(StringComparer.Ordinal);
            var index = new List<KeyValuePair<string, string>>(manifest.Count);
            foreach (var (name, entry) in manifest)
            {
                if (entry is null || string.IsNullOrWhiteSpace(entry.Language))
                {
                    throw new InvalidDataException("The localization manifest's entry '" + name + "' names no language");
                }

                if (origin is not null && !string.IsNullOrEmpty(entry.DownloadUrl))
                {
                    Rehost(origin, entry);
                }

                var key = NormalizeKey(entry.Language);
                if (!keys.TryAdd(key, entry.Language))
                {
                    throw new InvalidDataException("The localization manifest lists the languages '" + keys[key] + "' and '" + entry.Language
                                                   + "' under one key '" + key + "'");
                }

                index.Add(new KeyValuePair<string, string>(key, entry.Language));
            }

            return index;
        }

        // Scheme, host and port only. The port stays: a table must come from the very server the manifest came from.
        private static Uri? Origin(string? baseAddress)
        {
            if (string.IsNullOrEmpty(baseAddress))
            {
                return null;
            }

            try
            {
                var uri = new Uri(baseAddress, UriKind.Absolute);
                return new UriBuilder(uri.Scheme, uri.Host, uri.IsDefaultPort ? -1 : uri.Port).Uri;
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
            {
                PlayhostLog.LogException(e);
                return null;
            }
        }

        private static void Rehost(Uri origin, LanguageInfo entry)
        {
            try
            {
                var address = new Uri(entry.DownloadUrl!, UriKind.RelativeOrAbsolute);
                var pathAndQuery = address.IsAbsoluteUri ? address.PathAndQuery : entry.DownloadUrl!;
                var queryAt = pathAndQuery.IndexOf('?', StringComparison.Ordinal);
                var rebuilt = new UriBuilder(origin.Scheme, origin.Host, origin.IsDefaultPort ? -1 : origin.Port)
                {
                    Path = queryAt < 0 ? pathAndQuery : pathAndQuery[..queryAt],
                    Query = queryAt < 0 ? string.Empty : pathAndQuery[(queryAt + 1)..],
                };
                entry.DownloadUrl = rebuilt.ToString();
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException or InvalidOperationException)
            {
                PlayhostLog.LogException(e);
            }
        }
    }
}
