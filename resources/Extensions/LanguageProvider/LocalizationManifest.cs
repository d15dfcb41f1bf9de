using TQ.Common.Extensions;
using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.Extensions.LanguageProvider;

/// <summary>
/// The languages of a language pack by their names: where each language's table is downloaded and which version
/// it has. Each entry sits under its own <see cref="LanguageInfo.Language"/> text, which is how the language
/// provider finds it again.
/// </summary>
public class LocalizationManifest : Dictionary<string, LanguageInfo>
{
    /// <summary>The content key the manifest is loaded and cached under, whatever its address.</summary>
    public const string LoadableContentKey = "localizationManifest";

    public const string NoHashCodeMessage = "No hash code param found";

    public LocalizationManifest() : base(StringComparer.Ordinal)
    {
    }

    /// <summary>
    /// The content record of a manifest address: the fixed key, the whole address and the "hashCode" parameter as
    /// version. An empty address gives an empty version, which matches any cached version of the manifest.
    /// </summary>
    /// <exception cref="UriFormatException">The address is not an absolute URL.</exception>
    /// <exception cref="ArgumentException">The address has no "hashCode" parameter, or an empty one.</exception>
    public static CustomLoadableContent GetLocalizationManifestContent(string? localizationManifestUrl)
    {
        if (string.IsNullOrEmpty(localizationManifestUrl))
        {
            return new CustomLoadableContent(LoadableContentKey, string.Empty, string.Empty);
        }

        var version = new Uri(localizationManifestUrl, UriKind.Absolute).GetUrlParam(LoadableContent.HashCodeParam);
        if (string.IsNullOrEmpty(version))
        {
            throw new ArgumentException(NoHashCodeMessage);
        }

        return new CustomLoadableContent(LoadableContentKey, localizationManifestUrl, version);
    }
}
