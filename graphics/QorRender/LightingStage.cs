/*
 * Handles a camera in three steps: Initialize chooses or allocates the colour and depth
 * attachments, Render records the shader state and draws by the configured shading type, and
 * Discard releases the temporary targets. Render relies on the sizes and attachments that
 * Initialize stored. Recorded commands are flushed before the context issues its own draws, which
 * keeps the two in one order. Forward and deferred share DrawOpaque, DrawSkybox and
 * DrawTransparent and differ in the passes and targets around them. The deferred light volumes
 * reuse the slots that SetLightingUniforms filled.
 */
using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>
/// Draws the scene: opaque geometry, skybox and transparent geometry, forward or deferred, lit by the main
/// directional light and up to eight additional lights, with the configuration's passes injected at their events.
/// Owns the scene colour and depth targets of extended rendering.
/// </summary>
public sealed partial class LightingStage : Stage
{
    /// <summary>The legacy pass names lighting draws also accept.</summary>
    public static readonly ShaderTagId[] LegacyShaderTagIds =
    [
        new("Always"), new("ForwardBase"), new("PrepassBase"), new("Vertex"), new("VertexLMRGBM"), new("VertexLM"), new("SRPDefaultUnlit"),
    ];

    private static readonly int LightIndexId = Shader.PropertyToID("_lightIndex");
    /// <summary>
    /// These three arrays index _passAttachments as RenderDeferred lays it out: 0 to 2 are the
    /// transient buffers, 3 is the scene colour and 4 the depth. Opaque draws write 0 to 3;
    /// lighting writes 3 and reads 0 to 2. Reordering the attachments means changing these arrays
    /// as well.
    /// </summary>
    private static readonly int[] GBufferColors = [0, 1, 2, 3];
    private static readonly int[] LitColor = [3];
    private static readonly int[] GBufferInputs = [0, 1, 2];

    /// <summary>
    /// Null when the asset names no deferred shader; the two light volume methods then return
    /// without drawing.
    /// </summary>
    private readonly Material? _deferredMaterial;
    private readonly Mesh _deferredSphereMesh;
    private readonly Mesh _deferredBoxMesh;
    private readonly AttachmentDescriptor[] _transientAttachments = new AttachmentDescriptor[3];
    /// <summary>
    /// Scratch space refilled before each render pass: forward uses the first two entries, deferred
    /// all five.
    /// </summary>
    private readonly AttachmentDescriptor[] _passAttachments = new AttachmentDescriptor[5];
    /// <summary>
    /// Pass indices within the deferred material, handed to DrawMesh. For each light, pass 2 is
    /// drawn before pass 1.
    /// </summary>
    private readonly int _additionalLightSubpass = 1;
    private readonly int _maskLightSubpass = 2;
    private readonly bool _uvStartsAtTop;
    private int _resolutionX;
    private int _resolutionY;
    private int _msaaCount;

    public LightingStage(Config config)
        : base("Lighting Stage", config)
    {
        if (config.ConfigAsset.DeferredShader is { Length: > 0 } deferred)
        {
            _deferredMaterial = new Material(deferred) { Name = "Deferred Lighting" };
        }

        _deferredSphereMesh = Utils.CreateSphereMesh();
        _deferredBoxMesh = Utils.CreateAxisAlignedBoxMesh();
        RenderTextureFormat[] formats = [RenderTextureFormat.ARGB32, RenderTextureFormat.ARGB32, RenderTextureFormat.RFloat];
        for (var i = 0; i < 3; i++)
        {
            var a = new AttachmentDescriptor(formats[i]);
            // Clearing gives the transient buffers a known start: pixels that no opaque draw
            // covers read as zeros in the lighting sub-pass.
            a.ConfigureClear(new Color(0, 0, 0, 0), 1, 0);
            _transientAttachments[i] = a;
        }

        _uvStartsAtTop = GraphicsSettings.UvStartsAtTop;
    }

