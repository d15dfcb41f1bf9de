/*
 * Fills a depth-only texture of the camera's opaque geometry through three calls that must come in
 * order. Initialize requests the temporary texture and describes both attachments, Render binds,
 * clears and draws into it, and Discard gives it back. Each call reads PrepassEnabled afresh, so
 * the setting must hold from Initialize to Discard for the request and the release to pair up.
 */
using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>
/// The depth prepass: with the prepass on, the camera's opaque geometry is drawn once with its "DepthOnly" pass into
/// "_PrepassDepth", a depth texture of the camera's full pixel size that later shaders of the camera may sample until
/// the discard phase. Off, it does nothing in any phase.
/// </summary>
public sealed class PrepassStage : Stage
{
    public static readonly ShaderTagId PrepassTagId = new(BuiltInShaderDefinitions.DepthOnlyPass);

    public PrepassStage(Config config)
        : base("Prepass Stage", config)
    {
    }

    public override void Initialize(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        var c = Config;
        if (!c.PrepassEnabled)
        {
            return;
        }

        // The casts drop any fraction, so a width of 1279.9 gives 1279 pixels. Point filtering
        // returns stored depths instead of blends across an edge.
        commandBuffer.GetTemporaryRT(Config.PrepassTextureId, new RenderTextureDescriptor((int)c.SceneResolution.X, (int)c.SceneResolution.Y,
            RenderTextureFormat.Depth, 24)
        {
            UseMipMap = false,
            Srgb = false,
            RandomWrite = false,
            Memoryless = false,
            Filter = FilterMode.Point,
        });
        // Both attachments name the same texture; only the depth one is stored.
        ColorAttachment = new AttachmentDescriptor(RenderTextureFormat.Depth)
        {
            LoadStoreTarget = Config.PrepassTextureId,
            LoadAction = RenderBufferLoadAction.DontCare,
            StoreAction = RenderBufferStoreAction.DontCare,
        };
        // Nothing needs loading because Render clears before it draws, but the result must be
        // stored for shaders to sample it afterwards.
        DepthAttachment = new AttachmentDescriptor(RenderTextureFormat.Depth)
        {
            LoadStoreTarget = Config.PrepassTextureId,
            LoadAction = RenderBufferLoadAction.DontCare,
            StoreAction = RenderBufferStoreAction.Store,
        };
    }

    public override void Render(ScriptableRenderContext context, CommandBuffer commandBuffer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        ArgumentNullException.ThrowIfNull(camera);
        var c = Config;
        if (!c.PrepassEnabled)
        {
            return;
        }

        BindAttachments(commandBuffer);
        commandBuffer.ClearRenderTarget(true, true, new Color(0, 0, 0, 0), 1);
        commandBuffer.SetViewport(c.SceneViewport);
        commandBuffer.SetViewProjectionMatrices(camera.WorldToCameraMatrix, camera.ProjectionMatrix);
        // Binding, clear and matrices must reach the context before the draw is queued there.
        // Clearing the buffer afterwards keeps the same commands from running again at its next
        // execution.
        context.ExecuteCommandBuffer(commandBuffer);
        commandBuffer.Clear();

        var drawing = new DrawingSettings(PrepassTagId, new SortingSettings(camera) { Criteria = SortingCriteria.CommonOpaque })
        {
            EnableDynamicBatching = false,
            EnableInstancing = true,
            PerObjectData = PerObjectData.None,
        };
        // The full rendering-layer mask excludes nothing, so the queue range and LayerMask do the
        // selecting.
        var filtering = new FilteringSettings(RenderQueueRange.Opaque, c.ConfigAsset.LayerMask, uint.MaxValue) { ExcludeMotionVectorObjects = false };
        context.DrawRenderers(c.CullingResults, ref drawing, ref filtering);
    }

    public override void Discard(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (Config.PrepassEnabled)
        {
            commandBuffer.ReleaseTemporaryRT(Config.PrepassTextureId);
        }
    }
}
