using TQ.Common.Localization;

namespace TQ.ResourceSystem.Extensions.LanguageProvider;

/// <summary>A language's table together with the description it was loaded for, whose version names the table's.</summary>
public class ResourceSystemLocalizationTable : LocalizationTable
{
    public ResourceSystemLocalizationTable(LocalizationTable localizationTable, LanguageInfo languageInfo)
    {
        ArgumentNullException.ThrowIfNull(localizationTable);
        foreach (var (key, text) in localizationTable)
        {
            Add(key, text);
        }

        LanguageInfo = languageInfo ?? throw new ArgumentNullException(nameof(languageInfo));
    }

    public LanguageInfo LanguageInfo { get; set; }
}
