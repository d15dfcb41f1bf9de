using System.Globalization;
using Playhost;
using Playhost.Audio;
using Playhost.Desktop;
using Playhost.Desktop.Audio;
using Playhost.Native;
using Playhost.Native.Services;
using Playhost.Rendering;
using QorRender;
using TQ.Common.Net;
using TQ.Common.Playhost;
using TQ.NativeServices;
using TQ.NativeServices.Core;
using TQ.NativeServices.Crashlytics;
using Vantor.Battle.Content;
using Vantor.Content;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Services;
using Vantor.Meta.Model.SatchelModel.Catalog;

namespace Vantor.Game;

/// <summary>What the client is built from: the command line's choices, and what a test or a benchmark gives instead.</summary>
public sealed record ClientOptions
{
    /// <summary>No window: nothing is drawn and the caller steps the frames and loads the first scene.</summary>
    public bool Headless { get; init; }

    /// <summary>The player's data folder; the platform's unless set.</summary>
    public string? DataFolder { get; init; }

    /// <summary>
    /// The account's folder ("--profile"): the client token's credential store and the hosted peer's data folder
    /// ("gateway/" in it); the data folder unless set.
    /// </summary>
    public string? Profile { get; init; }

    /// <summary>The local battle's match seed ("--seed").</summary>
    public ulong? Seed { get; init; }

    /// <summary>The local battle's match definition ("--mode"); the battle content's default unless set.</summary>
    public string? Mode { get; init; }

    /// <summary>The start-up ends in the local battle ("--battle").</summary>
    public bool Battle { get; init; }

    /// <summary>The start-up ends in the battle tutorial ("--tutorial").</summary>
    public bool Tutorial { get; init; }

    public bool BagExport { get; init; }

    /// <summary>The network battle to join ("--join").</summary>
    public NetworkGameDefinition? Join { get; init; }

    /// <summary>The PEM file of the only certificates trusted ("--trust-roots").</summary>
    public string? TrustRoots { get; init; }

    /// <summary>The link the game was opened by ("--deep-link").</summary>
    public Uri? DeepLink { get; init; }

    /// <summary>Where the report lines go ("--report" in the window: standard output); none unless set.</summary>
    public Action<string>? Report { get; init; }

    /// <summary>A backend peer started apart ("--gateway"); without one a window run hosts the local peer in its process.</summary>
    public RemoteBackend? Gateway { get; init; }

    /// <summary>Whether a found network game is kept to go back into after a restart ("--rejoin"); the stored setting unless set.</summary>
    public bool? Rejoin { get; init; }

    /// <summary>A game server's address the next search joins as a spectator ("--spectate").</summary>
    public string? Spectate { get; init; }

    /// <summary>A scripted platform account's sign-in code the sign-in sends ("--platform-account"); none unless set.</summary>
    public string? PlatformAccount { get; init; }

    /// <summary>The backend the start-up talks to, once chosen; set by the composition, or given by a test.</summary>
    public GameBackend? Backend { get; init; }

    /// <summary>
    /// The meta services' modules in order, a later one taking over what an earlier one also registers; the local
    /// module of the backend's session and the stand-ins unless set.
    /// </summary>
    public IReadOnlyList<IMetaModule>? Meta { get; init; }

    /// <summary>What a tool adds once the first scene is built (a gallery's driver), after the composition's own hooks.</summary>
    public Action? AfterFirstScene { get; init; }
}

/// <summary>A client put together on its host: the options as composed, the meta modules' set and the backend it talks to.</summary>
public sealed record ComposedClient(Playhost.Host Host, ClientOptions Options, MetaServiceSet Meta, GameBackend Backend);

/// <summary>
/// The one place the client is put together, in its order: the command line's checks, the trust roots and the launch
/// link, the modules of the meta services, the start-up hooks, the host (a window, or none for tests), the game's
/// content, then the frames.
/// </summary>
public static class ClientComposition
{
    private static readonly Trace Log = Trace.ForType(typeof(ClientComposition));

    /// <summary>The game's command line, as the executable's entry point runs it; the exit code.</summary>
    public static int Run(string[] args) => Run(args, null);

