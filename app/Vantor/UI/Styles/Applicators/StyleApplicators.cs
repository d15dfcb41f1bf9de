using Playhost;
using ReactiveBindings.Applicators;
using Utility;
using Color = Playhost.Color;

namespace Vantor.UI.Styles.Applicators;

/// <summary>
/// The loads of a map-based style applicator: each value starts one, only the newest one's map is applied, and a
/// destroyed applicator applies none. A missing map entry, a failed load or an index outside the map faults the
/// load and is logged; a key the map lacks changes nothing.
/// </summary>
internal sealed class MapLoads(Trace trace) : IDisposable
{
    private readonly LatestLoad _loads = new();

    public void Start<TMap>(PlayhostObject owner, Func<CancellationToken, Task<TMap?>> load, Action<TMap> apply) where TMap : class =>
        _loads.Start(owner, trace, load, map =>
        {
            if (map is not null)
            {
                apply(map);
            }
        });

    /// <summary>Loads the colour map and gives the graphic the colour <paramref name="pick"/> finds in it (none: unchanged).</summary>
    public void Color(PlayhostObject owner, StyleAsset asset, StyleReference<ColorMapGroup> style, Graphic target, bool keepAlpha,
        Func<ColorMapAsset, Color?> pick) =>
        Start(owner, token => asset.LoadMap(style, token), map =>
        {
            if (pick(map) is { } color && PlayhostObject.IsAlive(target))
            {
                target.Color = StyleColors.Apply(color, target.Color, keepAlpha);
            }
        });

    /// <summary>Loads the sprite map and shows the sprite <paramref name="pick"/> finds in it (none: unchanged).</summary>
    public void Sprite(PlayhostObject owner, StyleAsset asset, StyleReference<SpriteMapGroup> style, Image target, Func<SpriteMapAsset, Sprite?> pick) =>
        Start(owner, token => asset.LoadMap(style, token), map =>
        {
            if (pick(map) is { } sprite && PlayhostObject.IsAlive(target))
            {
                target.OverrideSprite = sprite;
            }
        });

    public void Dispose() => _loads.Dispose();
}

/// <summary>A graphic's colour from a colour map of the style, by the key for true or for false.</summary>
public sealed class BooleanToStyledColorMapApplicator : BooleanApplicator
{
    private static readonly Trace Trace = Trace.ForType<BooleanToStyledColorMapApplicator>();

    public UiStyleRootReference rootReference;
    public StyleReference<ColorMapGroup> mapStyle;
    public string IfTrueKey = string.Empty;
    public string IfFalseKey = string.Empty;
    public bool keepAlpha;

    private readonly MapLoads _loads = new(Trace);
    private Graphic? _target;

    public override void Apply(bool value)
    {
        if (rootReference.Root?.Style is not { } asset || !Found(ref _target, this))
        {
            return;
        }

        var key = (value ? IfTrueKey : IfFalseKey) ?? string.Empty;
        _loads.Color(this, asset, mapStyle, _target!, keepAlpha, map => map.TryGetValue(key, out var color) ? color : null);
    }

    protected override void Awake() => _target = SceneObject.GetComponent<Graphic>();

    protected override void OnDestroy() => _loads.Dispose();

    internal static bool Found<T>(ref T? target, Behaviour owner) where T : Behaviour
    {
        if (!IsAlive(target))
        {
            target = owner.SceneObject.GetComponent<T>();
        }

        return IsAlive(target);
    }
}

/// <summary>A graphic's colour from a colour entry of the style, the one for true or for false, at once.</summary>
public sealed class BooleanToStyledGraphicsColorApplicator : BooleanApplicator
{
    private static readonly Trace Trace = Trace.ForType<BooleanToStyledGraphicsColorApplicator>();

    public UiStyleRootReference rootReference;
    public bool keepAlpha;
    public StyleReference<ColorGroup> IfTrueKey;
    public StyleReference<ColorGroup> IfFalseKey;

    private Graphic? _target;

    /// <exception cref="KeyNotFoundException">The style has no such colour entry; the colour stays.</exception>
    public override void Apply(bool value)
    {
        if (!BooleanToStyledColorMapApplicator.Found(ref _target, this))
        {
            return;
        }

        if (rootReference.Root is not { } root)
        {
            Trace.Error("rootReference.uiStyleRoot is null", this);
            return;
        }

        if (root.Style is { } asset)
        {
            _target!.Color = StyleColors.Apply(asset.GetColor(value ? IfTrueKey : IfFalseKey), _target.Color, keepAlpha);
        }
    }

    protected override void Awake() => _target = SceneObject.GetComponent<Graphic>();
}

/// <summary>An icon image's default sprite size and pivot from a settings map of the style, by the value's text.</summary>
public sealed class PolygonImageDefaultSettingsApplicator : AnyValueApplicator
{
    private static readonly Trace Trace = Trace.ForType<PolygonImageDefaultSettingsApplicator>();

    public UiStyleRootReference rootReference;
    public StyleReference<SpriteDefaultSettingsGroup> mapStyle;

    private readonly MapLoads _loads = new(Trace);
    private TexturePackerIconImage? _target;

