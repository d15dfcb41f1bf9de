using Deduz;
using Playhost;
using Playhost.Rendering;
using QorRender;
using Vantor.Battle.Services;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Services;
using Vantor.Services.Qualities;

namespace Vantor.Game;

/// <summary>The root services in their start-up order, then the first scene.</summary>
public static class ClientBoot
{
    public static Kernel Kernel => RootContext.Kernel;

    public const string PipelineAddress = "Configs/Render/Pipeline";

    public static async Task Start(SceneId firstScene)
    {
        // Every frame from here on is drawn by the render pipeline.
        GraphicsSettings.RenderPipelineAsset = Resources.Load<PipelineAsset>(PipelineAddress)
            ?? throw new InvalidOperationException("The render pipeline asset '" + PipelineAddress + "' is missing.");
        var resources = new ResourceService();
        var popups = new PopupService(resources);
        await Kernel.PushStorey(resources);
        await Kernel.PushStorey(popups);
        var scenes = await Kernel.PushStorey(new SceneService(resources));
        await Kernel.PushStorey(new UiStylesService(resources));
        // The last battle's result outlives the battle scene.
        await Kernel.PushStorey(new BattleResultService());
        // The application's own services, in the start-up order, before the first scene.
        await Kernel.PushStorey(new ScreenResolutionScaleService(new LoggedAnalytics()));
        await Kernel.PushStorey(new QualityService());
        ApplicationContext.MarkLoaded();
        await scenes.SwitchScene(firstScene, CancellationToken.None);
    }
}
