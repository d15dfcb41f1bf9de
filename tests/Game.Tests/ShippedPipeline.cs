using Desktop.Tests;
using Playhost;
using Playhost.Rendering;
using QorRender;
using Vantor.Game;

namespace Game.Tests;

/// <summary>The scene and render state frame tests start from, with the content's render pipeline.</summary>
internal static class ShippedPipeline
{
    /// <summary>A fresh engine in the test's host, with the shipped content registered and its pipeline active; on the GL thread.</summary>
    public static void Use(GpuFixture.GpuHost host)
    {
        host.Renew();
        TextResources.Register(typeof(Vantor.Content.SampleCatalog).Assembly);
        GraphicsSettings.RenderPipelineAsset = Resources.Load<PipelineAsset>(GameWindow.PipelineAddress);
    }
}
