using Deduz;
using Lattix;
using Playhost;
using Playhost.Audio;
using TQ.Common.Playhost;
using Vantor;
using Vantor.Battle;
using Vantor.Battle.Content;
using Vantor.Battle.Services;
using Vantor.Content;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Services;
using Vantor.Signals;
using Vantor.Testing;

namespace BattleClient.Tests;

/// <summary>
/// The client's root services on the root kernel, a stand-in meta scene and the local battle content, on a fake
/// frame clock: every <see cref="Step"/> is one host frame of <see cref="FrameLength"/> seconds.
/// </summary>
internal sealed class LocalBattleHarness : IDisposable
{
    private readonly HeadlessHost _host = new();

    public const float FrameLength = 0.05f;
    public const string MetaScene = "Lobby";

    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private readonly IDisposable _scope;

    /// <param name="rootService">A further root service over the harness's resources, pushed last (the client analytics).</param>
    public LocalBattleHarness(string battleModeId = "satchel-short", ulong? seed = 7, Func<IResourceService, IStorey>? rootService = null, string script = "", string botId = "")
    {
        FrameSynchronizationContext.Install();
        TextResources.Register(typeof(SampleCatalog).Assembly);
        // The frames here run far faster than real time, so the banks the sound service waits for load first.
        AudioBanks.LoadNow(AudioEngine.Current, [.. AudioEngine.Current.Settings.MasterBanks, SoundService.MusicBank]);
        _scope = Kernel.GrabScope();
        SceneManager.Unregister(MetaScene);
        SceneManager.Register(MetaScene, static () => new SceneObject("meta"));
        BattleContent.Unregister();
        BattleContent.Register(new BattleContent.Settings { Catalog = Catalog, BattleModeId = battleModeId, MatchSeed = seed, Script = script, BotId = botId });
        Results = new BattleResultService();
        var boot = Boot(rootService);
        Step();
        while (!boot.IsCompleted)
        {
            Step();
        }

        boot.GetAwaiter().GetResult();
        ApplicationContext.MarkLoaded();
    }

    public static Kernel Kernel => RootContext.Kernel;

    /// <summary>The extracted sample catalog the harness's battles play.</summary>
    public static SatchelDefinitionCatalog Catalog => (SatchelDefinitionCatalog)SampleCatalog.Load();

    public BattleResultService Results { get; }

    public RecordingResources Resources { get; } = new();

    /// <summary>The storeys under the battle: the harness's root services.</summary>
    public int RootStoreys { get; private set; }

    /// <summary>The type names of the storeys above the root services, bottom first.</summary>
    public IReadOnlyList<string> BattleStoreys() => [.. Kernel.Storeys.Skip(RootStoreys).Select(static s => s.GetType().Name)];

    public ISceneService Scenes => Kernel.Locate<ISceneService>();

    public static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            HostFrame.Run(FrameLength);
        }
    }

    /// <summary>
    /// Switches to the local battle and steps until its bootstrap has configured the battle; <paramref name="options"/>
    /// sees the bootstrap's options first, as the scene holds them.
    /// </summary>
    public LocalBattleBootstrap StartLocalBattle(Action<BattleOptions>? options = null)
    {
        _ = Scenes.SwitchScene(SceneId.LocalBattle, CancellationToken.None);
        LocalBattleBootstrap? bootstrap = null;
        if (options is not null)
        {
            Assert.True(StepUntil(() => (bootstrap = Scene.FindFirstObjectOfType<LocalBattleBootstrap>()) is not null, 200));
            Assert.False(bootstrap!.IsConfigured);
            options(bootstrap.battleOptions);
        }

        Assert.True(StepUntil(() => (bootstrap = Scene.FindFirstObjectOfType<LocalBattleBootstrap>()) is { IsConfigured: true }, 200));
        return bootstrap!;
    }

    /// <summary>
    /// Plays the local battle to its end by readying in every packing phase, leaves the result screen as the HUD's
    /// leave control will, and steps until the result is handed over and the meta scene is back.
    /// </summary>
    public void PlayToTheMeta(LocalBattleBootstrap bootstrap, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(bootstrap);
        var state = bootstrap.GameState!;
        var finished = StepUntil(
            () => Results.LastBattleResult is not null && Scenes.ActualScene == SceneId.Meta,
            maxFrames,
            () =>
            {
                var world = state.World;
                if (world.HasComponent<RoundPackingTimer>(state.BattleEntity))
                {
                    bootstrap.playerInput.SetReady();
                }

                if (world.HasComponent<BattleFinished>(state.BattleEntity) && !world.HasTag<LeaveBattleTag>(state.BattleEntity))
                {
                    world.AddTag<LeaveBattleTag>(state.BattleEntity);
                }
            });
        Assert.True(finished, "the match did not finish by tick " + state.Tick);
    }

    /// <summary>Steps until <paramref name="done"/> holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public static bool StepUntil(Func<bool> done, int maxFrames, Action? eachFrame = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return true;
            }

            eachFrame?.Invoke();
            Step();
        }

        return done();
    }

    public void Dispose()
    {
        _scope.Dispose();
        BattleContent.Unregister();
        SceneManager.Unregister(MetaScene);
        _host.Dispose();
        SynchronizationContext.SetSynchronizationContext(_previous);
    }

    private async Task Boot(Func<IResourceService, IStorey>? rootService)
    {
        var resources = Resources;
        await Kernel.Push(resources, CancellationToken.None);
        await Kernel.Push(new PopupService(resources), CancellationToken.None);
        await Kernel.Push(new SceneService(resources), CancellationToken.None);
        await Kernel.Push(Results, CancellationToken.None);
        await Kernel.Push(new ZendeskService(new PauseSignals()), CancellationToken.None);
        if (rootService is not null)
        {
            await Kernel.Push(rootService(resources), CancellationToken.None);
        }

        RootStoreys = Kernel.Storeys.Count;
    }

    /// <summary>Application pauses, which no test raises.</summary>
    private sealed class PauseSignals : ISignalDispatcher<ApplicationPausedSignal>
    {
        public IDisposable Subscribe(Action<ApplicationPausedSignal> handler) => new Unsubscribed();

        private sealed class Unsubscribed : IDisposable
        {
            public void Dispose()
            {
            }
        }
    }

    /// <summary>Records every load by address and every scene load, in order.</summary>
    internal sealed class RecordingResources : ResourceService
    {
        public List<string> Events { get; } = [];

        public override Task<T?> Load<T>(string address, CancellationToken token) where T : class
        {
            Events.Add("load " + address);
            return base.Load<T>(address, token);
        }

        public override Task<SceneHandle> LoadScene(string sceneName, LoadSceneMode mode, CancellationToken token)
        {
            Events.Add("scene " + sceneName + " " + mode);
            return base.LoadScene(sceneName, mode, token);
        }
    }
}
