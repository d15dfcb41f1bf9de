using System.Net;
using System.Security.Cryptography.X509Certificates;
using Vantor.Content;
using Vantor.Gateway.Execution;
using Vantor.Gateway.Handlers;
using Vantor.Gateway.Storage;
using Vantor.Gateway.Web;

namespace Vantor.Gateway.Hosting;

/// <summary>
/// The local backend peer in this process: on 127.0.0.1 only, over TLS with leaf certificates issued at start by the
/// authority of its data folder: the gateway listener with its store and handlers, and the web host. A restart is a
/// stop and a start on the same folder and ports.
/// </summary>
public sealed class GatewayPeer : IAsyncDisposable
{
    private readonly CertificateAuthority _authority;
    private readonly WebHost _web;
    private readonly GatewayListener _gateway;
    private GatewayListener? _private;
    private string? _privateFolder;
    private readonly GatewayStore _store;
    private PingEcho? _ping;
    private System.Security.Cryptography.ECDsa? _storeKey;
    private int _stopped;

    private GatewayPeer(GatewayPeerOptions options, string dataFolder, CertificateAuthority authority, WebHost web, GatewayListener gateway,
        GatewayStore store, HandlerTable handlers, PushHub push, PublishedCatalog catalog, PeerEngine engine, BattleHost battles, MatchmakingHandlers matchmaking)
    {
        Matchmaking = matchmaking;
        Battles = battles;
        Catalog = catalog;
        Options = options;
        DataFolder = dataFolder;
        _authority = authority;
        _web = web;
        _gateway = gateway;
        _store = store;
        Handlers = handlers;
        Push = push;
        Engine = engine;
    }

    public GatewayPeerOptions Options { get; }

    /// <summary>The data folder, as a full path.</summary>
    public string DataFolder { get; }

    /// <summary>The gateway listener's address, 127.0.0.1 and its port.</summary>
    public IPEndPoint Endpoint => _gateway.Endpoint;

    /// <summary>The request kinds served; tests replace a handler with a scripted one here.</summary>
    public HandlerTable Handlers { get; }

    /// <summary>The command engine every <c>execute_command</c> runs through.</summary>
    public PeerEngine Engine { get; }

    /// <summary>The battle servers of the games the peer found, in this process.</summary>
    public BattleHost Battles { get; }

    /// <summary>The find-game requests waiting now.</summary>
    public MatchmakingHandlers Matchmaking { get; }

    /// <summary>Notifications to players' live sessions.</summary>
    public PushHub Push { get; }

    /// <summary>The catalog served over the gateway and the web host; tests publish another set here.</summary>
    public PublishedCatalog Catalog { get; }

    /// <summary>The gateway's store ("gateway.db" of the data folder).</summary>
    public GatewayStore Store => _store;

    /// <summary>How many gateway sessions are open now.</summary>
    public int SessionCount => _gateway.Sessions.Count;

    /// <summary>
    /// The private Unix socket of the gateway (<see cref="GatewayPeerOptions.PrivateSocket"/>), which only this user can
    /// open, or null without one. A client of this process reaches the gateway through it with the same TLS as on the
    /// TCP port, and never shares the TCP port's places of links not signed in.
    /// </summary>
    public string? PrivateSocketPath { get; private set; }

    /// <summary>Links on the private socket that have not signed in now.</summary>
    public int PrivateUnauthenticatedLinks => _private?.UnauthenticatedLinks ?? 0;

    /// <summary>What the gateway's links hold together: links not signed in, bytes of frames arriving and being decoded.</summary>
    public LinkBudget Links => _gateway.Budget;

    /// <summary>The region ping echo's address, or null when none was asked for.</summary>
    public IPEndPoint? PingEndpoint => _ping?.Endpoint;

    /// <summary>The web host's base address, "https://127.0.0.1:PORT/".</summary>
    public Uri WebEndpoint => _web.BaseAddress;

