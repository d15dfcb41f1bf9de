using Deduz;
using ReactiveBindings;
using TQ.Common.Localization;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Extensions.LanguageProvider;
using Vantor.Foundation.Satchel.Definitions;
using ExternalResourceProvider = TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.ExternalResourceProvider;

namespace Vantor.Services;

/// <summary>
/// The player's texts: the font configuration, the language provider over the manifest the resource system holds,
/// and the default language loaded into the localisation provider; a key the language does not hold is looked up in
/// the built-in key table. Language choice and manifest updates come with the full localisation service.
/// </summary>
public sealed class LocalizationService : Storey, ILocalizationService
{
    public const string FontsConfigPath = "Configs/LocalizedFontsConfig";
    public const string DefaultLanguageId = "enUS";

    private readonly ExternalResourceProvider? _resourceProvider;
    private readonly IResourceService _resourceService;
    private LocalizationProvider? _localizationProvider;
    private ResourceSystemLanguageProvider? _languageProvider;
    private readonly Dispatcher _dispatcher = new();
    private KeyTableLocalization? _keyTable;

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
            if (provider.TryGetLocalization(key, out text))
            {
                return true;
            }
        }

        if (_keyTable is { } table)
        {
            return table.TryLocalize(key, out text);
        }

        text = string.Empty;
        return false;
    }

    public void ChangeLocale(string locale)
    {
        if (_localizationProvider is { } provider)
        {
            _ = Change(provider, locale);
        }
    }

    public Task Actualize(ISatchelDefinitionCatalog catalog) => Task.CompletedTask;

    public IDisposable? Subscribe(ISubscriber subscriber) => _dispatcher.Subscribe(subscriber);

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
        _keyTable = KeyTableLocalization.FromResources();
        _localizationProvider = new LocalizationProvider(_languageProvider);
        if (!await _localizationProvider.Initialize(DefaultLanguageId, DefaultLanguageId))
        {
            throw new InvalidOperationException("The language " + DefaultLanguageId + " could not be loaded.");
        }
    }

    // Subscribers hear once the new language's texts are in.
    private async Task Change(LocalizationProvider provider, string locale)
    {
        if (await provider.SetLanguage(locale, forceReload: false))
        {
            _dispatcher.Dispatch();
        }
    }

    protected override void Unmount()
    {
        _localizationProvider?.Dispose();
        _localizationProvider = null;
    }
}
