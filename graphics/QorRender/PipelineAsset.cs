using System.Text.Json.Serialization;
using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>
/// The authored render pipeline: frame-wide switches, the global shader values and keywords uploaded each frame,
/// and the configurations, one per kind of camera, in drawing order. Made active, it creates a
/// <see cref="Pipeline"/>.
/// </summary>
public sealed class PipelineAsset : RenderPipelineAsset
{
    [JsonInclude] private bool _orvCompatible = true;
    [JsonInclude] private bool _srpBatching = true;
    [JsonInclude] private bool _invokeCallbacks;
    [JsonInclude] private int _workloadMultiplier = 1;
    [JsonInclude] private Color _clearColor = new(0, 0, 0, 0);
    [JsonInclude] private float _clearDepth = 1;
    [JsonInclude] private GlobalUniforms? _globalUniforms;
    [JsonInclude] private GlobalKeywords? _globalKeywords;
    [JsonInclude] private string? _defaultCanvasShader;
    [JsonInclude] private DebugMaterialModalityMode _debugMaterialMode;
    [JsonInclude] private DebugVertexAttributeMode _debugAttributeMode;

    /// <summary>The configurations, in drawing order; entries may be none.</summary>
    public ConfigAsset?[] ConfigAssets = [];

    public bool OrvCompatible { get => _orvCompatible; set => _orvCompatible = value; }

    public bool SrpBatching { get => _srpBatching; set => _srpBatching = value; }

    public bool InvokeCallbacks { get => _invokeCallbacks; set => _invokeCallbacks = value; }

    /// <summary>Times each camera is drawn per frame (1 to 50 in the editor).</summary>
    public int WorkloadMultiplier { get => _workloadMultiplier; set => _workloadMultiplier = value; }

    public Color ClearColor { get => _clearColor; set => _clearColor = value; }

    public float ClearDepth { get => _clearDepth; set => _clearDepth = Math.Clamp(value, 0, 1); }

    public GlobalUniforms? GlobalUniforms { get => _globalUniforms; set => _globalUniforms = value; }

    public GlobalKeywords? GlobalKeywords { get => _globalKeywords; set => _globalKeywords = value; }

    /// <summary>The shader the default UI canvas material draws with while the pipeline lives; none leaves it.</summary>
    public string? DefaultCanvasShader { get => _defaultCanvasShader; set => _defaultCanvasShader = value; }

    public DebugMaterialModalityMode DebugMaterialMode { get => _debugMaterialMode; set => _debugMaterialMode = value; }

    public DebugVertexAttributeMode DebugAttributeMode { get => _debugAttributeMode; set => _debugAttributeMode = value; }

    public override string RenderPipelineShaderTag => _orvCompatible ? Pipeline.KaldenPipelineName : string.Empty;

    protected override RenderPipeline CreatePipeline() => new Pipeline(this);
}

/// <summary>Named shader values the pipeline uploads every frame, list by list in field order.</summary>
public sealed class GlobalUniforms
{
    public FloatValue[] FloatValues = [];
    public FloatArray[] FloatArrays = [];
    public VectorValue[] VectorValues = [];
    public VectorArray[] VectorArrays = [];
    public MatrixValue[] MatrixValues = [];
    public MatrixArray[] MatrixArrays = [];

    public record struct FloatValue(string Name, float Value);

    public record struct FloatArray(string Name, float[] Array);

    public record struct VectorValue(string Name, Vector4 Value);

    public record struct VectorArray(string Name, Vector4[] Array);

    public record struct MatrixValue(string Name, Matrix4x4 Value);

    public record struct MatrixArray(string Name, Matrix4x4[] Array);
}

/// <summary>Named shader keywords the pipeline switches every frame.</summary>
public sealed class GlobalKeywords
{
    public BoolValue[] BoolValues = [];

    public record struct BoolValue(string Name, bool Value);
}
