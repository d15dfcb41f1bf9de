namespace Playhost.Rendering;

/// <summary>A shader pass name that renderer draws select passes by.</summary>
public readonly record struct ShaderTagId(string Name)
{
    public static ShaderTagId None => default;

    public bool IsNone => string.IsNullOrEmpty(Name);

    public override string ToString() => Name ?? string.Empty;
}

/// <summary>How renderers of one draw are ordered.</summary>
[Flags]
public enum SortingCriteria
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CanvasOrder = 32,
    RendererPriority = 64,

    /// <summary>59: layer, queue, front to back, state, canvas order.</summary>
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,

    /// <summary>23: layer, queue, back to front, state.</summary>
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
}

/// <summary>Per-renderer data a draw asks for.</summary>
[Flags]
public enum PerObjectData
{
    None = 0,
    LightProbe = 1,
    ReflectionProbes = 2,
    LightProbeProxyVolume = 4,
    Lightmaps = 8,
    LightData = 16,
    MotionVectors = 32,
    LightIndices = 64,
    ReflectionProbeData = 128,
    OcclusionProbe = 256,
    OcclusionProbeProxyVolume = 512,
    ShadowMask = 1024,
}

/// <summary>An inclusive range of render queues.</summary>
public readonly record struct RenderQueueRange(int LowerBound, int UpperBound)
{
    public static RenderQueueRange All => new(0, 5000);

    public static RenderQueueRange Opaque => new(0, 2500);

    public static RenderQueueRange Transparent => new(2501, 5000);

    public bool Contains(int queue) => queue >= LowerBound && queue <= UpperBound;
}

/// <summary>The render queue of transparent things, where the host's 2D world is drawn.</summary>
public static class RenderQueues
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int Transparent = 3000;
    public const int Overlay = 4000;
}

/// <summary>How the renderers of a draw are sorted: by the camera, with the criteria.</summary>
public record struct SortingSettings(Camera? Camera)
{
    public SortingCriteria Criteria { get; set; }
}

/// <summary>The passes, order and per-renderer data of a renderer draw.</summary>
public struct DrawingSettings
{
    public const int MaxShaderPasses = 16;

    private ShaderTagIds _passes;

    public DrawingSettings(ShaderTagId firstPass, SortingSettings sorting)
    {
        Sorting = sorting;
        _passes[0] = firstPass;
        PassCount = firstPass.IsNone ? 0 : 1;
        EnableInstancing = true;
    }

    public SortingSettings Sorting { get; set; }

    public bool EnableDynamicBatching { get; set; }

    /// <summary>Accepted; the host draws renderers one by one either way.</summary>
    public bool EnableInstancing { get; set; }

    public Material? OverrideMaterial { get; set; }

    public int OverrideMaterialPassIndex { get; set; }

    public PerObjectData PerObjectData { get; set; }

    /// <summary>One more than the highest pass index set.</summary>
    public int PassCount { get; private set; }

    /// <summary>Copies the pass names (<see cref="PassCount"/> of them) into <paramref name="destination"/>.</summary>
    public readonly void CopyPasses(Span<ShaderTagId> destination)
    {
        for (var i = 0; i < PassCount; i++)
        {
            destination[i] = _passes[i];
        }
    }

    public void SetShaderPassName(int index, ShaderTagId pass)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)MaxShaderPasses, nameof(index));
        _passes[index] = pass;
        PassCount = Math.Max(PassCount, index + 1);
    }

    public readonly ShaderTagId GetShaderPassName(int index) => (uint)index < (uint)PassCount ? _passes[index] : default;

    [System.Runtime.CompilerServices.InlineArray(MaxShaderPasses)]
    private struct ShaderTagIds
    {
        private ShaderTagId _element;
    }
}

/// <summary>Which renderers a draw takes: queues, object layers and rendering layers.</summary>
public record struct FilteringSettings(RenderQueueRange RenderQueueRange, int LayerMask = -1, uint RenderingLayerMask = uint.MaxValue)
{
    public bool ExcludeMotionVectorObjects { get; set; }
}
