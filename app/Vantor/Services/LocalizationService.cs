using Deduz;
using TQ.Common.Localization;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Extensions.LanguageProvider;
using Vantor.Foundation.Satchel.Definitions;
using ExternalResourceProvider = TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.ExternalResourceProvider;

namespace Vantor.Services;

/// <summary>
/// The player's texts: the font configuration, the language provider over the manifest the resource system holds,
/// and the default language loaded into the localisation provider. Language choice and manifest updates come with
/// the full localisation service.
/// </summary>
public sealed class LocalizationService : Storey, ILocalizationService
{
    public const string FontsConfigPath = "Configs/LocalizedFontsConfig";
    public const string DefaultLanguageId = "enUS";

    private readonly ExternalResourceProvider? _resourceProvider;
    private readonly IResourceService _resourceService;
    private LocalizationProvider? _localizationProvider;
    private ResourceSystemLanguageProvider? _languageProvider;

    public LocalizationService(ExternalResourceProvider? resourceProvider, IResourceService resourceService)
    {
        _resourceProvider = resourceProvider;
        _resourceService = resourceService ?? throw new ArgumentNullException(nameof(resourceService));
    }

    public LocalizedFontsConfig? FontsConfig { get; private set; }

    public IReadOnlyList<string> SupportedLanguageIds =>
        _languageProvider is { } languages ? [.. languages.GetSupportedLanguages().Order(StringComparer.Ordinal)] : [];

    public string CurrentLanguageId => _localizationProvider?.Language ?? DefaultLanguageId;

    public bool TryLocalize(string key, out string text)
    {
        if (_localizationProvider is { } provider)
        {
            return provider.TryGetLocalization(key, out text);
        }

        text = string.Empty;
        return false;
    }

    public void ChangeLocale(string locale) => _ = _localizationProvider?.SetLanguage(locale, forceReload: false);

    public Task Actualize(ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

    /// <exception cref="InvalidOperationException">The resource service has no remote provider, or the default language does not load.</exception>
    protected override async Task Mount(CancellationToken token)
    {
        FontsConfig = await _resourceService.LoadRequired<LocalizedFontsConfig>(FontsConfigPath, token);
        var provider = _resourceProvider ?? throw new InvalidOperationException("The resource service offers no remote resource provider.");
        _languageProvider = await provider.CreateProvider(new ResourceSystemLanguageProviderExtensions.ProviderParams
        {
            ManifestUrl = string.Empty,
            LoadMode = LoadMode.Online,
            AllowUseCachedManifestInOfflineMode = true,
            TryToLoadOldVersionOnError = false,
            UseSyncLoadingForOfflineMode = true,
        });
        _localizationProvider = new LocalizationProvider(_languageProvider);
        if (!await _localizationProvider.Initialize(DefaultLanguageId, DefaultLanguageId))
        {
            throw new InvalidOperationException("The language " + DefaultLanguageId + " could not be loaded.");
        }
    }

    protected override void Unmount()
    {
        _localizationProvider?.Dispose();
        _localizationProvider = null;
    }
}
