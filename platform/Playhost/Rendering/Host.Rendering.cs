using Playhost.Rendering;

namespace Playhost;

public partial class Host
{
    // The rendering side of the run: shaders and global values, layers, environment, pipeline switches and the pipeline.
    internal readonly Shader.State ShaderState = new();
    internal readonly SortingLayers.State SortingLayerState = new();
    internal readonly PhysicsLayers.State PhysicsLayerState = new();
    internal readonly RenderSettings.State RenderSettingsState = new();
    internal readonly GraphicsSettings.State GraphicsSettingsState = new();
    internal readonly RenderPipelineManager.State PipelineState = new();

    /// <summary>Disposes this host's render pipeline, if it made one; the host's end calls it.</summary>
    internal void EndRendering()
    {
        using var entered = Use();
        RenderPipelineManager.DisposePipeline();
    }
}
