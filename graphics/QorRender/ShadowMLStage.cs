/*
 * Renders one directional light's shadow casters into a row of depth squares and publishes what
 * shaders need to look them up. Initialize acquires the strip, Render draws the cascades and then
 * sends the uniforms, and Discard releases the strip, in that order and under one unchanged
 * cascade setting. RenderDirectionalLightShadow leaves its matrices and spheres in the instance
 * arrays, and the Apply methods read them from there, so drawing has to come first. Work queued on
 * the context and work recorded in the command buffer are kept in step by flushing the buffer
 * around each draw.
 */
using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>
/// The main light's cascaded shadow map: the first shadow-casting directional light in culling order draws its
/// casters into one horizontal strip, "_MainLightShadowmapTexture", cascade i in the i-th square, and the matrices and
/// parameters shaders sample it with are published. Works only with cascades on.
/// </summary>
public sealed class ShadowMLStage : Stage
{
    /// <summary>
    /// The cascade count must not exceed this: the sphere array has this length, and a fifth
    /// cascade would overwrite the extra matrix entry.
    /// </summary>
    public const int CascadeLimit = 4;

    public static readonly int WorldToShadowId = Shader.PropertyToID("_MainLightWorldToShadow");
    public static readonly int ShadowOffset0Id = Shader.PropertyToID("_MainLightShadowOffset0");
    public static readonly int ShadowOffset1Id = Shader.PropertyToID("_MainLightShadowOffset1");
    public static readonly int ShadowOffset2Id = Shader.PropertyToID("_MainLightShadowOffset2");
    public static readonly int ShadowOffset3Id = Shader.PropertyToID("_MainLightShadowOffset3");
    public static readonly int SplitSpheres0Id = Shader.PropertyToID("_CascadeShadowSplitSpheres0");
    public static readonly int SplitSpheres1Id = Shader.PropertyToID("_CascadeShadowSplitSpheres1");
    public static readonly int SplitSpheres2Id = Shader.PropertyToID("_CascadeShadowSplitSpheres2");
    public static readonly int SplitSpheres3Id = Shader.PropertyToID("_CascadeShadowSplitSpheres3");
    public static readonly int SplitSphereRadiiId = Shader.PropertyToID("_CascadeShadowSplitSphereRadii");
    public static readonly int ShadowParamsId = Shader.PropertyToID("_MainLightShadowParams");
    public static readonly int ShadowmapSizeId = Shader.PropertyToID("_MainLightShadowmapSize");

    /// <summary>
    /// ApplySoftness reads these by position: (−x, −y), (x, −y), (−x, y), (x, y). Keep the order.
    /// </summary>
    private static readonly int[] OffsetIds = [ShadowOffset0Id, ShadowOffset1Id, ShadowOffset2Id, ShadowOffset3Id];
    private static readonly int[] SphereIds = [SplitSpheres0Id, SplitSpheres1Id, SplitSpheres2Id, SplitSpheres3Id];

    /// <summary>
    /// One entry more than the cascades, so that a shader which finds no matching cascade can index
    /// 4 and read the no-op matrix.
    /// </summary>
    private readonly Matrix4x4[] _worldToShadow = new Matrix4x4[CascadeLimit + 1];
    private readonly Vector4[] _splitSpheres = new Vector4[CascadeLimit];
    private float _shadowStrength;
    private float _softnessFactor;

    public ShadowMLStage(Config config)
        : base("Shadow ML Stage", config)
    {
    }

    /// <summary>The world-to-shadow matrix per cascade as the last render left them; entry 4 is always the no-op.</summary>
    public ReadOnlySpan<Matrix4x4> WorldToShadow => _worldToShadow;

    public ReadOnlySpan<Vector4> SplitSpheres => _splitSpheres;

    public override void Initialize(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        var c = Config;
        if (!c.ShadowCascadeEnabled)
        {
            return;
        }

        (ColorAttachment, DepthAttachment) = ShadowMaps.Acquire(commandBuffer, Config.ShadowmapMLTextureId, c.ShadowCascadeSize, c.ShadowCascadeCount);
    }

    public override void Render(ScriptableRenderContext context, CommandBuffer commandBuffer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (!Config.ShadowCascadeEnabled)
        {
            return;
        }

        // Resetting first means that a skipped cascade, or a frame without a suitable light, does
        // not reuse an earlier frame's matrix.
        Array.Fill(_worldToShadow, ShadowMaps.NoOp);
        BindAttachments(commandBuffer);
        // Clears the whole strip at once, so squares that no cascade draws into hold the cleared
        // depth. The flush makes the clear run before the first draw.
        commandBuffer.ClearRenderTarget(true, true, new Color(0, 0, 0, 0), 1);
        ShadowMaps.Flush(context, commandBuffer);

        var lights = Config.CullingResults.VisibleLights;
        for (var i = 0; i < lights.Length; i++)
        {
            ref readonly var light = ref lights[i];
            if (light.LightType != LightType.Directional || light.Light.Shadows == LightShadows.None)
            {
                continue;
            }

            // The index is the light's place in VisibleLights, not a count of directional lights,
            // because culling looks the light up by it.
            RenderDirectionalLightShadow(context, commandBuffer, i, light.Light.ShadowNearPlane);
            _shadowStrength = light.Light.ShadowStrength;
            _softnessFactor = Config.ConfigAsset.ShadowPreset!.SoftnessEnabled ? 1 : 0;
            // The strip has room for one light's cascades, so a second light would draw over the
            // first.
            break;
        }

        // Runs even when no light was found, which publishes the no-op matrices.
        ApplyShadowmapUniforms(commandBuffer);
        ApplyCascadeUniforms(commandBuffer);
        ApplySoftnessUniforms(commandBuffer);
        ShadowMaps.Flush(context, commandBuffer);
    }

