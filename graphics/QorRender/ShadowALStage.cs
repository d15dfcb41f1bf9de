using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>
/// Shadows of point and spot lights in one horizontal strip of square slices, "_AdditionalLightsShadowmapTexture": a
/// spot light takes one slice, a point light six in a row (one per cube face), first come first served among the
/// first 16 visible lights until the strip is full. Publishes a matrix per slice and a parameter vector per shadowed
/// light. Works only with slices on.
/// </summary>
/// <remarks>
/// A point light's six faces are all computed before any is drawn: when one cannot be, the light takes no slices and
/// no parameter entry, so no entry ever names six slices of which some were never drawn.
/// </remarks>
public sealed class ShadowALStage : Stage
{
    public const int SliceLimit = 16;

    public static readonly int AdditionalLightsWorldToShadowId = Shader.PropertyToID("_AdditionalLightsWorldToShadow");
    public static readonly int AdditionalShadowOffset0Id = Shader.PropertyToID("_AdditionalShadowOffset0");
    public static readonly int AdditionalShadowOffset1Id = Shader.PropertyToID("_AdditionalShadowOffset1");
    public static readonly int AdditionalShadowOffset2Id = Shader.PropertyToID("_AdditionalShadowOffset2");
    public static readonly int AdditionalShadowOffset3Id = Shader.PropertyToID("_AdditionalShadowOffset3");
    public static readonly int AdditionalShadowParamsId = Shader.PropertyToID("_AdditionalShadowParams");
    public static readonly int AdditionalShadowmapSizeId = Shader.PropertyToID("_AdditionalShadowmapSize");
    public static readonly int AdditionalShadowFadeParams = Shader.PropertyToID("_AdditionalShadowFadeParams");

    private const int Faces = 6;
    private static readonly int[] OffsetIds = [AdditionalShadowOffset0Id, AdditionalShadowOffset1Id, AdditionalShadowOffset2Id, AdditionalShadowOffset3Id];
    private static readonly Vector4 NoLight = new(0, 0, 0, -1);

    private readonly Matrix4x4[] _worldToShadow = new Matrix4x4[SliceLimit];
    private readonly Vector4[] _shadowParams = new Vector4[SliceLimit];
    private readonly Matrix4x4[] _faceViews = new Matrix4x4[Faces];
    private readonly Matrix4x4[] _faceProjections = new Matrix4x4[Faces];
    private readonly ShadowSplitData[] _faceSplits = new ShadowSplitData[Faces];
    private int _sliceIndex;
    private int _lightIndex;

    public ShadowALStage(Config config)
        : base("Shadow AL Stage", config)
    {
    }

    public ReadOnlySpan<Matrix4x4> WorldToShadow => _worldToShadow;

    /// <summary>(strength, softness, 1 for a point light, first slice) per shadowed light; (0, 0, 0, −1) where none.</summary>
    public ReadOnlySpan<Vector4> ShadowParams => _shadowParams;

    /// <summary>Slices taken by the last render.</summary>
    public int SlicesTaken => _sliceIndex;

    public override void Initialize(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        var c = Config;
        if (!c.ShadowSliceEnabled)
        {
            return;
        }

        (ColorAttachment, DepthAttachment) = ShadowMaps.Acquire(commandBuffer, Config.ShadowmapALTextureId, c.ShadowSliceSize, c.ShadowSliceCount);
    }

    public override void Render(ScriptableRenderContext context, CommandBuffer commandBuffer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (!Config.ShadowSliceEnabled)
        {
            return;
        }

        _sliceIndex = 0;
        _lightIndex = 0;
        Array.Fill(_worldToShadow, ShadowMaps.NoOp);
        Array.Fill(_shadowParams, NoLight);
        BindAttachments(commandBuffer);
        commandBuffer.ClearRenderTarget(true, true, new Color(0, 0, 0, 0), 1);
        ShadowMaps.Flush(context, commandBuffer);

        var softness = Config.ConfigAsset.ShadowPreset!.SoftnessEnabled ? 1 : 0;
        var lights = Config.CullingResults.VisibleLights;
        var examined = Math.Min(lights.Length, SliceLimit);
        for (var i = 0; i < examined; i++)
        {
            ref readonly var light = ref lights[i];
            if (light.Light.Shadows == LightShadows.None || light.LightType is not (LightType.Point or LightType.Spot))
            {
                continue;
            }

            var first = _sliceIndex;
            var point = light.LightType == LightType.Point;
            var took = point ? RenderPointLightShadow(context, commandBuffer, i) : RenderSpotLightShadow(context, commandBuffer, i);
            if (took)
            {
                _shadowParams[_lightIndex++] = new Vector4(light.Light.ShadowStrength, softness, point ? 1 : 0, first);
            }
        }

        ApplyShadowmapUniforms(commandBuffer);
        ApplySoftnessUniforms(commandBuffer);
        ShadowMaps.Flush(context, commandBuffer);
    }

