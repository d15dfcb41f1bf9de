using TQ.Common.Responses;

namespace TQ.Common.Localization;

/// <summary>Loads language tables; calls back once per load, on any thread, possibly before returning.</summary>
public interface ILanguageProvider
{
    void LoadLocalization(string languageKey, Action<ObjectResponse<ILocalizationSource>> onResponse);

    ISet<string> GetSupportedLanguages();

    bool IsSupportedLanguage(string languageKey);
}
