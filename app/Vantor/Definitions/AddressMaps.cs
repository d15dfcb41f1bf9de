using Utility;

namespace Vantor.Definitions;

/// <summary>Popup id to the resource path of its view template.</summary>
public sealed class PopupMapAsset : MapAssetBuilder<PopupId, string>.Asset<PopupMapAsset.Entry>
{
    public sealed class Entry : MapAssetBuilder<PopupId, string>.DefaultEntry
    {
    }
}

/// <summary>Screen id to the resource path of its screen template.</summary>
public sealed class ScreenMapAsset : MapAssetBuilder<ScreenId, string>.Asset<ScreenMapAsset.Entry>
{
    public sealed class Entry : MapAssetBuilder<ScreenId, string>.DefaultEntry
    {
    }
}

/// <summary>Scene id to the name of the engine scene to load.</summary>
public sealed class SceneMapAsset : MapAssetBuilder<SceneId, string>.Asset<SceneMapAsset.Entry>
{
    public sealed class Entry : MapAssetBuilder<SceneId, string>.DefaultEntry
    {
    }
}

/// <summary>Per-style replacements of an id's address; the first entry for an id and style counts.</summary>
public abstract class StyleOverrideMapAsset<T> : Playhost.DataAsset where T : struct, Enum
{
    public StyleOverride[] styleOverrides = [];

    public bool TryGetOverridePath(T id, StyleId styleId, out string? path)
    {
        path = null;
        if (styleId.IsDefault)
        {
            return false;
        }

        foreach (var entry in styleOverrides ?? [])
        {
            if (EqualityComparer<T>.Default.Equals(entry.id, id) && styleId.Equals(entry.styleId))
            {
                path = entry.path;
                return true;
            }
        }

        return false;
    }

    public sealed class StyleOverride
    {
        public T id;

        /// <summary>The style's name; empty is the default style.</summary>
        public string? styleId;

        public string? path;
    }
}

public sealed class PopupReskinMapAsset : StyleOverrideMapAsset<PopupId>
{
}

public sealed class ScreenReskinMapAsset : StyleOverrideMapAsset<ScreenId>
{
}

/// <summary>Address resolution of the popup and screen services: the style's override, then the plain map.</summary>
public static class AddressMapExtensions
{
    public static bool TryGetAddress<TEntry>(this MapAssetBuilder<PopupId, string>.Asset<TEntry>? map,
        StyleOverrideMapAsset<PopupId>? reskins, PopupId id, StyleId style, out string? address)
        where TEntry : MapAssetBuilder<PopupId, string>.IDictionaryAssetEntry =>
        TryResolve(reskins, id, style, out address) || (map is not null && map.TryGetValue(id, out address));

    public static bool TryGetAddress<TEntry>(this MapAssetBuilder<ScreenId, string>.Asset<TEntry>? map,
        StyleOverrideMapAsset<ScreenId>? reskins, ScreenId id, StyleId style, out string? address)
        where TEntry : MapAssetBuilder<ScreenId, string>.IDictionaryAssetEntry =>
        TryResolve(reskins, id, style, out address) || (map is not null && map.TryGetValue(id, out address));

    private static bool TryResolve<T>(StyleOverrideMapAsset<T>? reskins, T id, StyleId style, out string? address)
        where T : struct, Enum
    {
        address = null;
        return reskins is not null && reskins.TryGetOverridePath(id, style, out address);
    }
}
