using Playhost;
using Utility;
using Vantor.Definitions;
using Vantor.Services;

namespace Vantor.UI.Styles;

/// <summary>
/// One look of the user interface: named groups of colours, button colour sets, composite-button settings, sprites,
/// sprite maps, colour maps and default sprite settings, and a fallback asset searched for what it lacks. Group
/// names and entry ids compare ordinally ignoring letter case. Once the styles service has handed it the resource
/// service, its sprites and maps load through that; before, from the built-in resources. Main thread only.
/// </summary>
public sealed class StyleAsset : DataAsset,
    IStyleGroupContainer<ColorGroup>,
    IStyleGroupContainer<ButtonGroup>,
    IStyleGroupContainer<CompositeButtonGroup>,
    IStyleGroupContainer<SpriteGroup>,
    IStyleGroupContainer<SpriteMapGroup>,
    IStyleGroupContainer<ColorMapGroup>,
    IStyleGroupContainer<SpriteDefaultSettingsGroup>
{
    public const StringComparison IdComparison = StringComparison.OrdinalIgnoreCase;

    private const string NotFound = "Not found style by reference ";

    public string id = string.Empty;
    public ColorGroup[] colorGroups = [];
    public ButtonGroup[] buttonGroups = [];
    public CompositeButtonGroup[] compositeButtonGroups = [];
    public SpriteGroup[] spriteGroups = [];
    public SpriteMapGroup[] spriteMapGroups = [];
    public ColorMapGroup[] colorMapGroups = [];
    public SpriteDefaultSettingsGroup[] defaultSettingsMapGroups = [];
    public StyleAsset? fallback;

    private IResourceService? _resourceService;

    public string Id => id;

    public StyleAsset? Fallback => fallback;

    /// <summary>The loader its sprites and maps go through from now on.</summary>
    public void Initialize(IResourceService resourceService)
    {
        ArgumentNullException.ThrowIfNull(resourceService);
        _resourceService = resourceService;
    }

    public Color GetColor(StyleReference<ColorGroup> style) => FindStyleEntry<ColorGroup, UiColorStyle>(style).color;

    public UiButtonStyle GetButtonStyle(StyleReference<ButtonGroup> style) => FindStyleEntry<ButtonGroup, UiButtonStyle>(style);

    public UiCompositeButtonStyle GetCompositeButtonStyle(StyleReference<CompositeButtonGroup> style) =>
        FindStyleEntry<CompositeButtonGroup, UiCompositeButtonStyle>(style);

    /// <summary>The sprite of the entry; a missing entry throws at once, a failed load faults the task.</summary>
    public Task<Sprite?> LoadSprite(StyleReference<SpriteGroup> style, CancellationToken token) =>
        LoadAsset(FindStyleEntry<SpriteGroup, SpriteGroup.GroupEntry>(style).reference, token);

    public Task<SpriteMapAsset?> LoadMap(StyleReference<SpriteMapGroup> style, CancellationToken token) =>
        LoadAsset(FindStyleEntry<SpriteMapGroup, SpriteMapGroup.GroupEntry>(style).reference, token);

    public Task<ColorMapAsset?> LoadMap(StyleReference<ColorMapGroup> style, CancellationToken token) =>
        LoadAsset(FindStyleEntry<ColorMapGroup, ColorMapGroup.GroupEntry>(style).reference, token);

    public Task<SpriteDefaultSettingsMap?> LoadSpriteDefaultSettingMap(StyleReference<SpriteDefaultSettingsGroup> style, CancellationToken token) =>
        LoadAsset(FindStyleEntry<SpriteDefaultSettingsGroup, SpriteDefaultSettingsGroup.GroupEntry>(style).reference, token);

    /// <summary>
    /// The entry the reference names, in place: the first group of that name holding the entry, in this asset, then
    /// down the fallback chain. A chain that comes back to an asset already searched ends the search.
    /// </summary>
    /// <exception cref="InvalidCastException">The asset keeps no groups of that kind.</exception>
    /// <exception cref="KeyNotFoundException">Neither the asset nor its fallbacks have the entry.</exception>
    public ref TEntry FindStyleEntry<TGroup, TEntry>(StyleReference<TGroup> style)
        where TGroup : StyleGroup<TEntry>
        where TEntry : struct
    {
        if ((object)this is not IStyleGroupContainer<TGroup>)
        {
            throw new InvalidCastException("Style unsupported " + style);
        }

        for (var asset = this; asset is not null; asset = asset.fallback)
        {
            var groups = ((IStyleGroupContainer<TGroup>)(object)asset).GetGroups();
            for (var i = 0; i < groups.Count; i++)
            {
                var group = groups[i];
                if (group is not null && string.Equals(group.Name, style.groupId, IdComparison) && group.TryGetEntryIndex(style.entryId ?? string.Empty, out var index))
                {
                    return ref group.GetEntry(index);
                }
            }

            if (asset.fallback is { } next && Visited(next, asset))
            {
                break;
            }
        }

        throw new KeyNotFoundException(NotFound + style);
    }

    IReadOnlyList<ColorGroup> IStyleGroupContainer<ColorGroup>.GetGroups() => colorGroups ?? [];

    IReadOnlyList<ButtonGroup> IStyleGroupContainer<ButtonGroup>.GetGroups() => buttonGroups ?? [];

    IReadOnlyList<CompositeButtonGroup> IStyleGroupContainer<CompositeButtonGroup>.GetGroups() => compositeButtonGroups ?? [];

    IReadOnlyList<SpriteGroup> IStyleGroupContainer<SpriteGroup>.GetGroups() => spriteGroups ?? [];

    IReadOnlyList<SpriteMapGroup> IStyleGroupContainer<SpriteMapGroup>.GetGroups() => spriteMapGroups ?? [];

    IReadOnlyList<ColorMapGroup> IStyleGroupContainer<ColorMapGroup>.GetGroups() => colorMapGroups ?? [];

    IReadOnlyList<SpriteDefaultSettingsGroup> IStyleGroupContainer<SpriteDefaultSettingsGroup>.GetGroups() => defaultSettingsMapGroups ?? [];

    // Whether the chain from this asset up to (and with) current already passed through candidate.
    private bool Visited(StyleAsset candidate, StyleAsset current)
    {
        for (var asset = this; asset is not null; asset = asset.fallback)
        {
            if (ReferenceEquals(asset, candidate))
            {
                return true;
            }

            if (ReferenceEquals(asset, current))
            {
                return false;
            }
        }

        return false;
    }

    private Task<TAsset?> LoadAsset<TAsset>(ResourceAssetReference<TAsset> reference, CancellationToken token) where TAsset : PlayhostObject
    {
        if (_resourceService is { } service)
        {
            return service.Load(reference, token);
        }

        // Before the styles service has run: straight from the built-in resources.
        try
        {
            var path = reference.resourcePath;
            if (string.IsNullOrEmpty(path) || Resources.Load<DataAsset>(path) is not { } stored)
            {
                return Task.FromResult<TAsset?>(null);
            }

            var asset = stored is AssetLink link ? link.asset : stored;
            return asset is null || asset is TAsset
                ? Task.FromResult(asset as TAsset)
                : Task.FromException<TAsset?>(new InvalidCastException(
                    $"The asset at '{path}' is a {asset.GetType().Name}, not a {typeof(TAsset).Name}."));
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            return Task.FromException<TAsset?>(e);
        }
    }
}
