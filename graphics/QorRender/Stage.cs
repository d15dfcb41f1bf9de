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
