/*
 * Holds the settings of one extra draw pass and turns them into a single draw call. CreatePass
 * wraps the asset in a Pass, which keeps a reference to the asset and copies no settings. Render
 * then builds sorting, drawing and filtering settings from the asset's current values on each
 * call, so an edit to the asset takes effect at the next draw. Render does not look at Enabled or
 * RenderEvent; whether and when to draw is up to its caller.
 */
using System.Text.Json.Serialization;
using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>An extra authored draw pass of a configuration, drawn by the lighting stage at its event.</summary>
public sealed class PassAsset : DataAsset
{
    [JsonInclude] private bool _enabled = true;
    [JsonInclude] private string? _shaderTag;
    [JsonInclude] private string[]? _additionalTags;
    [JsonInclude] private PerObjectData _perObjectData = (PerObjectData)1291;
    [JsonInclude] private int _layerMask = Playhost.LayerMask.Everything;
    [JsonInclude] private Material? _overrideMaterial;
    [JsonInclude] private int _overrideMaterialPassIndex;
    [JsonInclude] private uint _renderingLayerMask = uint.MaxValue;
    [JsonInclude] private SortingCriteria _sortingCriteria;
    [JsonInclude] private RenderEvent _renderEvent = RenderEvent.AfterTransparent;
    [JsonInclude] private int _queueBegin = 1000;
    [JsonInclude] private int _queueEnd = 4000;

    public bool Enabled { get => _enabled; set => _enabled = value; }

    public string? ShaderTag { get => _shaderTag; set => _shaderTag = value; }

    public string[]? AdditionalTags { get => _additionalTags; set => _additionalTags = value; }

    public PerObjectData PerObjectData { get => _perObjectData; set => _perObjectData = value; }

    public int LayerMask { get => _layerMask; set => _layerMask = value; }

    public Material? OverrideMaterial { get => _overrideMaterial; set => _overrideMaterial = value; }

    public int OverrideMaterialPassIndex { get => _overrideMaterialPassIndex; set => _overrideMaterialPassIndex = value; }

    public uint RenderingLayerMask { get => _renderingLayerMask; set => _renderingLayerMask = value; }

    public SortingCriteria SortingCriteria { get => _sortingCriteria; set => _sortingCriteria = value; }

    public RenderEvent RenderEvent { get => _renderEvent; set => _renderEvent = value; }

    public int QueueBegin { get => _queueBegin; set => _queueBegin = value; }

    public int QueueEnd { get => _queueEnd; set => _queueEnd = value; }

    /// <summary>
    /// Each call makes a separate Pass, but passes made from one asset share its settings.
    /// </summary>
    public Pass CreatePass() => new(this);
}

/// <summary>One authored extra draw pass of a configuration.</summary>
public sealed class Pass
{
    internal Pass(PassAsset asset) => PassAsset = asset;

    public PassAsset PassAsset { get; }

    /// <summary>Draws the culled renderers by the pass asset's names, order and filter.</summary>
    public void Render(ScriptableRenderContext context, Camera camera, CullingResults cullingResults)
    {
        ArgumentNullException.ThrowIfNull(context);
        var a = PassAsset;
        var sorting = new SortingSettings(camera) { Criteria = a.SortingCriteria };
        // A missing shader tag becomes an empty name, so building the settings does not fail on
        // null. This tag fills pass-name slot 0.
        var drawing = new DrawingSettings(new ShaderTagId(a.ShaderTag ?? string.Empty), sorting)
        {
            EnableDynamicBatching = false,
            EnableInstancing = true,
            OverrideMaterial = a.OverrideMaterial,
            OverrideMaterialPassIndex = a.OverrideMaterialPassIndex,
            PerObjectData = a.PerObjectData,
        };
        var tags = a.AdditionalTags ?? [];
        // Slot 0 is already taken by ShaderTag, so the extra tags start at 1: two of them fill
        // slots 1 and 2. A null array counts as empty.
        for (var i = 0; i < tags.Length; i++)
        {
            drawing.SetShaderPassName(i + 1, new ShaderTagId(tags[i]));
        }

        // The three filters narrow the draw together: a renderer must lie in the queue range and
        // match both the layer mask and the rendering layer mask.
        var filtering = new FilteringSettings(new RenderQueueRange(a.QueueBegin, a.QueueEnd), a.LayerMask, a.RenderingLayerMask)
        {
            ExcludeMotionVectorObjects = false,
        };
        context.DrawRenderers(cullingResults, ref drawing, ref filtering);
    }
}
