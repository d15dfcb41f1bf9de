using System.Text.Json.Serialization;
using Deduz;
using Playhost;
using ReactiveBindings.Applicators;
using TQ.Common.Playhost;
using Utility;
using Vantor;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Services;

namespace Reactive.Applicators;

/// <summary>
/// Sets a named colour on the material the graphic is drawn with, one frame later (the material may be swapped
/// in the same frame). A fault of the deferred step is logged when it happens.
/// </summary>
public class MaterialColorNameApplicator : AnyValueApplicator
{
    private static readonly Trace Trace = Trace.ForType<MaterialColorNameApplicator>();

    public Graphic? graphic;
    public ColorMapAsset? colors;
    public string materialPropertyName = string.Empty;

    public override void Apply(object? value) => ApplyNextFrame(value).Forget(Trace);

    protected override void Awake() => graphic ??= SceneObject.GetComponent<Graphic>();

    private async Task ApplyNextFrame(object? value)
    {
        await FrameSynchronizationContext.NextFrame();
        if (!IsAlive(graphic) || value is null || colors is null)
        {
            return;
        }

        if (colors.TryGetValue(TextOf(value), out var color))
        {
            graphic!.MaterialForRendering.SetColor(materialPropertyName, color);
        }
    }
}

/// <summary>Draws the image with the material while true, with its default one while false.</summary>
public class ImageMaterialApplicator : BooleanApplicator
{
    public Graphic? image;
    public Material? material;

    public override void Apply(bool value)
    {
        if (IsAlive(image))
        {
            image!.Material = value ? material : null;
        }
    }

    protected override void Awake() => image ??= SceneObject.GetComponent<Graphic>();
}

/// <summary>The material of the last case whose value equals the string; no match changes nothing.</summary>
public class GraphicMaterialStringSwitchApplicator : StringApplicator
{
    public StringComparison comparison = StringComparison.Ordinal;
    public List<CaseEntry> cases = [];

    [JsonInclude, JsonPropertyName("_graphic")] internal Graphic? _graphic;

    [JsonIgnore]
    public Graphic? Graphic { get => _graphic; set => _graphic = value; }

    public override void Apply(string? value)
    {
        if (!IsAlive(_graphic))
        {
            return;
        }

        foreach (var entry in cases)
        {
            if (string.Equals(value, entry.value, comparison))
            {
                _graphic!.Material = entry.material;
            }
        }
    }

    protected override void Awake() => _graphic ??= SceneObject.GetComponent<Graphic>();

    public struct CaseEntry
    {
        public string? value;
        public Material? material;
    }
}

public class ImageSpriteBooleanApplicator : BooleanApplicator
{
    public SpriteMapAsset? sprites;
    public string IfTrueKey = string.Empty;
    public string IfFalseKey = string.Empty;

    [JsonInclude, JsonPropertyName("_image")] internal Image? _image;

    [JsonIgnore]
    public Image? Image { get => _image; set => _image = value; }

    public override void Apply(bool value)
    {
        if (IsAlive(_image) && sprites is not null && sprites.TryGetValue(value ? IfTrueKey : IfFalseKey, out var sprite))
        {
            _image!.OverrideSprite = sprite;
        }
    }

    protected override void Awake() => _image ??= SceneObject.GetComponent<Image>();
}

public class ImageSpriteIndexApplicator : IntegerApplicator
{
    public SpriteMapAsset? sprites;

    [JsonInclude, JsonPropertyName("_image")] internal Image? _image;

    private MapIndex _index;

    [JsonIgnore]
    public Image? Image { get => _image; set => _image = value; }

    public override void Apply(int value)
    {
        if (IsAlive(_image) && _index.TryGet(sprites, value, this, out var sprite))
        {
            _image!.OverrideSprite = sprite;
        }
    }

    protected override void Awake() => _image ??= SceneObject.GetComponent<Image>();
}

