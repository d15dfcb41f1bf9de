using System.Diagnostics.CodeAnalysis;

namespace TQ.Common.Localization;

/// <summary>A language table held in memory; keys compare ordinally.</summary>
public class LocalizationTable : Dictionary<string, string>, ILocalizationSource
{
    public LocalizationTable() : base(StringComparer.Ordinal)
    {
    }

    public LocalizationTable(IDictionary<string, string> texts) : base(texts, StringComparer.Ordinal)
    {
    }

    public string GetLocalization(string key) => this[key];

    public bool TryGetLocalization(string key, [NotNullWhen(true)] out string? localization) =>
        TryGetValue(key, out localization);

    public IEnumerable<string> GetKeys() => Keys;
}
