using Microsoft.Xna.Framework.Graphics;
using XBlend = Microsoft.Xna.Framework.Graphics.Blend;
using XCompare = Microsoft.Xna.Framework.Graphics.CompareFunction;
using XCull = Microsoft.Xna.Framework.Graphics.CullMode;

namespace Playhost.Desktop.Rendering;

/// <summary>
/// Device state objects of a pass's render state (blend, depth, stencil and face culling from the material's
/// "_SrcBlend", "_DstBlend", "_ZWrite", "_ZTest" and "_Cull" and the properties the pass names for its stencil, and
/// the recorded depth bias), each made once per distinct value.
/// </summary>
/// <remarks>
/// With a depth texture bound first, the draw writes its depth there only when it writes the depth buffer: the
/// texture's own blend keeps what it holds otherwise, so the draw's blend applies to the colour targets alone.
/// </remarks>
internal sealed class PipelineStates
{
    private readonly Dictionary<int, BlendState> _blends = [];
    private readonly Dictionary<int, DepthStencilState> _depths = [];
    private readonly Dictionary<(int Cull, float Bias, float Slope), RasterizerState> _rasters = [];
    private readonly RenderTargetBinding[] _bound = new RenderTargetBinding[8];

    /// <summary>The recorded constant and slope-scaled depth bias for the draws that follow.</summary>
    public (float Bias, float Slope) DepthBias { get; set; }

    public void Apply(GraphicsDevice device, PassState state, Material? material, bool depthTarget)
    {
        var src = (BlendMode)(int)Value(state.SrcBlend, material);
        var dst = (BlendMode)(int)Value(state.DstBlend, material);
        var zWrite = Value(state.ZWrite, material) > 0.5f;
        var zTest = (CompareFunction)(int)Value(state.ZTest, material);
        var cull = (CullMode)(int)Value(state.Cull, material);

        // Bits: depth-texture layout (2), colour write (1), source (4), destination (4).
        var layout = !depthTarget ? 0 : zWrite ? 1 : 2;
        var blendKey = ((int)src << 8) | ((int)dst << 4) | ((state.ColorWrite ? 1 : 0) << 2) | layout;
        if (!_blends.TryGetValue(blendKey, out var blend))
        {
            blend = Blend(src, dst, state.ColorWrite, layout);
            _blends.Add(blendKey, blend);
        }

        var stencilComp = (CompareFunction)(int)Value(state.StencilComp, material);
        var stencilPass = (StencilOp)(int)Value(state.StencilPass, material);
        var stencilRef = Math.Clamp((int)Value(state.StencilRef, material), 0, 255);
        // Bits: reference (8), stencil operation (3), stencil comparison (4), depth comparison (4), depth write (1).
        var depthKey = (stencilRef << 12) | ((int)stencilPass << 9) | ((int)stencilComp << 5) | ((int)zTest << 1) | (zWrite ? 1 : 0);
        if (!_depths.TryGetValue(depthKey, out var depth))
        {
            depth = new DepthStencilState
            {
                DepthBufferEnable = zTest != CompareFunction.Disabled,
                DepthBufferWriteEnable = zWrite,
                DepthBufferFunction = Compare(zTest),
                StencilEnable = stencilComp != CompareFunction.Disabled,
                StencilFunction = Compare(stencilComp),
                StencilPass = Operation(stencilPass),
                StencilFail = StencilOperation.Keep,
                StencilDepthBufferFail = StencilOperation.Keep,
                ReferenceStencil = stencilRef,
                StencilMask = 0xFF,
                StencilWriteMask = 0xFF,
            };
            _depths.Add(depthKey, depth);
        }

        // The recorded bias counts the depth buffer's smallest steps; the device takes it as a share of the range.
        var bias = DepthBias.Bias == 0 ? 0 : DepthBias.Bias / DepthSteps(device);
        var rasterKey = ((int)cull, bias, DepthBias.Slope);
        if (!_rasters.TryGetValue(rasterKey, out var raster))
        {
            raster = new RasterizerState
            {
                // Front faces wind clockwise on screen; the device turns the winding round for render targets.
                CullMode = cull switch { CullMode.Back => XCull.CullCounterClockwiseFace, CullMode.Front => XCull.CullClockwiseFace, _ => XCull.None },
                DepthBias = bias,
                SlopeScaleDepthBias = DepthBias.Slope,
            };
            _rasters.Add(rasterKey, raster);
        }

        device.BlendState = blend;
        device.DepthStencilState = depth;
        device.RasterizerState = raster;
    }

