using TQ.Common.Localization;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.Extensions.LanguageProvider;

/// <summary>
/// The client's language source: a language's table comes from the localisation provider when it already holds
/// that version, otherwise through the external provider (cache first, then download), and, when that fails and
/// <see cref="BaseLanguageProvider.TryToLoadOldVersionOnError"/> is set, in whatever version the cache holds.
/// </summary>
public class ResourceSystemLanguageProvider : BaseLanguageProvider<LocalizationTable>
{
    /// <inheritdoc cref="BaseLanguageProvider{T}(ResourceSystem, IResourceCreator, IResourceCreator, bool, LoadMode, bool)"/>
    public ResourceSystemLanguageProvider(ResourceSystem resourceSystem, IResourceCreator manifestCreator, IResourceCreator localizationSourceCreator,
        bool tryLoadOldVersionOnError, LoadMode loadMode, bool useSyncLoadingForOfflineMode)
        : base(resourceSystem, manifestCreator, localizationSourceCreator, tryLoadOldVersionOnError, loadMode, useSyncLoadingForOfflineMode)
    {
    }

    /// <summary>Answers a <see cref="ResourceSystemLocalizationTable"/>, or the first error of its load.</summary>
    public override void LoadLocalization(string languageKey, Action<ObjectResponse<ILocalizationSource>> onResponse)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        if (!IsInitialized)
        {
            onResponse.Call<ILocalizationSource>(new InvalidOperationException(NotInitializedMessage));
            return;
        }

        if (languageKey is null || !LanguageKeys.TryGetValue(NormalizeKey(languageKey), out var language)
            || !LocalizationManifest!.TryGetValue(language, out var languageInfo))
        {
            onResponse.Call<ILocalizationSource>(new KeyNotFoundException("Language with key '" + languageKey + "' doesn't exist in language manifest"));
            return;
        }

        LoadOrUseExistingLanguage(languageInfo, table => onResponse.Call<ILocalizationSource>(table), error =>
        {
            if (TryToLoadOldVersionOnError && GetCachedVersion(languageInfo) is { } cached)
            {
                LoadOrUseExistingLanguage(cached, table => onResponse.Call<ILocalizationSource>(table), _ => onResponse.Call<ILocalizationSource>(error));
                return;
            }

            onResponse.Call<ILocalizationSource>(error);
        });
    }

    /// <summary>The localisation provider's table of the language when it is of the description's version; otherwise a load.</summary>
    internal void LoadOrUseExistingLanguage(LanguageInfo languageInfo, Action<ResourceSystemLocalizationTable> onSuccess, Action<Exception> onError)
    {
        if (GetLanguageFromProvider(languageInfo.Language) is { } held
            && string.Equals(held.LanguageInfo.HashCode, languageInfo.HashCode, StringComparison.Ordinal))
        {
            onSuccess(held);
            return;
        }

        try
        {
            LoadExternal<LanguageInfo, LocalizationTable>(languageInfo, LoadMode, response =>
            {
                if (response.Error is { } error)
                {
                    onError(error);
                    return;
                }

                onSuccess(new ResourceSystemLocalizationTable(response.Object!, languageInfo));
            });
        }
        catch (Exception e)
        {
            onError(e);
        }
    }

    /// <summary>The current table of the localisation provider when it is of the language, else its default one, when loaded here.</summary>
    internal ResourceSystemLocalizationTable? GetLanguageFromProvider(string? languageKey)
    {
        if (LocalizationProvider is not { } provider)
        {
            return null;
        }

        var table = string.Equals(provider.Language, languageKey, StringComparison.Ordinal) ? provider.LanguageLocalizations
            : string.Equals(provider.DefaultLanguage, languageKey, StringComparison.Ordinal) ? provider.DefaultLocalizations
            : null;
        return table as ResourceSystemLocalizationTable;
    }

    /// <summary>A description of the language in the version the file cache holds (the downloaded one first), or null.</summary>
    internal LanguageInfo? GetCachedVersion(LanguageInfo languageInfo)
    {
        var anyVersion = new LanguageInfo(languageInfo.Language, languageInfo.DownloadUrl, string.Empty);
        try
        {
            if (ExternalProvider.FileCache is not FileCache fileCache || !ExternalProvider.IsInCache(anyVersion)
                || fileCache.GetCachedVersion(ExternalProvider.FileCacheFileInfoProvider.GetFileInfo(anyVersion)) is not { } entry)
            {
                return null;
            }

            anyVersion.HashCode = entry.HashCode;
            return anyVersion;
        }
        catch (ArgumentException)
        {
            // A language name the cache refuses has no cached version.
            return null;
        }
    }
}
