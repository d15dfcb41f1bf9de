using Deduz;
using Playhost;
using TQ.Common.Playhost;
using Vantor;
using Vantor.Analytics;
using Vantor.Battle.Content;
using Vantor.Battle.Services;
using Vantor.Content;
using Vantor.Context;
using Vantor.Game;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Gateway.Hosting;
using Vantor.Gateway.Testing;
using Vantor.Services;

namespace Game.Tests.Startup;

/// <summary>
/// The client's start-up as the composition builds it without a window, against a backend peer in the process (its
/// manifest, its echo) and with the local stand-ins of the rest unless a test gives another meta module, on a fake
/// frame clock: consent windows that answer at once, client analytics that record, and a data folder of its own.
/// </summary>
internal sealed class StartupHarness : IDisposable
{
    private readonly HeadlessHost _host = new();

    public const float FrameLength = 0.05f;

    private readonly SynchronizationContext? _previous = SynchronizationContext.Current;
    private IDisposable? _setScope;
    private readonly IDisposable _scope;
    private readonly string _folder;
    private readonly bool _ownsFolder;
    private readonly TestPeer? _peer;
    private readonly bool _ownsPeer = true;
    private readonly bool _hostedBattles;

    /// <param name="meta">The local stand-ins' answers and the device clock, which the peer runs on too; the consent windows, the client analytics and the backend are the harness's.</param>
    /// <param name="module">Makes the meta module from the local one the options give; the local one unless set.</param>
    /// <param name="peer">The peer's settings (its manifest's flags); the defaults unless set.</param>
    /// <param name="apart">The start-up is told of the peer as of one started apart: its addresses and authority file only.</param>
    /// <param name="catalog">The catalog the peer publishes and runs (a season around today, say); the sample unless set.</param>
    /// <param name="privateSocket">The peer has the private socket the game's own peer has, which the game's link goes through.</param>
    /// <param name="hostedBattles">The network battle is the battle content's own, which joins the peer's battle server; an empty stand-in unless set.</param>
    /// <param name="peerClock">The peer's own clock, as of a peer on another machine; the device clock of <paramref name="meta"/> unless set.</param>
    public StartupHarness(MetaGameOptions? meta = null, Func<MetaGameModule, IMetaModule>? module = null, PeerSettings? peer = null, bool apart = false,
        IReadOnlyList<Veltrix.Domain.Model.Catalogs.CatalogPart>? catalog = null, bool privateSocket = false, bool hostedBattles = false,
        TimeProvider? peerClock = null)
    {
        _hostedBattles = hostedBattles;
        _folder = Directory.CreateTempSubdirectory("startup-").FullName;
        _ownsFolder = true;
        // Started off the frame context, which nothing pumps while this waits.
        // The peer's clock is the device clock the options give the client, so a test moves both at once.
        _peer = Task.Run(() => TestPeer.StartAsync(clock: peerClock ?? meta?.Clock, settings: peer, configure: o => o with { PingPort = 0, CatalogParts = catalog ?? o.CatalogParts, PrivateSocket = privateSocket }))
            .GetAwaiter().GetResult();
        if (catalog is not null)
        {
            ((Vantor.Gateway.Execution.SampleCatalogRepository)_peer.Peer.Engine.Catalogs).Catalog = Veltrix.Domain.Model.Catalogs.Catalog.FromParts(catalog);
        }

        try
        {
            var backend = apart ? GameBackend.Remote(RemoteOf(_peer)) : GameBackend.InProcess(_peer.Peer);
            Services = Start(meta, module, backend);
        }
        catch
        {
            StopPeer();
            throw;
        }

        _scope = Kernel.GrabScope();
        Base = Kernel.Storeys.Count;
    }

    /// <summary>
    /// The start-up of a client whose peer another process runs, over a data folder that outlives it: a child process
    /// the test's process can end at any moment. Neither the peer nor the folder is the harness's.
    /// </summary>
    public StartupHarness(RemoteBackend remote, string folder)
    {
        _folder = folder;
        Services = Start(null, null, GameBackend.Remote(remote));
        _scope = Kernel.GrabScope();
        Base = Kernel.Storeys.Count;
    }

    /// <summary>The start-up of one of several clients of a peer in the process that the test runs and stops.</summary>
    public StartupHarness(TestPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        _folder = Directory.CreateTempSubdirectory("startup-").FullName;
        _ownsFolder = true;
        _peer = peer;
        _ownsPeer = false;
        Services = Start(null, null, GameBackend.InProcess(peer.Peer));
        _scope = Kernel.GrabScope();
        Base = Kernel.Storeys.Count;
    }