    public override void Initialize(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        var c = Config;
        // Set before the branch, because Allocate reads these three fields. The casts drop any
        // fraction of the resolution.
        _resolutionX = (int)c.SceneResolution.X;
        _resolutionY = (int)c.SceneResolution.Y;
        _msaaCount = (int)c.MsaaCount;
        if (c.ExtendedRendering)
        {
            ColorAttachment = AllocateSceneColor(commandBuffer);
            DepthAttachment = AllocateSceneDepth(commandBuffer);
            return;
        }

        // Here the stage draws straight to the camera's targets, so no temporary texture exists
        // and there is nothing to resolve or release.
        ColorAttachment = Attachment(c.SceneColorFormat, c.CameraColor, c.LoadColor, c.StoreColor, resolve: false);
        DepthAttachment = Attachment(c.SceneDepthFormat, c.CameraDepth, c.LoadDepth, c.StoreDepth, resolve: false);
    }

    /// <summary>
    /// Both allocators take their size from the fields Initialize sets; called on a new stage
    /// before that, they would ask for a texture of 0 by 0.
    /// </summary>
    public AttachmentDescriptor AllocateSceneColor(CommandBuffer commandBuffer) =>
        Allocate(commandBuffer, Config.SceneColorId, Config.SceneColorFormat, 0, FilterMode.Bilinear, Config.StoreColor, Config.LoadColor);

    /// <summary>
    /// Point filtering matters for depth, since blending neighbouring depths would yield distances
    /// that belong to no surface.
    /// </summary>
    public AttachmentDescriptor AllocateSceneDepth(CommandBuffer commandBuffer) =>
        Allocate(commandBuffer, Config.SceneDepthId, Config.SceneDepthFormat, 24, FilterMode.Point, Config.StoreDepth, Config.LoadDepth);

    public override void Render(ScriptableRenderContext context, CommandBuffer commandBuffer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        ArgumentNullException.ThrowIfNull(camera);
        ResetLightState();
        SetScreenUniforms(commandBuffer, camera);
        SetCameraUniforms(commandBuffer, camera);
        SetLightingUniforms(commandBuffer);
        ApplyShadowKeywords(commandBuffer);
        ApplyEnvironmentKeywords(commandBuffer);
        // The state recorded above has to reach the context before the first draw, or the geometry
        // would be drawn with the previous values.
        Flush(context, commandBuffer);

        switch (Config.ShadingType)
        {
            case ShadingType.Deferred:
                RenderDeferred(context, camera, commandBuffer);
                break;
            case ShadingType.Forward:
                RenderForward(context, camera, commandBuffer);
                break;
        }

        // RenderLighting sets these two as well, but only in deferred shading; setting them here
        // covers forward frames too.
        commandBuffer.SetGlobalVector(SceneScaleBiasId, Config.SceneScaleBias);
        commandBuffer.SetGlobalVector(SceneTexelSizeId, Config.SceneTexelSize);
        Flush(context, commandBuffer);
    }

    public override void Discard(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        // Only extended rendering allocates the two targets, so the flag has to hold the same
        // value here as it did in Initialize. Otherwise targets would stay unreleased, or ids that
        // were never allocated would be released.
        if (Config.ExtendedRendering)
        {
            commandBuffer.ReleaseTemporaryRT(Config.SceneColorId);
            commandBuffer.ReleaseTemporaryRT(Config.SceneDepthId);
        }
    }

