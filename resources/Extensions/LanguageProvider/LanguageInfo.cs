using System.Text.Json.Serialization;
using TQ.ResourceSystem.Common;

namespace TQ.ResourceSystem.Extensions.LanguageProvider;

/// <summary>
/// One language of a manifest: its name and its table as remote content. The table is cached under the language's
/// name (type folder "languages"), one version per language.
/// </summary>
[JsonConverter(typeof(LanguageInfoJsonConverter))]
public class LanguageInfo : ManageableContent
{
    public LanguageInfo(string? language, string? downloadUrl, string? versionCode)
        : base(downloadUrl, versionCode) =>
        Language = language;

    /// <summary>The language's name in the manifest, as "enUS".</summary>
    public string? Language { get; set; }

    public override string? GetKey() => Language;
}