    /// <summary>The authority's certificate, without its key: what a client trusts.</summary>
    public X509Certificate2 CaCertificate { get; private set; } = null!;

    /// <summary>The authority's certificate file ("ca.crt" of the data folder).</summary>
    public string CaCertificatePath => Path.Combine(DataFolder, CertificateAuthority.CertificateFile);

    /// <summary>Prepares the folder, loads or makes its authority and starts listening.</summary>
    /// <exception cref="IOException">The folder cannot be used, or a port is in use; the message names it.</exception>
    /// <exception cref="CertificateAuthorityException">An authority file does not load.</exception>
    /// <exception cref="CatalogRefusedException">The catalog is refused; the message gives every problem.</exception>
    public static async Task<GatewayPeer> StartAsync(GatewayPeerOptions options, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.WebPort);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.WebPort, IPEndPoint.MaxPort);
        ArgumentOutOfRangeException.ThrowIfNegative(options.GatewayPort);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.GatewayPort, IPEndPoint.MaxPort);
        if (options.PingPort is { } pingPort)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(pingPort);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(pingPort, IPEndPoint.MaxPort);
        }

        RefuseDataUnderRoot(options);
        var folder = Hosting.DataFolder.Prepare(options.DataFolder);
        var authority = CertificateAuthority.LoadOrCreate(folder, options.Clock);
        GatewayStore? store = null;
        GatewayListener? gateway = null;
        GatewayListener? privateWay = null;
        string? privateFolder = null;
        System.Security.Cryptography.ECDsa? storeKey = null;
        PingEcho? ping = null;
        BattleHost? battles = null;
        try
        {
            storeKey = options.StoreKeyFile is { } keyFile ? ReceiptHandlers.LoadKey(keyFile) : null;
            store = GatewayStore.Open(folder);
            store.RecordBytesKept = options.Settings.RecordBytesPerPlayer;
            // A local game's result is taken through its life: its record stays as long.
            store.GamesKept = options.Settings.GamesKept > options.Settings.Matchmaking.LocalGameLifetime
                ? options.Settings.GamesKept
                : options.Settings.Matchmaking.LocalGameLifetime;
            var handlers = new HandlerTable();
            var engine = new PeerEngine(store, options.Clock, options.Settings, extraHandlers: options.ExtraHandlers);
            SignInHandlers.Register(handlers, engine, options.Settings);
            AccountDeletionHandlers.Register(handlers);
            var squads = SquadHandlers.Register(handlers, options.Settings.Squads);
            var accounts = new AccountRemoval(squads);
            var catalog = new PublishedCatalog(options.CatalogParts ?? SampleBackendCatalog.LoadParts());
            ServedCatalog.Check(catalog.Parts);
            Uri? webBase = null;
            CatalogHandlers.Register(handlers, catalog, () => webBase ?? throw new InvalidOperationException("The web host has not started yet."));
            CommandHandlers.Register(handlers, engine, options.Settings);
            ReceiptHandlers.Register(handlers, engine, storeKey);
            var statuses = ProfileHandlers.Register(handlers);
            FriendsHandlers.Register(handlers, options.Settings.Friends, statuses);
            LeaderboardHandlers.Register(handlers);
            battles = new BattleHost(SampleCatalog.Load(), options.Settings.Matchmaking.BattleIdleEnd, options.Settings.Matchmaking.BattleTimeScale,
                options.Settings.Matchmaking.BattleJoinDeadline, clock: options.BattleClock, versusWait: options.Settings.Matchmaking.BattleVersusWait);
            GameResultHandlers.Register(handlers, engine, battles.Hosts, options.Settings.Matchmaking.LocalGameLifetime);
            var matchmaking = MatchmakingHandlers.Register(handlers, options.Settings.Matchmaking, catalog, SampleCatalog.Load(), battles, options.Clock, store);
            // A member who leaves a squad, or is kicked, is out of its search at once.
            squads.MemberGone = matchmaking.LeftSquad;
            var push = new PushHub();
            options.UpgradeStore?.Invoke(store);
            var results = new HostedGameResults(engine, store, options.Clock);
            await results.SettleUnfinishedAsync().ConfigureAwait(false);
            // After the settling: an unsettled game's rows are kept, and the results just kept are new.
            store.Prune(options.Clock.GetUtcNow());
            token.ThrowIfCancellationRequested();
            GameResultPush.Attach(battles, push, results);
            var settings = options.Settings;
            var opened = store;
            var linkClock = options.LinkClock ?? TimeProvider.System;
            gateway = GatewayListener.Start(options.GatewayPort, new ServerCertificates(authority, options.Clock), settings, linkClock,
                session => new GatewayDispatcher(session, handlers, opened, push, options.Clock, settings, accounts));
            if (options.PrivateSocket)
            {
                // A folder of its own per start, made for this user only, where the socket's bounded path fits.
                privateFolder = TemporaryFolders.CreateForSocket("vantor-gateway-", PrivateSocketName);
                privateWay = GatewayListener.StartPrivate(Path.Combine(privateFolder, PrivateSocketName), new ServerCertificates(authority, options.Clock),
                    settings, gateway.Budget, linkClock,
                    session => new GatewayDispatcher(session, handlers, opened, push, options.Clock, settings, accounts));
            }

            var web = await WebHost.StartAsync(options, folder, new ServerCertificates(authority, options.Clock), catalog, token).ConfigureAwait(false);
            webBase = web.BaseAddress;
            try
            {
                ping = options.PingPort is { } port ? PingEcho.Start(port) : null;
            }
            catch
            {
                await web.StopAsync().ConfigureAwait(false);
                throw;
            }

            return new GatewayPeer(options, folder, authority, web, gateway, store, handlers, push, catalog, engine, battles, matchmaking)
            {
                CaCertificate = X509CertificateLoader.LoadCertificate(authority.Certificate.RawData),
                _ping = ping,
                _storeKey = storeKey,
                _private = privateWay,
                _privateFolder = privateFolder,
                PrivateSocketPath = privateWay is null ? null : Path.Combine(privateFolder!, PrivateSocketName),
            };
        }
        catch
        {
            if (gateway is not null)
                await gateway.DisposeAsync().ConfigureAwait(false);
            if (privateWay is not null)
                await privateWay.DisposeAsync().ConfigureAwait(false);
            TemporaryFolders.Delete(privateFolder);
            if (battles is not null)
                await battles.DisposeAsync().ConfigureAwait(false);
            store?.Dispose();
            storeKey?.Dispose();
            authority.Dispose();
            throw;
        }
    }

    // The web host serves the content root: a data folder inside it would serve the authority's key and the store,
    // and a root inside the data folder would serve them just as well.
    private static void RefuseDataUnderRoot(GatewayPeerOptions options)
    {
        if (options.ContentRoot is not { } root)
            return;
        var data = RealPath.Of(options.DataFolder);
        var served = RealPath.Of(root);
        if (RealPath.IsWithin(data, served) || RealPath.IsWithin(served, data))
        {
            throw new IOException($"The data folder '{data}' and the content root '{served}' must lie apart: one is inside the other, "
                                  + "and the web host would serve the data folder's files.");
        }
    }

    /// <summary>Ends every session, then stops both listeners; a second call does nothing.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        await _gateway.DisposeAsync().ConfigureAwait(false);
        if (_private is not null)
            await _private.DisposeAsync().ConfigureAwait(false);
        TemporaryFolders.Delete(_privateFolder);
        await Battles.DisposeAsync().ConfigureAwait(false);
        // The battles reported their last no-shows: their records reach the store before it closes.
        await Matchmaking.StoredAsync().ConfigureAwait(false);
        await _web.StopAsync().ConfigureAwait(false);
        if (_ping is not null)
            await _ping.DisposeAsync().ConfigureAwait(false);
        _store.Dispose();
        _storeKey?.Dispose();
        _authority.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private const string PrivateSocketName = "gateway.sock";
}