    public override void Discard(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (Config.ShadowCascadeEnabled)
        {
            commandBuffer.ReleaseTemporaryRT(Config.ShadowmapMLTextureId);
        }
    }

    /// <summary>Draws every cascade of one light; a cascade the culling cannot compute keeps the no-op matrix and its last sphere.</summary>
    public void RenderDirectionalLightShadow(ScriptableRenderContext context, CommandBuffer commandBuffer, int visibleLightIndex, float shadowNearPlaneOffset)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        // Sets viewports but binds no target, so the strip must already be bound and cleared, as
        // Render does.
        var c = Config;
        var culling = c.CullingResults;
        var size = c.ShadowCascadeSize;
        var count = c.ShadowCascadeCount;
        var settings = new ShadowDrawingSettings(culling, visibleLightIndex) { UseRenderingLayerMaskTest = false };
        for (var k = 0; k < count; k++)
        {
            // Skipping leaves square k empty and does not shift the later cascades, since position
            // and matrix both follow k.
            if (!culling.ComputeDirectionalShadowMatricesAndCullingPrimitives(visibleLightIndex, k, count, c.ShadowCascadeRatio, size,
                    shadowNearPlaneOffset, out var view, out var projection, out var split))
            {
                continue;
            }

            // Cascade 2 of size 1024 starts at x = 2048.
            commandBuffer.SetViewport(new Rect(k * size, 0, size, size));
            commandBuffer.SetViewProjectionMatrices(view, projection);
            // The slope-scaled bias pushes casters back slightly in depth to keep surfaces from
            // shadowing themselves.
            commandBuffer.SetGlobalDepthBias(0, 1);
            // DrawShadows is queued on the context, so the viewport, matrices and bias must be
            // submitted before it.
            ShadowMaps.Flush(context, commandBuffer);
            settings.SplitData = split;
            context.DrawShadows(ref settings);
            // Put back to zero, and flushed after the draw, so that the bias does not carry over
            // into later drawing.
            commandBuffer.SetGlobalDepthBias(0, 0);
            ShadowMaps.Flush(context, commandBuffer);
            _splitSpheres[k] = split.CullingSphere;
            // The view is applied first, then the projection, taking world positions to clip
            // space.
            _worldToShadow[k] = projection * view;
            // Maps the square into its part of the strip. For cascade 1 of 4, x is scaled by 0.25
            // and shifted by 0.25, so clip x from −1 to 1 lands between 0.25 and 0.5.
            AdjustShadowMatrix(ref _worldToShadow[k], k, count);
        }
    }

    /// <summary>A clip-space matrix of cascade k to the strip's texture space.</summary>
    public static void AdjustShadowMatrix(ref Matrix4x4 m, int cascadeIndex, int cascadeCount) => ShadowMaps.Adjust(ref m, cascadeIndex, cascadeCount);

    /// <summary>"_MainLightShadowParams" (strength, softness, fade scale, fade bias) and the five matrices.</summary>
    public void ApplyShadowmapUniforms(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        // With a limit of 100 and a fade of 0.1 the fade starts at 90, so the span is 10000 − 8100
        // = 1900, the scale about 0.000526 and the bias about −4.263. A squared distance of 10000
        // then gives 1.
        var (scale, bias) = ShadowMaps.Fade(Config.ConfigAsset.ShadowPreset!);
        commandBuffer.SetGlobalVector(ShadowParamsId, new Vector4(_shadowStrength, _softnessFactor, scale, bias));
        commandBuffer.SetGlobalMatrixArray(WorldToShadowId, _worldToShadow);
    }

    /// <summary>The split spheres and their radii squared; only with more than one cascade.</summary>
    public void ApplyCascadeUniforms(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (Config.ShadowCascadeCount <= 1)
        {
            return;
        }

        // Sends all four spheres whatever the count, so with fewer cascades the entries past the
        // count are ones this render did not write.
        for (var k = 0; k < CascadeLimit; k++)
        {
            commandBuffer.SetGlobalVector(SphereIds[k], _splitSpheres[k]);
        }

        // W is the sphere's radius; a radius of 10 is published as 100, which a shader can compare
        // with a squared distance without taking a root.
        var s = _splitSpheres;
        commandBuffer.SetGlobalVector(SplitSphereRadiiId, new Vector4(s[0].W * s[0].W, s[1].W * s[1].W, s[2].W * s[2].W, s[3].W * s[3].W));
    }

    public void ApplySoftnessUniforms(CommandBuffer commandBuffer)
    {
        var c = Config;
        // The strip is count squares wide and one high, so the half-texel offsets differ by axis.
        // Four cascades of 1024 make 4096 × 1024, with offsets of about 0.000122 in x and 0.000488
        // in y.
        ShadowMaps.ApplySoftness(commandBuffer, ShadowmapSizeId, OffsetIds, c.ShadowCascadeSize * c.ShadowCascadeCount, c.ShadowCascadeSize);
    }
}