    public override void Apply(object? value)
    {
        if (rootReference.Root?.Style is not { } asset || !BooleanToStyledColorMapApplicator.Found(ref _target, this))
        {
            return;
        }

        var key = TextOf(value);
        var target = _target!;
        var style = mapStyle;
        _loads.Start(this, token => asset.LoadSpriteDefaultSettingMap(style, token), map =>
        {
            if (IsAlive(target) && map.TryGetValue(key, out var settings) && settings is not null)
            {
                target.DefaultSpriteSize = settings.size;
                target.DefaultPivot = settings.pivot;
            }
        });
    }

    protected override void Awake() => _target = SceneObject.GetComponent<TexturePackerIconImage>();

    protected override void OnDestroy() => _loads.Dispose();
}

/// <summary>Switches a button style to the entry the value names, in the style's own group.</summary>
public sealed class StringToButtonStyleApplicator : StringApplicator
{
    public ButtonStyle? target;

    public override void Apply(string? value)
    {
        if (IsAlive(target))
        {
            target!.ChangeStyle(new StyleReference<ButtonGroup>(target.Style.groupId, value));
        }
    }
}

/// <summary>Switches a composite-button style to the entry the value names, in the style's own group.</summary>
public sealed class StringToCompositeButtonStyleApplicator : StringApplicator
{
    public CompositeButtonStyle? target;

    public override void Apply(string? value)
    {
        if (IsAlive(target))
        {
            target!.ChangeStyle(new StyleReference<CompositeButtonGroup>(target.Style.groupId, value));
        }
    }
}

/// <summary>Switches a graphic colour style to the entry the value names, in the style's own group.</summary>
public sealed class StringToGraphicsColorStyleApplicator : StringApplicator
{
    public GraphicsColorStyle? target;

    public override void Apply(string? value)
    {
        if (IsAlive(target))
        {
            target!.ChangeStyle(new StyleReference<ColorGroup>(target.Style.groupId, value));
        }
    }
}

/// <summary>A graphic's colour from a colour map of the style, by list position.</summary>
public sealed class StyledGraphicColorIndexApplicator : IntegerApplicator
{
    private static readonly Trace Trace = Trace.ForType<StyledGraphicColorIndexApplicator>();

    public UiStyleRootReference rootReference;
    public StyleReference<ColorMapGroup> mapStyle;
    public bool keepAlpha;

    private readonly MapLoads _loads = new(Trace);
    private Graphic? _target;

    public override void Apply(int value)
    {
        if (rootReference.Root?.Style is not { } asset || !BooleanToStyledColorMapApplicator.Found(ref _target, this))
        {
            return;
        }

        _loads.Color(this, asset, mapStyle, _target!, keepAlpha, map => map.GetValueByIndex(value));
    }

    protected override void Awake() => _target = SceneObject.GetComponent<Graphic>();

    protected override void OnDestroy() => _loads.Dispose();
}

/// <summary>A graphic's colour from a colour map of the style, by the value as key.</summary>
public sealed class StyledGraphicColorNameApplicator : StringApplicator
{
    private static readonly Trace Trace = Trace.ForType<StyledGraphicColorNameApplicator>();

    public UiStyleRootReference rootReference;
    public StyleReference<ColorMapGroup> mapStyle;
    public bool keepAlpha;

    private readonly MapLoads _loads = new(Trace);
    private Graphic? _target;

    public override void Apply(string? value)
    {
        if (rootReference.Root?.Style is not { } asset || !BooleanToStyledColorMapApplicator.Found(ref _target, this))
        {
            return;
        }

        var key = value ?? string.Empty;
        _loads.Color(this, asset, mapStyle, _target!, keepAlpha, map => map.TryGetValue(key, out var color) ? color : null);
    }

    protected override void Awake() => _target = SceneObject.GetComponent<Graphic>();

    protected override void OnDestroy() => _loads.Dispose();
}

/// <summary>An image's override sprite from a sprite map of the style, by list position.</summary>
public sealed class StyledSpriteIndexApplicator : IntegerApplicator
{
    private static readonly Trace Trace = Trace.ForType<StyledSpriteIndexApplicator>();

    public UiStyleRootReference rootReference;
    public StyleReference<SpriteMapGroup> mapStyle;

    private readonly MapLoads _loads = new(Trace);
    private Image? _target;

    public override void Apply(int value)
    {
        if (rootReference.Root?.Style is not { } asset || !BooleanToStyledColorMapApplicator.Found(ref _target, this))
        {
            return;
        }

        _loads.Sprite(this, asset, mapStyle, _target!, map => map.GetValueByIndex(value));
    }

    protected override void Awake() => _target = SceneObject.GetComponent<Image>();

    protected override void OnDestroy() => _loads.Dispose();
}

/// <summary>An image's override sprite from a sprite map of the style, by the value as key (the map's fallback counts).</summary>
public sealed class StyledSpriteNameApplicator : StringApplicator
{
    private static readonly Trace Trace = Trace.ForType<StyledSpriteNameApplicator>();

    public UiStyleRootReference rootReference;
    public StyleReference<SpriteMapGroup> mapStyle;

    private readonly MapLoads _loads = new(Trace);
    private Image? _target;

    public override void Apply(string? value)
    {
        if (rootReference.Root?.Style is not { } asset || !BooleanToStyledColorMapApplicator.Found(ref _target, this))
        {
            return;
        }

        var key = value ?? string.Empty;
        _loads.Sprite(this, asset, mapStyle, _target!, map => map.TryGetValue(key, out var sprite) ? sprite : null);
    }

    protected override void Awake() => _target = SceneObject.GetComponent<Image>();

    protected override void OnDestroy() => _loads.Dispose();
}