    private float DepthSteps(GraphicsDevice device)
    {
        var format = DepthFormat.Depth24Stencil8;
        if (device.RenderTargetCount > 0)
        {
            device.GetRenderTargets(_bound);
            format = (_bound[0].RenderTarget as RenderTarget2D)?.DepthStencilFormat ?? format;
        }

        return format == DepthFormat.Depth16 ? 65535f : 16777215f;
    }

    private static float Value(StateValue v, Material? material) =>
        v.PropertyId >= 0 && material is not null && material.Values.TryGetFloat(v.PropertyId, out var f) ? f : v.Default;

    private static BlendState Blend(BlendMode src, BlendMode dst, bool colorWrite, int layout)
    {
        var channels = colorWrite ? ColorWriteChannels.All : ColorWriteChannels.None;
        if (layout == 0 || (src == BlendMode.One && dst == BlendMode.Zero && layout == 1))
        {
            return new BlendState
            {
                ColorSourceBlend = Factor(src), AlphaSourceBlend = Factor(src), ColorDestinationBlend = Factor(dst), AlphaDestinationBlend = Factor(dst),
                ColorWriteChannels = channels,
            };
        }

        // The depth texture takes the fragment's depth (its alpha factors keep blending on) or keeps its value.
        var state = new BlendState { IndependentBlendEnable = true, ColorWriteChannels = channels };
        state[0].ColorSourceBlend = layout == 1 ? XBlend.One : XBlend.Zero;
        state[0].ColorDestinationBlend = layout == 1 ? XBlend.Zero : XBlend.One;
        state[0].AlphaSourceBlend = XBlend.Zero;
        state[0].AlphaDestinationBlend = XBlend.Zero;
        for (var i = 1; i < 4; i++)
        {
            state[i].ColorSourceBlend = state[i].AlphaSourceBlend = Factor(src);
            state[i].ColorDestinationBlend = state[i].AlphaDestinationBlend = Factor(dst);
        }

        return state;
    }

    private static XBlend Factor(BlendMode mode) => mode switch
    {
        BlendMode.Zero => XBlend.Zero,
        BlendMode.One => XBlend.One,
        BlendMode.DstColor => XBlend.DestinationColor,
        BlendMode.SrcColor => XBlend.SourceColor,
        BlendMode.OneMinusDstColor => XBlend.InverseDestinationColor,
        BlendMode.SrcAlpha => XBlend.SourceAlpha,
        BlendMode.OneMinusSrcColor => XBlend.InverseSourceColor,
        BlendMode.DstAlpha => XBlend.DestinationAlpha,
        BlendMode.OneMinusDstAlpha => XBlend.InverseDestinationAlpha,
        BlendMode.SrcAlphaSaturate => XBlend.SourceAlphaSaturation,
        _ => XBlend.InverseSourceAlpha,
    };

    private static StencilOperation Operation(StencilOp op) => op switch
    {
        StencilOp.Zero => StencilOperation.Zero,
        StencilOp.Replace => StencilOperation.Replace,
        StencilOp.IncrementSaturate => StencilOperation.IncrementSaturation,
        StencilOp.DecrementSaturate => StencilOperation.DecrementSaturation,
        StencilOp.Invert => StencilOperation.Invert,
        StencilOp.IncrementWrap => StencilOperation.Increment,
        StencilOp.DecrementWrap => StencilOperation.Decrement,
        _ => StencilOperation.Keep,
    };

    private static XCompare Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => XCompare.Never,
        CompareFunction.Less => XCompare.Less,
        CompareFunction.Equal => XCompare.Equal,
        CompareFunction.LessEqual => XCompare.LessEqual,
        CompareFunction.Greater => XCompare.Greater,
        CompareFunction.NotEqual => XCompare.NotEqual,
        CompareFunction.GreaterEqual => XCompare.GreaterEqual,
        _ => XCompare.Always,
    };
}
