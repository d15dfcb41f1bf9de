using Playhost;
using Playhost.Rendering;

namespace QorRender;

/// <summary>
/// One step of drawing a camera. Every stage of a configuration initialises (acquiring its targets) before any
/// renders, and discards (releasing them) only after all have rendered.
/// </summary>
public abstract class Stage
{
    protected Stage(string name, Config config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Name = name;
        Config = config;
    }

    public string Name { get; set; }

    public Config Config { get; }

    public AttachmentDescriptor ColorAttachment { get; protected set; }

    public AttachmentDescriptor DepthAttachment { get; protected set; }

    public virtual void Initialize(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
    }

    public virtual void Render(ScriptableRenderContext context, CommandBuffer commandBuffer, Camera camera)
    {
    }

    public virtual void Discard(ScriptableRenderContext context, CommandBuffer commandBuffer)
    {
    }

    /// <summary>Records binding the stage's two attachments with their load and store actions.</summary>
    protected void BindAttachments(CommandBuffer commandBuffer)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        var c = ColorAttachment;
        var d = DepthAttachment;
        commandBuffer.SetRenderTarget(c.LoadStoreTarget, c.LoadAction, c.StoreAction, d.LoadStoreTarget, d.LoadAction, d.StoreAction);
    }
}

/// <summary>The depth prepass stage; the desktop client draws no prepass, so it records nothing.</summary>
public sealed class PrepassStage(Config config) : Stage("Prepass Stage", config);

/// <summary>The main-light shadow stage; shadow maps are not drawn yet, so it records nothing.</summary>
public sealed class ShadowMLStage(Config config) : Stage("Shadow ML Stage", config);

/// <summary>The additional-light shadow stage; shadow maps are not drawn yet, so it records nothing.</summary>
public sealed class ShadowALStage(Config config) : Stage("Shadow AL Stage", config);

/// <summary>The post-processing stage; post-processing is not drawn yet, so it records nothing.</summary>
public sealed class PostFXStage(Config config) : Stage("PostFX Stage", config);
