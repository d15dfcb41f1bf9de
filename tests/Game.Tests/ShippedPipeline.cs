using Playhost;
using Playhost.Rendering;
using QorRender;
using Vantor.Game;

namespace Game.Tests;

/// <summary>The scene and render state frame tests start from, with or without the content's render pipeline.</summary>
internal static class ShippedPipeline
{
    public static void Reset()
    {
        RenderPipelineManager.Reset();
        Scene.Reset();
        Shader.ResetGlobals();
        RenderSettings.Reset();
        GraphicsSettings.RenderPipelineAsset = null;
    }

    /// <summary>A clean scene with the shipped content registered and its pipeline active.</summary>
    public static void Use()
    {
        Reset();
        TextResources.Register(typeof(Vantor.Content.SampleCatalog).Assembly);
        GraphicsSettings.RenderPipelineAsset = Resources.Load<PipelineAsset>(GameWindow.PipelineAddress);
    }
}