    /// <summary>The game's command line with what a tool changes in its options (a gallery's driver, say); the exit code.</summary>
    public static int Run(string[] args, Func<ClientOptions, ClientOptions>? adjust)
    {
        ArgumentNullException.ThrowIfNull(args);
        // The desktop's native side answers the bridge before anything, the log's targets included, asks it.
        DesktopSide.Install();
        var parsed = GameWindow.TryParse(args, out var line, out var problem);
        if (parsed && line.ConnectSeconds is { } connect)
        {
            // How long a network battle's connect waits for the battle server's answer before the attempt fails (3 s unless given).
            Wirecell.SmartSock.DefaultConnectionTimeout = connect * 1000;
        }

        GameLog.Start(parsed ? line.Seed : null, DateTime.UtcNow, console: parsed && line.Report);
        // SIGTERM and SIGINT are the game's from its log on: the peer's web host must not take them for itself, and
        // one from here stops the start-up where it stands.
        using var signals = new ShutdownSignals();
        if (NativeArenas.Failed)
        {
            Log.Warning(NativeArenas.Line());
        }
        else
        {
            Log.Info(NativeArenas.Line());
        }

        StartupTimeline.End("process");
        StartupTimeline.Begin("options");
        try
        {
            return parsed ? Run(adjust is null ? Options(line) : adjust(Options(line)), signals) : Refuse(problem + Environment.NewLine + GameWindow.Usage, "the command line: " + problem);
        }
        finally
        {
            GameLog.Flush();
        }
    }

    /// <summary>Runs the client in the desktop window until it closes; the exit code, 2 when the options are refused.</summary>
    public static int Run(ClientOptions options)
    {
        // SIGTERM and SIGINT are the game's from here on: the peer's web host must not take them for itself.
        using var signals = new ShutdownSignals();
        return Run(options, signals);
    }

