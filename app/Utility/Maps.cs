/*
 * Defines the concrete name-keyed maps for colours, rotations, sprites and sprite settings on top
 * of the shared array-backed asset. Each map supplies its own entry type and overrides only what
 * differs: how names compare, and what a missing name yields. A lookup tries the entries first and
 * calls the map's TryGetFallbackValue only on a miss, so the fallback's return value decides
 * whether that miss counts as found.
 */
using System.Diagnostics.CodeAnalysis;
using Playhost;
using Vantor.Definitions;

namespace Utility;

/// <summary>
/// Has no fallback: an unknown name makes TryGetValue return false and the indexer throw.
/// </summary>
public sealed class ColorMapAsset : MapAssetBuilder<string, Color>.Asset<ColorMapAsset.Entry>
{
    public int comparison = TextComparison.OrdinalIgnoreCase;

    public override IEqualityComparer<string> KeyComparer => TextComparison.Comparer(comparison);

    public sealed class Entry : MapAssetBuilder<string, Color>.DefaultEntry
    {
    }
}

/// <summary>Rotations by name; an absent name is 0.</summary>
public sealed class RotationMapAsset : MapAssetBuilder<string, int>.Asset<RotationMapAsset.Entry>
{
    public override bool TryGetFallbackValue(out int value)
    {
        value = 0;
        // Returning true makes 0 a found value, so the indexer does not throw for an absent name.
        return true;
    }

    public sealed class Entry : MapAssetBuilder<string, int>.DefaultEntry
    {
    }
}

public sealed class SpriteDefaultSettingsMap
    : MapAssetBuilder<string, SpriteDefaultSettingsMap.DefaultSettings>.Asset<SpriteDefaultSettingsMap.Entry>
{
    public DefaultSettings fallback = new();

    public override bool TryGetFallbackValue(out DefaultSettings value)
    {
        // Every absent name receives this same object, not a copy, so changing its size or pivot
        // changes the result for all of them.
        value = fallback;
        return true;
    }

    /// <summary>The default size and pivot of a sprite shown by a polygon image.</summary>
    public sealed class DefaultSettings
    {
        public Vector2 size = new(1200, 1200);
        public Vector2 pivot = new(0.5f, 0.5f);
    }

    public sealed class Entry : MapAssetBuilder<string, DefaultSettings>.DefaultEntry
    {
    }
}

public sealed class SpriteMapAsset : MapAssetBuilder<string, Sprite>.Asset<SpriteMapAsset.Entry>
{
    public Sprite? fallback;
    public bool checkSingleAtlas;
    public int comparison = TextComparison.OrdinalIgnoreCase;

    public override IEqualityComparer<string> KeyComparer => TextComparison.Comparer(comparison);

    public override bool TryGetFallbackValue([MaybeNullWhen(false)] out Sprite value)
    {
        value = fallback;
        // An unassigned fallback leaves the lookup a miss instead of handing out null as a found
        // sprite.
        return value is not null;
    }

    /// <summary>
    /// Matches the id exactly, whatever the comparison kind: with the default kind a lookup of
    /// "icon" finds "Icon", but this does not. Only the first match changes. The index stays valid
    /// because it holds positions, not sprites.
    /// </summary>
    public bool TryReplaceSprite(string id, Sprite sprite)
    {
        foreach (var entry in entries)
        {
            if (string.Equals(entry.key, id, StringComparison.Ordinal))
            {
                entry.ReplaceValue(sprite);
                return true;
            }
        }

        return false;
    }

    public bool TryReplaceKey(string id, string newId)
    {
        foreach (var entry in entries)
        {
            if (string.Equals(entry.key, id, StringComparison.Ordinal))
            {
                entry.ReplaceKey(newId);
                return true;
            }
        }

        return false;
    }

    /// <summary>True when every entry's sprite uses one and the same texture; an empty map is.</summary>
    public bool AreSpritesInASingleAtlas()
    {
        Texture? atlas = null;
        for (var i = 0; i < entries.Length; i++)
        {
            // An entry without a sprite counts as a null texture, so it agrees only with other
            // null textures: one empty entry among filled ones gives false.
            var texture = entries[i].value?.Texture;
            // Tests the position rather than a null atlas, so that a null texture in the first
            // entry is still compared with the rest.
            if (i == 0)
            {
                atlas = texture;
            }
            else if (!ReferenceEquals(atlas, texture))
            {
                return false;
            }
        }

        return true;
    }

    public sealed class Entry : MapAssetBuilder<string, Sprite>.DefaultEntry
    {
    }
}

public sealed class SpriteResourceMapAsset
    : MapAssetBuilder<string, ResourceAssetReference<Sprite>>.Asset<SpriteResourceMapAsset.Entry>
{
    public ResourceAssetReference<Sprite> fallback;
    public int comparison = TextComparison.OrdinalIgnoreCase;

    public override IEqualityComparer<string> KeyComparer => TextComparison.Comparer(comparison);

    public override bool TryGetFallbackValue(out ResourceAssetReference<Sprite> value)
    {
        value = fallback;
        // The fallback counts only when it has a path; the out value is assigned either way.
        return !string.IsNullOrEmpty(value.resourcePath);
    }

    public sealed class Entry : MapAssetBuilder<string, ResourceAssetReference<Sprite>>.DefaultEntry
    {
    }
}
