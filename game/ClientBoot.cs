using Deduz;
using Playhost;
using Playhost.Rendering;
using QorRender;
using Vantor.Analytics;
using Vantor.Battle.Services;
using Vantor.Context;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Vantor.Services;
using Vantor.Services.Qualities;
using Vantor.Signals;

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
        // The application's own services, in the start-up order, before the first scene. The only backend host
        // here is "local", which has no analytics: it stays not ready and sends nothing.
        await Kernel.PushStorey(new NetworkAnalyticsService());
        var paused = new SceneObject("pause signals").AddComponent<PauseSignals>();
        var analytics = await Kernel.PushStorey(new ClientAnalyticsService(new MetaHostId(ClientAnalyticsService.LocalHost), new TallylineClientAnalytics(), resources, paused.Dispatcher));
        await Kernel.PushStorey(new ScreenResolutionScaleService(analytics.ClientAnalytics));
        await Kernel.PushStorey(new QualityService());
        await Kernel.PushStorey(new SoundService(resources));
        await Kernel.PushStorey(new HapticService());
        ApplicationContext.MarkLoaded();
        await scenes.SwitchScene(firstScene, CancellationToken.None);
    }
}

/// <summary>Raises the application-paused signal when the window loses or regains the application.</summary>
public sealed class PauseSignals : Behaviour
{
    public SignalDispatcher<ApplicationPausedSignal> Dispatcher { get; } = new();

    protected override void Awake() => Scene.DontDestroyOnLoad(SceneObject);

    protected override void OnApplicationPause(bool pauseStatus) => Dispatcher.Dispatch(new ApplicationPausedSignal(pauseStatus));
}
