using System.Diagnostics.CodeAnalysis;

namespace TQ.Common.Localization;

/// <summary>The texts of one language by key.</summary>
public interface ILocalizationSource
{
    string GetLocalization(string key);

    bool ContainsKey(string key);

    bool TryGetLocalization(string key, [NotNullWhen(true)] out string? localization);

    IEnumerable<string> GetKeys();
}
