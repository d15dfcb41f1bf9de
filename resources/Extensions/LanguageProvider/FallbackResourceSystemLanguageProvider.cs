using System.Globalization;
using System.Text;
using Playhost;
using TQ.Common.Localization;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

namespace TQ.ResourceSystem.Extensions.LanguageProvider;

/// <summary>
/// A main language provider that follows the current manifest over a default one known to work. Requests go to the
/// main provider once it is initialised; a table it fails to load comes from the default provider when that one has
/// the language, and the failure is reported through <see cref="MainProviderErrorOccured"/>.
/// </summary>
/// <remarks>Main thread, as its providers; only the event's handlers may be added and removed from any thread.</remarks>
public class FallbackResourceSystemLanguageProvider : ILanguageProvider
{
    private Action<string, Exception>? _mainProviderErrorOccured;

    /// <summary>Two providers over the same resource system and creators, without old-version retry, in the default mode.</summary>
    public FallbackResourceSystemLanguageProvider(ResourceSystem resourceSystem, IResourceCreator manifestCreator,
        IResourceCreator localizationTableCreator)
        : this(new ResourceSystemLanguageProvider(resourceSystem, manifestCreator, localizationTableCreator, false, LoadMode.Default, false),
            new ResourceSystemLanguageProvider(resourceSystem, manifestCreator, localizationTableCreator, false, LoadMode.Default, false))
    {
    }

    public FallbackResourceSystemLanguageProvider(BaseLanguageProvider mainLanguageProvider, BaseLanguageProvider defaultLanguageProvider)
    {
        MainLanguageProvider = mainLanguageProvider ?? throw new ArgumentNullException(nameof(mainLanguageProvider));
        DefaultLanguageProvider = defaultLanguageProvider ?? throw new ArgumentNullException(nameof(defaultLanguageProvider));
    }

    /// <summary>Raised with the language key and the main provider's error when the default provider takes over.</summary>
    public event Action<string, Exception>? MainProviderErrorOccured
    {
        add => AtomicHandlers.Add(ref _mainProviderErrorOccured, value);
        remove => AtomicHandlers.Remove(ref _mainProviderErrorOccured, value);
    }

    public BaseLanguageProvider MainLanguageProvider { get; set; }

    public BaseLanguageProvider DefaultLanguageProvider { get; set; }

    /// <summary>
    /// Initialises the default provider, then the main one in <paramref name="mainProviderLoadMode"/>. A main manifest
    /// that fails resets the main provider, so the default one answers; each failure adds a line to the answer's error,
    /// main first.
    /// </summary>
    public void Initialize(CustomLoadableContent? defaultLocalizationManifestContent, CustomLoadableContent? mainLocalizationManifestContent,
        LoadMode mainProviderLoadMode, Action<SimpleResponse> onResponse)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        DefaultLanguageProvider.Initialize(defaultLocalizationManifestContent, defaultResponse =>
        {
            MainLanguageProvider.LoadMode = mainProviderLoadMode;
            MainLanguageProvider.Initialize(mainLocalizationManifestContent, mainResponse =>
            {
                var message = new StringBuilder();
                if (mainResponse.Error is { } mainError)
                {
                    MainLanguageProvider.Initialize((CustomLoadableContent?)null, static _ => { });
                    message.AppendFormat(CultureInfo.InvariantCulture, "Main provider initialization error. Main language provider reset. Error : {0}",
                        mainError).Append(Environment.NewLine);
                }

                if (defaultResponse.Error is { } defaultError)
                {
                    message.AppendFormat(CultureInfo.InvariantCulture, "Default provider initialization error: {0}", defaultError)
                        .Append(Environment.NewLine);
                }

                onResponse(message.Length == 0 ? new SimpleResponse() : new SimpleResponse(new Exception(message.ToString())));
            });
        });
    }

    /// <summary>The main provider's table; for a language both know, the default provider's when the main one fails.</summary>
    public void LoadLocalization(string languageKey, Action<ObjectResponse<ILocalizationSource>> onResponse)
    {
        ArgumentNullException.ThrowIfNull(onResponse);
        if (!MainLanguageProvider.IsInitialized)
        {
            DefaultLanguageProvider.LoadLocalization(languageKey, onResponse);
            return;
        }

        MainLanguageProvider.LoadLocalization(languageKey, response =>
        {
            if (response.Success || string.IsNullOrEmpty(languageKey) || !DefaultLanguageProvider.IsSupportedLanguage(languageKey))
            {
                onResponse(response);
                return;
            }

            OnMainProviderErrorOccured(languageKey, response.Error!);
            DefaultLanguageProvider.LoadLocalization(languageKey, onResponse);
        });
    }

    public ISet<string> GetSupportedLanguages() => GetLanguageProvider().GetSupportedLanguages();

    public bool IsSupportedLanguage(string languageKey) => GetLanguageProvider().IsSupportedLanguage(languageKey);

    /// <summary>The main provider once initialised, otherwise the default one.</summary>
    public BaseLanguageProvider GetLanguageProvider() => MainLanguageProvider.IsInitialized ? MainLanguageProvider : DefaultLanguageProvider;

    public void SetLocalizationProvider(LocalizationProvider localizationProvider)
    {
        MainLanguageProvider.LocalizationProvider = localizationProvider;
        DefaultLanguageProvider.LocalizationProvider = localizationProvider;
    }

    /// <summary>Raises <see cref="MainProviderErrorOccured"/>; a throwing handler is logged, and the caller still gets the default table.</summary>
    protected virtual void OnMainProviderErrorOccured(string language, Exception exception)
    {
        try
        {
            Volatile.Read(ref _mainProviderErrorOccured)?.Invoke(language, exception);
        }
        catch (Exception e)
        {
            PlayhostLog.LogException(e);
        }
    }
}