    /// <summary>How a client started apart reaches the peer: its addresses and authority file only.</summary>
    public static RemoteBackend RemoteOf(TestPeer peer) =>
        new("127.0.0.1", peer.Endpoint.Port, peer.Peer.CaCertificatePath, peer.Peer.PingEndpoint!.Port, new Uri(peer.WebEndpoint, "meta/manifest"));

    private MetaServiceSet Start(MetaGameOptions? meta, Func<MetaGameModule, IMetaModule>? module, GameBackend backend)
    {
        // The harness's own host is new: nothing of an earlier start-up is left to reset.
        Frames = FrameSynchronizationContext.Install();
        TextResources.Register(typeof(SampleCatalog).Assembly);
        var local = new MetaGameModule((meta ?? new MetaGameOptions()) with
        {
            ShowGdprWindow = () =>
            {
                GdprShown++;
                return Task.FromResult(GdprAnswer);
            },
            ShowTcfWindow = () =>
            {
                TcfShown++;
                return Task.CompletedTask;
            },
            CreateClientAnalytics = () =>
            {
                var analytics = new RecordingAnalytics();
                Analytics.Add(analytics);
                return analytics;
            },
            Backend = backend,
        });
        // A mount an earlier start-up left in flight ends first: the set is pushed onto a free kernel, as in the game.
        var idle = Kernel.WaitMountQueue(CancellationToken.None);
        Assert.True(StepUntil(() => idle.IsCompleted), "an earlier start-up's mount did not end");
        // The set, and what the code-loaded hook mounts, lie below the harness's scope, as below the root services in the game.
        _setScope = Kernel.GrabScope();
        var client = ClientComposition.Compose(_host, new ClientOptions
        {
            Headless = true,
            DataFolder = _folder,
            Seed = 7,
            Mode = "satchel-short",
            Report = Reports.Add,
            Backend = backend,
            Meta = [module is null ? local : module(local)],
        });
        // The phases as a window runs them as it opens; the tests load the root services and the first scene themselves.
        _host.RunStartup();
        // An empty network battle stands in for the battle content's own.
        if (!_hostedBattles)
        {
            SceneManager.Unregister(NetworkBattleScene);
            SceneManager.Register(NetworkBattleScene, static () => new SceneObject("network battle"));
        }
        return client.Meta;
    }

    public const string NetworkBattleScene = "NetworkBattle";

    /// <summary>
    /// An account on the peer, brought to the step and then changed by the commands, whose token the start-up's
    /// credential store holds: the player the next start-up signs in as. Its player id.
    /// </summary>
    public string Account(Vantor.Meta.Model.SatchelModel.OnboardingStep step, params Veltrix.Sandbox.ICommand[] commands)
    {
        var (playerId, token) = CreateAccount(Peer, step, commands);
        ClientPrefs.AuthToken = token;
        return playerId;
    }

    /// <summary>An account on the peer, as <see cref="Account"/> makes it: its player id and the token that signs in as it.</summary>
    public static (string PlayerId, string Token) CreateAccount(TestPeer peer, Vantor.Meta.Model.SatchelModel.OnboardingStep step,
        params Veltrix.Sandbox.ICommand[] commands) => CreateAccount(peer, step, TimeProvider.System, commands);

