using System.Globalization;
using Deduz;
using Playhost;
using ReactiveBindings;
using TQ.Common.Localization;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Extensions.LanguageProvider;
using Vantor.Foundation.Satchel.Definitions;
using ExternalResourceProvider = TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.ExternalResourceProvider;

namespace Vantor.Services;

/// <summary>
/// The player's texts: the language chosen at start-up (the saved choice when the manifest still offers it, else
/// "enUS"), language changes on request, the manifest the player's catalog names, and the language's font added as
/// a fallback to the interface's fonts. Subscribers hear after each fonts update and after a manifest update.
/// </summary>
public sealed class LocalizationService : Storey, ILocalizationService, IReactive
{
    public const string DefaultLanguageId = "enUS";
    public const string DefaultLanguageSavedKey = "DEFAULT";
    public const string FontsConfigPath = "Configs/LocalizedFontsConfig";

    /// <summary>Every device speaks this language here.</summary>
    public const string DeviceLanguageId = DefaultLanguageId;

    private static readonly Trace Trace = Trace.WithPrefix(nameof(LocalizationService));

    private readonly ExternalResourceProvider? _resourceProvider;
    private readonly Dispatcher _localeChangedDispatcher = new();
    private readonly IResourceService _resourceService;
    private LocalizationProvider? _localizationProvider;
    private ILanguageProvider? _langProvider;
    private LocalizedFontsConfig? _localizedFontsConfig;
    private int _fontsUpdates;

    public LocalizationService(ExternalResourceProvider? resourceProvider, IResourceService resourceService)
    {
        _resourceProvider = resourceProvider;
        _resourceService = resourceService ?? throw new ArgumentNullException(nameof(resourceService));
    }

    public LocalizedFontsConfig? FontsConfig => _localizedFontsConfig;

    /// <summary>The languages the manifest offered at the mount, in its order.</summary>
    public IReadOnlyList<string> SupportedLanguageIds { get; private set; } = [];

    public string CurrentLanguageId => _localizationProvider switch
    {
        { Language: { Length: > 0 } main } => main,
        { DefaultLanguage: { Length: > 0 } fallback } => fallback,
        _ => LocalizationProvider.DefaultLanguageCode,
    };

    /// <summary>The current language's text, else the default language's; false with an empty text when neither has it.</summary>
    /// <exception cref="ArgumentNullException">The key is empty.</exception>
    public bool TryLocalize(string key, out string text)
    {
        if (_localizationProvider is { } provider)
        {
            return provider.TryGetLocalization(key, out text);
        }

        text = string.Empty;
        return false;
    }

    /// <summary>
    /// Switches to the language and returns at once. A change the provider accepts is saved as the player's choice and
    /// switches the fonts; a failed one is logged and keeps the previous choice and fonts.
    /// </summary>
    public void ChangeLocale(string locale)
    {
        if (_localizationProvider is not { } provider)
        {
            Trace.Warning("ChangeLocale to '" + locale + "' before the service is mounted");
            return;
        }

        provider.SetLanguage(locale, response =>
        {
            Trace.Info(string.Format(CultureInfo.InvariantCulture, "[LocalizationService] ChangeLocale to '{0}' = {1}", locale, response.Success));
            if (!response.Success)
            {
                return;
            }

            ClientPrefs.SelectedLanguage = locale;
            _ = UpdateFontsLogged(locale);
        });
    }

    /// <summary>Takes in the manifest the catalog names for this version; a failure is logged and changes nothing.</summary>
    public async Task Actualize(ISatchelDefinitionCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var url = catalog.GetManifestUrl();
        if (string.IsNullOrEmpty(url) || _localizationProvider is not { } provider)
        {
            return;
        }

        try
        {
            if (_langProvider is ResourceSystemLanguageProvider languages)
            {
                Trace.Info("try to initialize provider with " + url);
                languages.LoadMode = LoadMode.Online;
                await languages.Initialize(url);
            }
            else
            {
                Trace.Warning("Can't init with manifest without RSLP");
            }

            if (!await provider.Initialize(provider.Language, provider.DefaultLanguage))
            {
                throw new InvalidOperationException("The languages did not load again from the new manifest.");
            }

            Trace.Info("init for " + url + ": success");
            _localeChangedDispatcher.Dispatch();
        }
        catch (Exception e)
        {
            Trace.Error(string.Format(CultureInfo.InvariantCulture, "init for {0}: error, {1}", url, e));
        }
    }

