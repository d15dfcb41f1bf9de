using Veltrix.Domain.Model.Bundles;

namespace QorPlay.Catalog.Extraction;

public static partial class CatalogExtractorExtensions
{
    /// <summary>Required: after "Property is missing." also the parse error for no text; then the member of value 0.</summary>
    public static void Extract<T>(this CatalogExtractor cursor, BundlePath path, out T target)
        where T : struct, Enum =>
        target = cursor.ParseEnum<T>(path, cursor.GetProperty<BundleStringValue>(path, required: true)?.AsString());

    /// <summary>The default when absent or not a text; the member of value 0 after a text that does not parse.</summary>
    public static void Extract<T>(this CatalogExtractor cursor, BundlePath path, out T target, T defaultValue)
        where T : struct, Enum =>
        target = cursor.GetProperty<BundleStringValue>(path, required: false) is { } value
            ? cursor.ParseEnum<T>(path, value.AsString())
            : defaultValue;

    public static void Extract<T>(this CatalogExtractor cursor, BundlePath path, out T[] target)
        where T : struct, Enum
    {
        cursor.TryExtractStringArray(path, out var texts);
        target = new T[texts.Length];
        for (var i = 0; i < texts.Length; i++)
            target[i] = cursor.ParseEnum<T>(path, texts[i]);
    }

    /// <summary>
    /// A member by name in any case, blanks around ignored; a decimal number gives the member of that value, and a
    /// comma list of names their bitwise union. Anything else, no text included, is registered and gives value 0.
    /// </summary>
    public static T ParseEnum<T>(this CatalogExtractor cursor, BundlePath path, string? text)
        where T : struct, Enum
    {
        if (TryParseEnum<T>(text, out var member))
            return member;
        cursor.RegisterError(path, "Unable to parse enum value of type " + typeof(T).FullName + " from string '" + text + "'");
        return default;
    }

    /// <summary>Whether the registry finds an item of kind <typeparamref name="T"/> with the id; registers when not.</summary>
    public static bool ValidateBlueprint<T>(this CatalogExtractor cursor, BundlePath path, string id)
    {
        if (cursor.Registry.Get<T>(id).IsExists)
            return true;
        cursor.RegisterError(path, "Blueprint of type " + typeof(T).Name + " with id '" + id + "' not found");
        return false;
    }

    /// <summary>Required: the reference to an existing item's id, else the invalid reference.</summary>
    public static void Extract<T>(this CatalogExtractor cursor, BundlePath path, out BlueprintReference<T> target)
        where T : struct, IBlueprint<T>
    {
        var id = cursor.GetProperty<BundleStringValue>(path, required: true)?.AsString();
        target = id is not null && cursor.ValidateBlueprint<T>(path, id) ? BlueprintReference<T>.FromId(id) : BlueprintReference<T>.Invalid;
    }

    /// <summary>The reference to the default id when absent, and also after an unknown id (which is registered).</summary>
    public static void Extract<T>(this CatalogExtractor cursor, BundlePath path, out BlueprintReference<T> target, string? defaultId)
        where T : struct, IBlueprint<T>
    {
        var id = cursor.GetProperty<BundleStringValue>(path, required: false)?.AsString();
        target = BlueprintReference<T>.FromId(id is not null && cursor.ValidateBlueprint<T>(path, id) ? id : defaultId);
    }

    public static void Extract<T>(this CatalogExtractor cursor, BundlePath path, out BlueprintReference<T>[] target)
        where T : struct, IBlueprint<T>
    {
        cursor.TryExtractStringArray(path, out var ids);
        target = new BlueprintReference<T>[ids.Length];
        for (var i = 0; i < ids.Length; i++)
            target[i] = cursor.ValidateBlueprint<T>(path, ids[i]) ? BlueprintReference<T>.FromId(ids[i]) : BlueprintReference<T>.Invalid;
    }

    internal static bool TryParseEnum<T>(string? text, out T member)
        where T : struct, Enum
    {
        member = default;
        return text is not null && Enum.TryParse(text, ignoreCase: true, out member);
    }
}