    public void RenderForward(ScriptableRenderContext context, Camera camera, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        // With render passes, clearing is left to the load actions chosen in Attachment. The other
        // path has to bind the targets and clear them by command.
        if (Config.ConfigAsset.RenderPasses)
        {
            _passAttachments[0] = ColorAttachment;
            _passAttachments[1] = DepthAttachment;
            // The final 1 is the position of the depth attachment in the two-entry span;
            // RenderDeferred passes 4 for the same reason.
            context.BeginRenderPass(_resolutionX, _resolutionY, _msaaCount, _passAttachments.AsSpan(0, 2), 1);
            context.BeginSubPass([0]);
            commandBuffer.SetViewport(Config.SceneViewport);
            Flush(context, commandBuffer);
            DrawOpaque(context, camera);
            DrawSkybox(context, camera);
            DrawTransparent(context, camera);
            context.EndSubPass();
            context.EndRenderPass();
            return;
        }

        BindAttachments(commandBuffer);
        commandBuffer.SetViewport(Config.SceneViewport);
        Flush(context, commandBuffer);
        var flags = camera.ClearFlags;
        // Depth is cleared for all flags except Nothing, colour only for Skybox and SolidColor. A
        // camera that clears depth alone therefore keeps the colour already in its target.
        var clearColor = flags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;
        var color = clearColor ? ColorSpace.ToLinear(camera.BackgroundColor) : new Color(0, 0, 0, 0);
        commandBuffer.ClearRenderTarget(flags != CameraClearFlags.Nothing, clearColor, color, 1);
        Flush(context, commandBuffer);
        DrawOpaque(context, camera);
        DrawSkybox(context, camera);
        DrawTransparent(context, camera);
    }

    public void RenderDeferred(ScriptableRenderContext context, Camera camera, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        _transientAttachments.CopyTo(_passAttachments, 0);
        _passAttachments[3] = ColorAttachment;
        _passAttachments[4] = DepthAttachment;
        context.BeginRenderPass(_resolutionX, _resolutionY, _msaaCount, _passAttachments, 4);
        context.BeginSubPass(GBufferColors);
        commandBuffer.SetViewport(Config.SceneViewport);
        Flush(context, commandBuffer);
        DrawOpaque(context, camera);
        context.EndSubPass();
        // The first sub-pass has to end before its buffers can be read as inputs. Skybox and
        // transparent geometry come after the light volumes in this sub-pass, so they are drawn
        // over the lit colour and the volumes do not light them.
        context.BeginSubPass(LitColor, GBufferInputs);
        RenderLighting(commandBuffer, context);
        DrawSkybox(context, camera);
        DrawTransparent(context, camera);
        context.EndSubPass();
        context.EndRenderPass();
    }

    /// <summary>The deferred light volumes: every prepared point and spot light as a mask pass, then its light.</summary>
    public void RenderLighting(CommandBuffer commandBuffer, ScriptableRenderContext context)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        ArgumentNullException.ThrowIfNull(context);
        commandBuffer.SetGlobalVector(PlayhostLightDataPropID, new Vector4(0, 0, 1, 0));
        commandBuffer.SetGlobalVector(SceneScaleBiasId, Config.SceneScaleBias);
        commandBuffer.SetGlobalVector(SceneTexelSizeId, Config.SceneTexelSize);
        var lights = Config.CullingResults.VisibleLights;
        var i = 0;
        foreach (ref readonly var light in lights)
        {
            // SetLightingUniforms walked the same list in the same order, so i follows the slots
            // it gave out. With a directional, a point and a spot light, the first is skipped
            // without advancing i and the others get 0 and 1. The loop stops once the filled slots
            // are used up.
            if (i >= _additionalLightsIndex)
            {
                break;
            }

            if (light.LightType == LightType.Directional)
            {
                continue;
            }

            // Recorded ahead of the light's draws, so both of its passes read this slot before the
            // next light changes the index.
            commandBuffer.SetGlobalInt(LightIndexId, i);
            if (light.LightType == LightType.Point)
            {
                RenderDeferredPointLight(light, commandBuffer);
            }
            else if (light.LightType == LightType.Spot)
            {
                RenderDeferredSpotLight(light, commandBuffer);
            }

            i++;
        }