    private static int Run(ClientOptions options, ShutdownSignals signals)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Headless)
        {
            throw new ArgumentException("A headless client is stepped by its caller: use " + nameof(Compose) + " on a host without a window.", nameof(options));
        }

        try
        {
            return Start(options, signals);
        }
        finally
        {
            // What was started is released by now: the window closed, the peer stopped.
            if (signals.First is { } signal)
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"{signal}: the game closed {signals.SinceFirst.TotalMilliseconds:0} ms after it"));
            }
        }
    }

    // The phases in order; a stop signal in one ends the start at the next check, with what was started released.
    private static int Start(ClientOptions options, ShutdownSignals signals)
    {
        // 0. The desktop's native side behind the bridge (once per process).
        DesktopSide.Install();

        // 1. The choices and the catalog are checked before anything starts; a refusal leaves nothing behind.
        BattleContent.Settings settings;
        try
        {
            if (Check(options, out settings) is { } refused)
            {
                return refused;
            }
        }
        catch (CatalogRefusedException e)
        {
            return Fail("game: " + e.Message);
        }

        if (signals.Requested)
        {
            return Stopped(signals);
        }

        // 2. The backend: the local peer in this process unless one started apart is named; it stops after the window.
        GameBackend backend;
        try
        {
            var account = options.Profile is { } profile ? Path.GetFullPath(profile) : null;
            StartupTimeline.EndBegun("options");
            using var phase = StartupTimeline.Phase("peer");
            backend = options.Backend ?? (options.Gateway is { } remote ? GameBackend.Remote(remote)
                : Task.Run(() => GameBackend.StartLocalAsync(account, signals.Stopping)).GetAwaiter().GetResult());
        }
        catch (OperationCanceledException) when (signals.Requested)
        {
            return Stopped(signals);
        }
        catch (Exception e)
        {
            return Fail("backend: the local peer did not start: " + e.Message);
        }

        using var stop = new BackendStop(options.Backend is null ? backend : null);
        if (signals.Requested)
        {
            return Stopped(signals);
        }

        StartupTimeline.Begin("compose");
        var host = Playhost.Host.Current;

        // 3.-4. The meta modules and the start-up hooks, the content among them.
        Compose(host, options with { Backend = backend }, settings);
        if (options.Report is not null)
        {
            Console.SetOut(TQ.Common.Utils.StandardStreams.Output());
        }

        if (signals.Requested)
        {
            return Stopped(signals);
        }

        // 5. The window over the host, which runs the hooks at its phases; the first scene is the build list's first.
        StartupTimeline.EndBegun("compose");
        StartupTimeline.Begin("window");
        try
        {
            return RunWindow(options, host, signals) ? 0 : Stopped(signals);
        }
        catch (WindowUnavailableException e)
        {
            // Whatever the start-up made goes as after a quit; the peer stops and the log is flushed as the run unwinds.
            StopClients(host);
            return Fail("game: could not open its window: " + e.Message);
        }
    }

    // A start-up a signal stopped ends as a quit does, with exit code 0; the line names the phase it stood in.
    private static int Stopped(ShutdownSignals signals)
    {
        Log.Info(signals.First + ": the start-up stopped in its " + (StartupTimeline.Current ?? "first") + " phase");
        return 0;
    }

    // 5.-7. The window over the host, which runs the hooks at its phases, its frames until it closes, and the clients' stop;
    // false when a signal stopped the start-up before its first scene.
    private static bool RunWindow(ClientOptions options, Playhost.Host host, ShutdownSignals signals)
    {
        if (signals.Requested)
        {
            return false;
        }

        using var window = new DesktopHost(new HostOptions { Title = GameWindow.Title, Width = GameWindow.Width, Height = GameWindow.Height }, host);
        // From here a signal asks the window to quit, one that came already at once: the window's start-up stops
        // where it stands (no art, no scene), and its frames end.
        signals.Attach(window.RequestQuit);
        if (signals.Requested)
        {
            StopClients(host);
            return false;
        }

        using var audio = new AudioEngine(new DesktopAudioBackend(), static path => TextResources.LoadBytes("Audio/" + path));
        // Before the first scene's hooks: the root services' sound service takes the engine when it mounts.
        AudioEngine.Current = audio;
        window.Loaded += static _ =>
        {
            StartupTimeline.End("window");
            StartupTimeline.Begin("bootstrap");
        };

        if (options.Report is not null)
        {
            window.Updated += DeviceReport.Of();
        }

        // 6. The frames, until the window closes or a signal asks for the same end.
        window.RunWindow();

        // 7. What talks to the peer stops before it: the root kernel's storeys (the meta session, the battle client)
        // unwind as the quit goes, and at the latest here; the peer and its battle servers stop after the window.
        StopClients(host);
        using var entered = host.Use();
        return !signals.Requested || StartupHooks.HasRun(StartupPhase.AfterFirstSceneLoaded);
    }

    // Idempotent: a kernel the quit unwound already has nothing left to unmount.
    private static void StopClients(Playhost.Host host)
    {
        using var entered = host.Use();
        try
        {
            RootContext.Kernel.Dispose();
        }
        catch (AggregateException e)
        {
            foreach (var failure in e.InnerExceptions)
            {
                Log.Exception(failure);
            }
        }
    }

    /// <summary>
    /// Puts the client together on the host, with a window or without one alike: the checks, the backend, the meta
    /// modules, and the start-up hooks the host runs at its phases (after the code is loaded: the root kernel's
    /// preparation; before the first scene: the frame context, the meta set at the root kernel's bottom, the game's
    /// content and, in a window, the render pipeline and the root services' mount; after it: the native bridge, the
    /// crash reporter and the sign-in's callbacks). A window runs the phases itself; a host without one is started by
    /// its caller (<see cref="HeadlessHost.RunStartup"/>), who then mounts the root services and loads the first
    /// scene, so a test can stand between the steps. A headless client is given its backend: a peer it runs in the
    /// process (<see cref="ClientOptions.Backend"/>, which it keeps and stops) or one started apart
    /// (<see cref="ClientOptions.Gateway"/>).
    /// </summary>
    /// <exception cref="ArgumentException">The options are refused, or name no backend; the message says why.</exception>
    public static ComposedClient Compose(Playhost.Host host, ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        DesktopSide.Install();
        using var entered = host.Use();
        var problems = new StringWriter();
        if (Check(options, out var settings, problems) is not null)
        {
            throw new ArgumentException(problems.ToString().Trim(), nameof(options));
        }

        var backend = options.Backend ?? (options.Gateway is { } remote ? GameBackend.Remote(remote)
            : throw new ArgumentException("A client composed by its caller is given its backend: a peer it runs (Backend) or one started apart (Gateway).",
                nameof(options)));
        return Compose(host, options with { Backend = backend }, settings);
    }

    private static ComposedClient Compose(Playhost.Host host, ClientOptions options, BattleContent.Settings settings)
    {
        using var entered = host.Use();
        var backend = options.Backend!;
        backend.Announce(options.Report);
        var meta = Modules(options, settings);
        var client = new ComposedClient(host, options, meta, backend);
        RegisterHooks(client, settings);
        return client;
    }

    /// <summary>The battle content's settings of the options.</summary>
    public static BattleContent.Settings BattleSettings(ClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var settings = new BattleContent.Settings { Catalog = (SatchelDefinitionCatalog)Content.SampleCatalog.Load(), MatchSeed = options.Seed };
        settings = options.Mode is { } mode ? settings with { BattleModeId = mode } : settings;
        settings = options.Tutorial ? settings with { Script = GameWindow.TutorialScript } : settings;
        return settings with { BagExport = options.BagExport };
    }

    private static ClientOptions Options(GameWindow.Options line) => new()
    {
        Profile = line.Profile,
        Seed = line.Seed,
        Mode = line.Mode,
        Battle = line.Battle,
        Tutorial = line.Tutorial,
        BagExport = line.BagExport,
        Join = line.Join,
        TrustRoots = line.TrustRoots,
        Gateway = line.Gateway,
        Rejoin = line.Rejoin,
        Spectate = line.Spectate,
        PlatformAccount = line.PlatformAccount,
        DeepLink = line.DeepLink,
        Report = line.Report ? Console.WriteLine : null,
    };

    // A start that cannot go on ends with its one line: standard error gets it as it stands, the log keeps it as well.
    private static int Fail(string line)
    {
        Log.Info(line);
        Console.Error.WriteLine(line);
        return 1;
    }

    private static int Refuse(string shown, string? logged)
    {
        if (logged is not null)
        {
            Log.Info("Refused " + logged);
        }

        Console.Error.WriteLine(shown);
        return 2;
    }

    // The match definition, the profile's folder, the data folder, the trust roots and the launch link.
    private static int? Check(ClientOptions options, out BattleContent.Settings settings, TextWriter? problems = null)
    {
        int Refused(string shown, string? logged)
        {
            problems?.WriteLine(shown);
            return problems is null ? Refuse(shown, logged) : 2;
        }

        settings = BattleSettings(options);
        if (GameWindow.CheckMode(settings.Catalog, settings.BattleModeId) is { } unknown)
        {
            return Refused(unknown, "the command line: " + unknown);
        }

        if (options.Profile is { } profile)
        {
            try
            {
                Directory.CreateDirectory(profile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Refused("--profile: " + e.Message, "the command line: --profile " + e.Message);
            }
        }

        if (options.DataFolder is { } data)
        {
            Application.PersistentDataPath = data;
        }

        // The client token is the account's: it lives in the account's folder.
        CredentialStore.Folder = options.Profile is { } account ? Path.GetFullPath(account) : null;

        if (options.TrustRoots is { } roots)
        {
            try
            {
                TlsTrust.UseRootsFromPemFile(roots);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                return Refused("--trust-roots: " + e.Message, null);
            }
        }

        AsyncWebClient.UseTrust(static () => TlsTrust.Version, TlsTrust.CreateChainPolicy);
        DeepLinking.LaunchLink = options.DeepLink;
        return null;
    }

    // The battle client's storeys first, then the meta services: a later module takes over what both register.
    private static MetaServiceSet Modules(ClientOptions options, BattleContent.Settings settings)
    {
        var firstScene = options.Join is not null ? SceneId.NetworkBattle
            : options.Battle || options.Tutorial ? SceneId.LocalBattle : SceneId.Meta;
        var battle = new BattleClientModule(BattleContent.CreateOptions(settings), LobbyTutorial.OverlayPath, firstScene);
        IReadOnlyList<IMetaModule> meta = options.Meta
            ?? [new MetaGameModule(new MetaGameOptions { Backend = options.Backend, Rejoin = options.Rejoin, Spectate = options.Spectate, Mode = options.Mode,
                PlatformAccount = options.PlatformAccount })];
        return new MetaServiceSet([battle, .. meta]);
    }

    private static void RegisterHooks(ComposedClient client, BattleContent.Settings settings)
    {
        var drawn = !client.Options.Headless;
        if (drawn)
        {
            // The desktop publisher SDK asks for the agreement in the window on the first run of a data folder.
            PublisherSdkSettings.AgreementMode = AgreementMode.Ask;
        }

        StartupHooks.Register(StartupPhase.AfterCodeLoaded, RootContext.OnCodeLoaded);
        // The crash reporter finds its SDK before the dispatch thread starts, so the log lines queued since the start reach it.
        StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, CrashlyticsInit.Initialize);
        StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, CoreInitialization.Initialize);
        StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, PlatformManagement.InternalInitialize);
        // The publisher SDK hands its callbacks to the main thread through an object made before the first scene.
        StartupHooks.Register(StartupPhase.BeforeFirstScene, ZUNO.ZUNODoOnMainThread.OnBeforeFirstScene);
        StartupHooks.Register(StartupPhase.BeforeFirstScene, () =>
        {
            if (drawn)
            {
                // Every frame from here on is drawn by the render pipeline.
                GraphicsSettings.RenderPipelineAsset = Resources.Load<PipelineAsset>(GameWindow.PipelineAddress)
                    ?? throw new InvalidOperationException("The render pipeline asset '" + GameWindow.PipelineAddress + "' is missing.");
            }

            // The root services wait a frame first: the frame context carries them.
            FrameSynchronizationContext.Install();
            // The meta set lies below the root services, so every bootstrap finds it.
            RootContext.Kernel.SyncPush(client.Meta);
            if (drawn)
            {
                ApplicationContext.OnBeforeFirstScene();
            }

            // The content once the device is there, where frames are drawn: the sprites need it. A stop signal
            // before it leaves the art undrawn; the window builds no scene then.
            if (!Application.IsQuitRequested)
            {
                RegisterContent(client.Options, settings, drawn);
            }
        });
        StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, TQ.Auth.Auth.OnAfterFirstSceneLoaded);
        if (client.Options.AfterFirstScene is { } tool)
        {
            StartupHooks.Register(StartupPhase.AfterFirstSceneLoaded, tool);
        }
    }

    /// <summary>The battle's content; where frames are drawn, the board's and the HUD's sprites first, which its templates show.</summary>
    public static void RegisterBattle(BattleContent.Settings settings, bool drawn)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (drawn)
        {
            using var phase = StartupTimeline.Phase("art");
            GameArt.Register(settings.Catalog);
        }

        BattleContent.Register(settings);
    }

    // The scenes, templates and watchers of the game; the sprites and the scene report only where frames are drawn.
    private static void RegisterContent(ClientOptions options, BattleContent.Settings settings, bool drawn)
    {
        GameContent.Register(options.Report ?? (static _ => { }));
        RegisterBattle(settings, drawn);
        if (drawn && options.Report is { } report)
        {
            new SceneObject("report").AddComponent<SceneReport>().Configure(report);
        }

        if (options.Join is { } game)
        {
            // For want of matchmaking the joined game is offered as found, with the stand-in that announces its result.
            var results = new LocalGameResults();
            RootContext.Kernel.SyncPush(results);
            RootContext.Kernel.SyncPush(new JoinedGameService(game));
            BattleWatch.Joined = (game.Id, results);
        }
    }
}

/// <summary>Stops the backend it was given (a peer the composition started) when the window's run ends.</summary>
internal sealed class BackendStop(GameBackend? backend) : IDisposable
{
    // Off the frame context, which no longer pumps once the window closed.
    public void Dispose()
    {
        if (backend is not null)
        {
            Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }
}