/// <summary>The sprite named by the value; a missing name without a fallback shows the image's own sprite again.</summary>
public class ImageSpriteNameApplicator : AnyValueApplicator
{
    public SpriteMapAsset? sprites;
    public Image? image;

    public override void Apply(object? value)
    {
        if (!IsAlive(image) || sprites is null)
        {
            return;
        }

        image!.OverrideSprite = sprites.TryGetValue(TextOf(value), out var sprite) ? sprite : null;
    }

    protected override void Awake() => image ??= SceneObject.GetComponent<Image>();
}

/// <summary>
/// Loads the sprite named by the value through the resource service; only the latest value's sprite is shown,
/// whatever order the loads finish in. A failed load is logged when it happens.
/// </summary>
public class ImageSpriteResourceNameApplicator : AnyValueApplicator
{
    private static readonly Trace Trace = Trace.ForType<ImageSpriteResourceNameApplicator>();

    public SpriteResourceMapAsset? sprites;
    public Image? image;

    private CancellationTokenSource? _cancellation;
    private CancellationToken _token;

    /// <summary>Where the resource service is found; the root kernel unless a test gives another.</summary>
    [JsonIgnore]
    public IKernel Kernel { get; set; } = RootContext.Kernel;

    public override void Apply(object? value)
    {
        if (sprites is null)
        {
            return;
        }

        var path = sprites.TryGetValue(TextOf(value), out var reference) ? reference.resourcePath : null;
        if (!IsAlive(image) || string.IsNullOrEmpty(path))
        {
            return;
        }

        if (_token.CanBeCanceled)
        {
            _cancellation?.Cancel();
        }

        _cancellation?.Dispose();
        _cancellation = new CancellationTokenSource();
        _token = _cancellation.Token;
        Load(path, _token).Forget(Trace);
    }

    protected override void Awake() => image ??= SceneObject.GetComponent<Image>();

    protected override void OnDestroy()
    {
        if (_cancellation is not null)
        {
            _cancellation.Cancel();
            _cancellation.Dispose();
            _cancellation = null;
        }
    }

    private async Task Load(string path, CancellationToken token)
    {
        var resources = Kernel.Locate<ResourceService>();

        // The load runs to completion; a newer value cancels only what is done with its result.
        var link = await resources.Load<AssetLink>(path, CancellationToken.None);
        if (token.IsCancellationRequested || !IsAlive(image))
        {
            return;
        }

        image!.OverrideSprite = link?.GetAsset() as Sprite;
    }
}

/// <summary>Copies the named gradient settings onto the gradient effect; a missing name gives all-zero settings.</summary>
public class UIGradientNameApplicator : AnyValueApplicator
{
    public UIGradientMap? gradientsMap;
    public GradientEffect? gradient;

    public override void Apply(object? value)
    {
        var settings = gradientsMap is not null && gradientsMap.TryGetValue(TextOf(value), out var found) ? found : default;
        if (!IsAlive(gradient))
        {
            return;
        }

        var g = gradient!;
        g.GradientType = (GradientEffect.Kind)settings.gradientType;
        g.LinearGradient = settings.linearGradient is { } stops ? new ColorGradient([.. stops.Select(s => (s.color, s.time))]) : null;
        g.LinearColor1 = settings.linearColor1;
        g.LinearColor2 = settings.linearColor2;
        g.Intensity = settings.intensity;
        g.BlendMode = (GradientEffect.Blend)settings.blendMode;
        g.CornerColorUpperLeft = settings.cornerColorUpperLeft;
        g.CornerColorUpperRight = settings.cornerColorUpperRight;
        g.CornerColorLowerRight = settings.cornerColorLowerRight;
        g.CornerColorLowerLeft = settings.cornerColorLowerLeft;
        g.Angle = settings.angle;
    }

    protected override void Awake() => gradient ??= SceneObject.GetComponent<GradientEffect>();
}
