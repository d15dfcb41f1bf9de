/*
 * Records the last drawing of a camera's frame: up to two procedural draws, one for colour and one
 * for depth, into targets the camera owns. Initialize describes those targets from the settings
 * Config resolved for this camera, and Render binds, clears and fills them. Which draws happen
 * follows the same store flags that decide whether the targets are kept.
 */
using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>
/// The final copy of extended rendering: the post-processed image (or the scene colour) and the scene depth into the
/// camera's own targets, the drawn viewport stretched over the camera's pixel rectangle through "_ScaleBias".
/// </summary>
public sealed class BlitStage : Stage
{
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    public static readonly int ScaleBiasId = Shader.PropertyToID("_ScaleBias");

    private readonly Material? _material;

    public BlitStage(Config config)
        : base("Blit Stage", config)
    {
        // Without a shader name there is no material, and Render then clears the targets but draws
        // nothing.
        if (config.ConfigAsset.BlitShader is { Length: > 0 } shader)
        {
            _material = new Material(shader) { Name = "Blit" };
        }
    }

    /// <summary>
    /// The values go to DrawProcedural as shader pass indices, so they have to match the pass order
    /// in the blit shader.
    /// </summary>
    public enum ShaderPass
    {
        ColorBlit = 0,
        DepthBlit = 1,
    }

    public override void Initialize(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
        var c = Config;
        // Old contents needn't be loaded, since Render clears colour and depth before it draws.
        ColorAttachment = new AttachmentDescriptor(c.SceneColorFormat)
        {
            LoadStoreTarget = c.CameraColor,
            LoadAction = RenderBufferLoadAction.DontCare,
            StoreAction = c.StoreColor ? RenderBufferStoreAction.Store : RenderBufferStoreAction.DontCare,
        };
        DepthAttachment = new AttachmentDescriptor(c.SceneDepthFormat)
        {
            LoadStoreTarget = c.CameraDepth,
            LoadAction = RenderBufferLoadAction.DontCare,
            StoreAction = c.StoreDepth ? RenderBufferStoreAction.Store : RenderBufferStoreAction.DontCare,
        };
    }

    public override void Render(ScriptableRenderContext context, CommandBuffer commandBuffer, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(commandBuffer);
        ArgumentNullException.ThrowIfNull(camera);
        var c = Config;
        if (!c.BlitEnabled)
        {
            return;
        }

        BindAttachments(commandBuffer);
        commandBuffer.ClearRenderTarget(true, true, new Color(0, 0, 0, 0), 1);
        commandBuffer.SetViewport(camera.PixelRect);
        commandBuffer.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        commandBuffer.SetGlobalVector(ScaleBiasId, c.SceneScaleBias);
        if (_material is not null)
        {
            // An output that won't be stored isn't drawn either.
            if (c.StoreColor)
            {
                commandBuffer.SetGlobalTexture(MainTexId, c.PostFXEnabled ? Config.PostfxmapTextureId : Config.SceneColorId);
                commandBuffer.DrawProcedural(Matrix4x4.Identity, _material, (int)ShaderPass.ColorBlit, 3);
            }

            if (c.StoreDepth)
            {
                // Both draws read the same texture property. Commands run in the order recorded,
                // so each draw sees the texture set just before it.
                commandBuffer.SetGlobalTexture(MainTexId, Config.SceneDepthId);
                commandBuffer.DrawProcedural(Matrix4x4.Identity, _material, (int)ShaderPass.DepthBlit, 3);
            }
        }

        context.ExecuteCommandBuffer(commandBuffer);
        commandBuffer.Clear();
    }
}