    public IDisposable? Subscribe(ISubscriber subscriber) => _localeChangedDispatcher.Subscribe(subscriber);

    /// <exception cref="InvalidDataException">The font configuration is missing.</exception>
    /// <exception cref="InvalidOperationException">There is no remote provider, or the start-up language does not load.</exception>
    protected override async Task Mount(CancellationToken token)
    {
        _localizedFontsConfig = await _resourceService.LoadRequired<LocalizedFontsConfig>(FontsConfigPath, CancellationToken.None);
        var localization = new LocalizationProvider();
        var resources = _resourceProvider ?? throw new InvalidOperationException("The resource service offers no remote resource provider.");
        var languages = await resources.CreateProvider(new ResourceSystemLanguageProviderExtensions.ProviderParams
        {
            ManifestUrl = string.Empty,
            LoadMode = LoadMode.Online,
            AllowUseCachedManifestInOfflineMode = true,
            TryToLoadOldVersionOnError = false,
            UseSyncLoadingForOfflineMode = true,
        });
        languages.LocalizationProvider = localization;
        localization.LanguageProvider = languages;
        _langProvider = languages;
        _localizationProvider = localization;

        var language = ChooseStartupLanguage(localization);
        if (!await localization.Initialize(language, null))
        {
            throw new InvalidOperationException("The language " + language + " could not be loaded.");
        }

        SupportedLanguageIds = [.. localization.GetSupportedLanguages()];
        await UpdateFonts(CurrentLanguageId);
    }

    protected override void Unmount()
    {
        _localizationProvider?.Dispose();
        _localizationProvider = null;
    }

    /// <summary>The saved choice when it is supported, else the device's language when supported, else "enUS".</summary>
    private static string ChooseStartupLanguage(LocalizationProvider provider)
    {
        Trace.Info("Device language " + DeviceLanguageId);
        var supported = provider.GetSupportedLanguages();
        Trace.Info("Supported inApp languages: \n " + string.Join("\n", supported));
        var saved = ClientPrefs.SelectedLanguage;
        if (saved != DefaultLanguageSavedKey && supported.Contains(saved))
        {
            return saved;
        }

        return supported.Contains(DeviceLanguageId) ? DeviceLanguageId : DefaultLanguageId;
    }

    private async Task UpdateFontsLogged(string languageId)
    {
        try
        {
            await UpdateFonts(languageId);
        }
        catch (Exception e)
        {
            Trace.Error("The fonts of '" + languageId + "' could not be set: " + e.Message);
        }
    }

    /// <summary>Empties the interface fonts' fallbacks and adds the language's font, if it has one; then subscribers hear.</summary>
    private async Task UpdateFonts(string languageId)
    {
        var config = _localizedFontsConfig ?? throw new InvalidOperationException("The font configuration is not loaded.");
        var update = ++_fontsUpdates;
        foreach (var font in config.LocalizedFonts)
        {
            font.FallbackFonts.Clear();
        }

        if (config.TryGetLanguageFont(languageId, out var entry) && !string.IsNullOrEmpty(entry.FontAddress))
        {
            var languageFont = await _resourceService.LoadRequired<FontAsset>(entry.FontAddress, CancellationToken.None);
            // A later change started meanwhile owns the fallbacks now.
            if (update != _fontsUpdates)
            {
                return;
            }

            foreach (var font in config.LocalizedFonts)
            {
                font.FallbackFonts.Add(languageFont);
            }
        }

        await _resourceService.UnloadUnused();
        _localeChangedDispatcher.Dispatch();
    }
}
