using System.Diagnostics.CodeAnalysis;
using Playhost;

namespace Vantor;

/// <summary>The base fonts of the interface and, per language, the address of the font added to them as a fallback.</summary>
public sealed class LocalizedFontsConfig : DataAsset
{
    public List<FontAsset> localizedFonts = [];
    public List<LocaleFont> languageFonts = [];

    public IReadOnlyList<FontAsset> LocalizedFonts => localizedFonts;

    /// <summary>The first entry whose language id equals the given one exactly.</summary>
    public bool TryGetLanguageFont(string languageId, out LocaleFont font)
    {
        foreach (var entry in languageFonts)
        {
            if (string.Equals(entry.LanguageId, languageId, StringComparison.Ordinal))
            {
                font = entry;
                return true;
            }
        }

        font = default;
        return false;
    }
}

public record struct LocaleFont(string? LanguageId, string? FontAddress)
{
    [System.Text.Json.Serialization.JsonInclude]
    public string? LanguageId { get; set; } = LanguageId;

    [System.Text.Json.Serialization.JsonInclude]
    public string? FontAddress { get; set; } = FontAddress;
}

/// <summary>The field is shown read-only in the editor.</summary>
public sealed class EditorReadOnlyAttribute : PropertyAttribute
{
}

/// <summary>The name under which a reference field is shown in the editor.</summary>
public sealed class EditReferenceNameAttribute(string name) : PropertyAttribute
{
    public string Name { get; } = name;
}

/// <summary>The type a reference field may hold, and whether the editor may change the referenced object's type.</summary>
public sealed class EditReferenceAttribute : PropertyAttribute
{
    public EditReferenceAttribute()
    {
    }

    public EditReferenceAttribute([DisallowNull] Type subType) => SubType = subType;

    public Type? SubType { get; }

    public bool TypeSwapAllowed { get; set; } = true;
}