    public override void Discard(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (Config.ShadowSliceEnabled)
        {
            commandBuffer.ReleaseTemporaryRT(Config.ShadowmapALTextureId);
        }
    }

    /// <summary>Six faces into the next six free slices; false (nothing drawn) when they do not fit or a face cannot be computed.</summary>
    public bool RenderPointLightShadow(ScriptableRenderContext context, CommandBuffer commandBuffer, int visibleLightIndex)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (Config.ShadowSliceCount < _sliceIndex + Faces)
        {
            return false;
        }

        var culling = Config.CullingResults;
        for (var f = 0; f < Faces; f++)
        {
            if (!culling.ComputePointShadowMatricesAndCullingPrimitives(visibleLightIndex, (CubemapFace)f, 0, out _faceViews[f], out _faceProjections[f],
                    out _faceSplits[f]))
            {
                return false;
            }
        }

        var settings = new ShadowDrawingSettings(culling, visibleLightIndex) { UseRenderingLayerMaskTest = false };
        for (var f = 0; f < Faces; f++)
        {
            ref var view = ref _faceViews[f];
            view.M10 = -view.M10;
            view.M11 = -view.M11;
            view.M12 = -view.M12;
            view.M13 = -view.M13;
            settings.SplitData = _faceSplits[f];
            DrawSlice(context, commandBuffer, ref settings, view, _faceProjections[f], 1, 2.5f);
        }

        return true;
    }

    /// <summary>One slice; false (nothing drawn) when none is free or the projection cannot be computed.</summary>
    public bool RenderSpotLightShadow(ScriptableRenderContext context, CommandBuffer commandBuffer, int visibleLightIndex)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (Config.ShadowSliceCount < _sliceIndex + 1)
        {
            return false;
        }

        var culling = Config.CullingResults;
        if (!culling.ComputeSpotShadowMatricesAndCullingPrimitives(visibleLightIndex, out var view, out var projection, out var split))
        {
            return false;
        }

        var settings = new ShadowDrawingSettings(culling, visibleLightIndex) { UseRenderingLayerMaskTest = false, SplitData = split };
        DrawSlice(context, commandBuffer, ref settings, view, projection, 0, 1);
        return true;
    }

    /// <summary>A clip-space matrix of slice k to the strip's texture space.</summary>
    public static void AdjustShadowMatrix(ref Matrix4x4 m, int sliceIndex, int sliceCount) => ShadowMaps.Adjust(ref m, sliceIndex, sliceCount);

    public void ApplyShadowmapUniforms(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        var (scale, bias) = ShadowMaps.Fade(Config.ConfigAsset.ShadowPreset!);
        commandBuffer.SetGlobalVector(AdditionalShadowFadeParams, new Vector4(scale, bias, 0, 0));
        commandBuffer.SetGlobalMatrixArray(AdditionalLightsWorldToShadowId, _worldToShadow);
        commandBuffer.SetGlobalVectorArray(AdditionalShadowParamsId, _shadowParams);
    }

    public void ApplySoftnessUniforms(CommandBuffer commandBuffer)
    {
        var c = Config;
        ShadowMaps.ApplySoftness(commandBuffer, AdditionalShadowmapSizeId, OffsetIds, c.ShadowSliceSize * c.ShadowSliceCount, c.ShadowSliceSize);
    }

    private void DrawSlice(ScriptableRenderContext context, CommandBuffer commandBuffer, ref ShadowDrawingSettings settings, Matrix4x4 view,
        Matrix4x4 projection, float bias, float slopeBias)
    {
        var size = Config.ShadowSliceSize;
        commandBuffer.SetViewport(new Rect(size * _sliceIndex, 0, size, size));
        commandBuffer.SetViewProjectionMatrices(view, projection);
        commandBuffer.SetGlobalDepthBias(bias, slopeBias);
        ShadowMaps.Flush(context, commandBuffer);
        context.DrawShadows(ref settings);
        commandBuffer.SetGlobalDepthBias(0, 0);
        ShadowMaps.Flush(context, commandBuffer);
        _worldToShadow[_sliceIndex] = projection * view;
        AdjustShadowMatrix(ref _worldToShadow[_sliceIndex], _sliceIndex, Config.ShadowSliceCount);
        _sliceIndex++;
    }
}
