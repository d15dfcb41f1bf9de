using System.Globalization;

namespace TQ.Common.Localization;

/// <summary>
/// Upper-casing forms of the lookups. The provider's own <c>GetFormattedLocalization(key, params args)</c> and
/// <c>GetLocalization(key, throwException)</c> win overload resolution over these, so call them through the class name.
/// </summary>
public static class LocalizationProviderExtensions
{
    public static string GetFormattedLocalization(this LocalizationProvider localizationProvider, string key,
        bool upperCase, params object?[]? args) =>
        localizationProvider.GetFormattedLocalization(key, args).ToUpperCase(upperCase);

    public static string GetLocalization(this LocalizationProvider localizationProvider, string key, bool upperCase) =>
        localizationProvider.GetLocalization(key).ToUpperCase(upperCase);

    public static string ToUpperCase(this string text, bool upperCase) =>
        upperCase ? text.ToUpper(CultureInfo.InvariantCulture) : text;
}