        // Until here the volumes are only recorded. Flushing puts them ahead of the skybox and
        // transparent draws that the context issues next.
        Flush(context, commandBuffer);
    }

    public void RenderDeferredPointLight(in VisibleLight light, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (_deferredMaterial is null)
        {
            return;
        }

        var r = light.Range;
        var p = light.LocalToWorldMatrix.GetColumn(3);
        // The columns hold a uniform scale by the range and then the position; the light's own
        // rotation is left out, as a sphere looks the same from all sides. Range 5 at (1, 2, 3)
        // scales the mesh by 5 and moves its origin there.
        var model = new Matrix4x4(new Vector4(r, 0, 0, 0), new Vector4(0, r, 0, 0), new Vector4(0, 0, r, 0), new Vector4(p.X, p.Y, p.Z, 1));
        commandBuffer.DrawMesh(_deferredSphereMesh, model, _deferredMaterial, 0, _maskLightSubpass);
        commandBuffer.DrawMesh(_deferredSphereMesh, model, _deferredMaterial, 0, _additionalLightSubpass);
    }

    public void RenderDeferredSpotLight(in VisibleLight light, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (_deferredMaterial is null)
        {
            return;
        }

        var r = light.Range;
        // Sine of half the cone angle; times the range, it is the radius at which the cone meets
        // the range sphere. SpotAngle 60 and range 10 scale X and Y by 10 * 0.5 = 5 and Z by 10.
        var a = MathF.Sin(light.SpotAngle * MathF.PI / 180f * 0.5f);
        var local = new Matrix4x4(new Vector4(r * a, 0, 0, 0), new Vector4(0, r * a, 0, 0), new Vector4(0, 0, r, 0), new Vector4(0, 0, 0, 1));
        // The scale applies first, along the light's own axes, and the light's matrix then turns
        // and places the box. In the other order it would stretch along the world axes.
        var model = light.LocalToWorldMatrix * local;
        commandBuffer.DrawMesh(_deferredBoxMesh, model, _deferredMaterial, 0, _maskLightSubpass);
        commandBuffer.DrawMesh(_deferredBoxMesh, model, _deferredMaterial, 0, _additionalLightSubpass);
    }

    public void DrawOpaque(ScriptableRenderContext context, Camera camera)
    {
        // Turning opaque drawing off also skips the passes injected before and after it;
        // DrawTransparent treats its two events the same way.
        if (!Config.ConfigAsset.DrawOpaque)
        {
            return;
        }

        // In deferred shading, and in forward shading with render passes, injected passes run
        // inside the sub-pass that is already open.
        DrawPasses(context, camera, RenderEvent.BeforeOpaque);
        RenderOpaque(context, camera);
        DrawPasses(context, camera, RenderEvent.AfterOpaque);
    }

    public void DrawSkybox(ScriptableRenderContext context, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Config.ConfigAsset.DrawSkybox)
        {
            context.DrawSkybox(camera);
        }
    }

    public void DrawTransparent(ScriptableRenderContext context, Camera camera)
    {
        if (!Config.ConfigAsset.DrawTransparent)
        {
            return;
        }

        DrawPasses(context, camera, RenderEvent.BeforeTransparent);
        RenderTransparent(context, camera);
        DrawPasses(context, camera, RenderEvent.AfterTransparent);
    }

    public void RenderOpaque(ScriptableRenderContext context, Camera camera) =>
        DrawRenderers(context, camera, SortingCriteria.CommonOpaque, RenderQueueRange.Opaque);

    public void RenderTransparent(ScriptableRenderContext context, Camera camera) =>
        DrawRenderers(context, camera, SortingCriteria.CommonTransparent, RenderQueueRange.Transparent);

    private void DrawRenderers(ScriptableRenderContext context, Camera camera, SortingCriteria criteria, RenderQueueRange queues)
    {
        ArgumentNullException.ThrowIfNull(context);
        var asset = Config.ConfigAsset;
        var drawing = new DrawingSettings(new ShaderTagId(asset.ShaderTag ?? string.Empty), new SortingSettings(camera) { Criteria = criteria })
        {
            EnableDynamicBatching = false,
            EnableInstancing = true,
            OverrideMaterial = asset.OverrideMaterial,
            OverrideMaterialPassIndex = asset.OverrideMaterialPassIndex,
            PerObjectData = asset.PerObjectData,
        };
        // The constructor already put the asset's own tag in slot 0. With legacy support, the
        // seven legacy names fill slots 1 to 7 and the additional tags start at 8; without it,
        // they start at 1.
        var next = 1;
        if (asset.SupportLegacy)
        {
            foreach (var legacy in LegacyShaderTagIds)
            {
                drawing.SetShaderPassName(next++, legacy);
            }
        }

        foreach (var tag in asset.AdditionalTags ?? [])
        {
            drawing.SetShaderPassName(next++, new ShaderTagId(tag));
        }

        // The uint.MaxValue mask has all bits set, so the narrowing comes from the queue range and
        // the asset's LayerMask.
        var filtering = new FilteringSettings(queues, asset.LayerMask, uint.MaxValue) { ExcludeMotionVectorObjects = false };
        context.DrawRenderers(Config.CullingResults, ref drawing, ref filtering);
    }

    private void DrawPasses(ScriptableRenderContext context, Camera camera, RenderEvent renderEvent)
    {
        // Passes that share an event run in the order of Config.Passes.
        foreach (var pass in Config.Passes)
        {
            if (pass.PassAsset.Enabled && pass.PassAsset.RenderEvent == renderEvent)
            {
                pass.Render(context, camera, Config.CullingResults);
            }
        }
    }

    private AttachmentDescriptor Allocate(CommandBuffer commandBuffer, int id, RenderTextureFormat format, int depthBits, FilterMode filter, bool store, bool load)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        // With more than one sample, the samples themselves are memoryless and a stored target is
        // resolved into the texture of the same id. A target that is not stored is memoryless as a
        // whole.
        var multisampled = Config.MsaaCount != MsaaCount.None;
        commandBuffer.GetTemporaryRT(id, new RenderTextureDescriptor(_resolutionX, _resolutionY, format, depthBits, _msaaCount)
        {
            UseMipMap = false,
            Srgb = false,
            RandomWrite = false,
            Filter = filter,
            MemorylessMsaa = multisampled,
            Memoryless = !store,
        });
        var a = Attachment(format, new RenderTargetIdentifier(id), load, store, resolve: multisampled);
        a.ResolveTarget = new RenderTargetIdentifier(id);
        return a;
    }

    private AttachmentDescriptor Attachment(RenderTextureFormat format, RenderTargetIdentifier target, bool load, bool store, bool resolve)
    {
        // Loading takes precedence over clearing. When nothing is loaded, Clear is chosen only
        // with render passes on, since RenderForward otherwise clears by command. With store off,
        // the result is discarded even if resolve is true.
        var a = new AttachmentDescriptor(format)
        {
            LoadStoreTarget = target,
            LoadAction = load ? RenderBufferLoadAction.Load
                : Config.ConfigAsset.RenderPasses ? RenderBufferLoadAction.Clear
                : RenderBufferLoadAction.DontCare,
            StoreAction = store ? resolve ? RenderBufferStoreAction.Resolve : RenderBufferStoreAction.Store : RenderBufferStoreAction.DontCare,
        };
        if (a.LoadAction == RenderBufferLoadAction.Clear)
        {
            a.ClearColor = new Color(0, 0, 0, 0);
            a.ClearDepth = 1;
        }

        return a;
    }

    private static void Flush(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        // The context's draws do not pass through the command buffer, so recorded state has to be
        // handed over before them. Clearing afterwards keeps the next flush from submitting the
        // same commands again.
        context.ExecuteCommandBuffer(commandBuffer);
        commandBuffer.Clear();
    }
}