    /// <summary>An account on the peer whose commands run by the clock given: the peer's own, when it is not the machine's.</summary>
    public static (string PlayerId, string Token) CreateAccount(TestPeer peer, Vantor.Meta.Model.SatchelModel.OnboardingStep step, TimeProvider clock,
        params Veltrix.Sandbox.ICommand[] commands)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var token = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        var account = peer.Peer.Store.CreateAccount(Vantor.Gateway.Storage.GatewayStore.HashToken(token), Vantor.Gateway.Handlers.NewPlayer.Bytes(now), now);
        Veltrix.Sandbox.ICommand[] all = [new Vantor.Meta.Model.Commands.ActualizePlayerCommand(),
            new Vantor.Meta.Model.Commands.Cheats.SetOnboardingStepCommand { StepId = (int)step }, .. commands];
        Task.Run(async () =>
        {
            foreach (var command in all)
            {
                await peer.Peer.Engine.ExecuteAsync(account.PlayerId, Veltrix.Infrastructure.TransactionId.Generate(), command, new Veltrix.Common.SeededRandom(7),
                    clock.GetUtcNow().UtcDateTime);
            }
        }).GetAwaiter().GetResult();
        return (account.PlayerId, token);
    }

    public static Kernel Kernel => RootContext.Kernel;

    /// <summary>The kernel's height before the harness pushed anything but the meta set.</summary>
    public int Base { get; }

    /// <summary>The backend peer the start-up reads its manifest from and pings.</summary>
    public TestPeer Peer => _peer ?? throw new InvalidOperationException("The peer runs in another process.");

    /// <summary>The flags of the peer's manifest, which a test may change while it runs.</summary>
    public ManifestSettings Manifest => Peer.Peer.Options.Settings.Manifest;

    /// <summary>The meta modules' set the composition made.</summary>
    public MetaServiceSet Services { get; }

    public List<string> Reports { get; } = [];

    /// <summary>The client analytics of each run of the start-up, in order.</summary>
    public List<RecordingAnalytics> Analytics { get; } = [];

    public int GdprShown { get; private set; }

    public int TcfShown { get; private set; }

    public bool GdprAnswer { get; set; } = true;

    /// <summary>The names of the storeys the harness's scope holds, bottom first.</summary>
    public string[] Storeys => [.. Kernel.Storeys.Skip(Base).Select(static s => s.GetType().Name)];

    // The frame context this harness installed. The test framework wraps the context a test runs under and waits
    // after the test for every callback posted through its wrapper; a continuation posted there after the last frame
    // (a reply that came late) would never run. Frames run with the harness's own context current instead; one per
    // thread, as two clients may step side by side.
    [ThreadStatic]
    private static FrameSynchronizationContext? Frames;

    public static void Step(int frames = 1)
    {
        if (Frames is { } context && SynchronizationContext.Current != context)
        {
            SynchronizationContext.SetSynchronizationContext(context);
        }

        for (var i = 0; i < frames; i++)
        {
            HostFrame.Run(FrameLength);
        }
    }

    /// <summary>Whether stepping presses through the opening comics as a new player would; a test of the comics turns it off.</summary>
    public static bool PagesComics { get; set; } = true;

    /// <summary>Steps until the condition holds, for at most the frames and three minutes or more (see below): the language provider loads on a worker thread.</summary>
    public static bool StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        // Three minutes for worker threads, more for a caller that asks for many frames: the deadline only guards
        // against a hang, as the wait ends on its condition; at a load of 250 on 15 cores the start-up reached the lobby
        // in a minute, and a battle scene loaded in more than ten seconds at a load of a hundred.
        var deadline = Environment.TickCount64 + Math.Max(180_000, maxFrames * 5L);
        // A wait for the peer (a sign-in, a reload) is wall time: on a loaded machine the frames run out before the
        // answer comes, so a long wait goes on stepping until its deadline. A short one is a wait of so many frames.
        var byTime = maxFrames >= 1000;
        for (var i = 0; (i < maxFrames || byTime) && !done() && Environment.TickCount64 < deadline; i++)
        {
            if (PagesComics && Scene.FindFirstObjectOfType<ComicsView>() is { Current: { Rect.SceneObject.ActiveInHierarchy: true } page })
            {
                page.Control.OnClick.Invoke();
            }

            Step();
            Thread.Sleep(1);
        }

        return done();
    }

    /// <summary>Mounts the root services as the scene hook does and steps until they are.</summary>
    public void LoadRoot()
    {
        var load = ApplicationContext.LoadServices(Kernel, CancellationToken.None);
        Assert.True(StepUntil(() => load.IsCompleted), "the root services did not mount");
        load.GetAwaiter().GetResult();
    }

    /// <summary>Loads the start-up scene as the host does and steps until a lobby has shown its screen, or the frames run out.</summary>
    public bool StartUp(Func<bool>? until = null)
    {
        SceneManager.LoadSceneNow(StartupScenes.BootstrapScene, LoadSceneMode.Single);
        return StepUntil(until ?? LobbyShown);
    }

    public bool LobbyShown() => Scene.FindFirstObjectOfType<MetaBootstrap>() is { Started.IsCompletedSuccessfully: true }
        && Scene.FindFirstObjectOfType<ApplicationBootstrap>() is null;

    /// <summary>The steps the funnel's events carried, in the order the last run's analytics got them.</summary>
    public string[] Steps(string funnel, int run = -1) =>
        [.. Analytics[run < 0 ? Analytics.Count + run : run].Events.Where(e => e.Name == funnel).Select(static e => (string)e[AnalyticsFunnel.StepParamKey]!)];

    public void Dispose()
    {
        PagesComics = true;
        _scope.Dispose();
        _setScope?.Dispose();
        // What the start-up registered goes with the host.
        _host.Dispose();
        Frames = null;
        SynchronizationContext.SetSynchronizationContext(_previous);
        StopPeer();
        if (_ownsFolder)
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private void StopPeer()
    {
        if (_ownsPeer && _peer is { } peer)
        {
            Task.Run(() => peer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }
}
