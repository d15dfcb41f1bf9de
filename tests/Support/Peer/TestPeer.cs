using Vantor.Gateway.Hosting;

namespace Vantor.Gateway.Testing;

/// <summary>
/// An in-process local backend peer for a test: a free port, a temporary data folder holding the test run's
/// authority (which the process trusts) and store key, and an optional content root. Disposing stops it and deletes the folder.
/// </summary>
internal sealed class TestPeer : IAsyncDisposable
{
    private GatewayPeerOptions? _again;
    private bool _sample;

    private TestPeer(GatewayPeer peer) => Peer = peer;

    public GatewayPeer Peer { get; private set; }

    public Uri WebEndpoint => Peer.WebEndpoint;

    /// <summary>The gateway listener's address.</summary>
    public System.Net.IPEndPoint Endpoint => Peer.Endpoint;

    public string DataFolder => Peer.DataFolder;

    public string Uploads => Path.Combine(DataFolder, Hosting.DataFolder.Uploads);

    /// <param name="configure">Changes the options further (a ping port, other catalog parts) before the start.</param>
    /// <param name="sample">Starts as the game's peer does: the sample catalog around the clock's today, rolling on.</param>
    public static async Task<TestPeer> StartAsync(string? contentRoot = null, TimeProvider? clock = null, PeerSettings? settings = null,
        Func<GatewayPeerOptions, GatewayPeerOptions>? configure = null, bool sample = false)
    {
        TestAuthority.Trust();
        var folder = Path.Combine(Path.GetTempPath(), "vantor-peer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        TestAuthority.WriteInto(folder);
        var storeKey = TestStoreKey.WriteInto(folder);
        var options = new GatewayPeerOptions
        {
            WebPort = 0,
            GatewayPort = 0,
            DataFolder = folder,
            ContentRoot = contentRoot,
            Clock = clock ?? TimeProvider.System,
            // Tests grant themselves what they need through the cheat records.
            Settings = Patient(settings ?? new PeerSettings()) with { Cheats = true },
            ExtraHandlers = TestCommands.Register,
            StoreKeyFile = storeKey,
        };
        options = configure?.Invoke(options) ?? options;
        try
        {
            return new TestPeer(await StartOnOwnPorts(options, sample)) { _sample = sample };
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    // A port the system hands out for 0 is one it also hands to any process's outgoing socket, which may hold it past a
    // restart of this peer on the same ports; ports below that range are drawn here instead, tried again when taken.
    private const int OwnPortsFrom = 20_000;
    private const int OwnPortsTo = 32_000;

    private static async Task<GatewayPeer> StartOnOwnPorts(GatewayPeerOptions options, bool sample)
    {
        for (var attempt = 0; ; attempt++)
        {
            var drawn = options with
            {
                WebPort = options.WebPort == 0 ? Random.Shared.Next(OwnPortsFrom, OwnPortsTo) : options.WebPort,
                GatewayPort = options.GatewayPort == 0 ? Random.Shared.Next(OwnPortsFrom, OwnPortsTo) : options.GatewayPort,
                PingPort = options.PingPort == 0 ? Random.Shared.Next(OwnPortsFrom, OwnPortsTo) : options.PingPort,
            };
            try
            {
                return await Start(drawn, sample);
            }
            catch (IOException e) when (InUse(e) && attempt < 50)
            {
            }
        }
    }

    private static bool InUse(Exception e) => e.ToString().Contains("in use", StringComparison.OrdinalIgnoreCase);

    // A client's silence ends its link after a real-time span, which a loaded machine's stalled threads can pass with
    // nothing wrong: unless a test sets its own, the peer waits minutes. Tests of the idle close set theirs.
    // The clients it serves are told to wait as long for its next frame.
    private static PeerSettings Patient(PeerSettings settings)
    {
        if (settings.Manifest.SilenceTime == 0)
            settings.Manifest.SilenceTime = 120;
        return settings.IdleClose == Defaults.IdleClose ? settings with { IdleClose = TimeSpan.FromMinutes(2) } : settings;
    }

    private static readonly PeerSettings Defaults = new();

    /// <summary>Hands the local game to the player, as the peer's find-game answer does, so its result may be saved.</summary>
    public string HandOut(string gameId, string playerId)
    {
        Peer.Store.AddLocalGame(gameId, playerId, "satchel-duel", Peer.Options.Clock.GetUtcNow());
        return gameId;
    }

    private static Task<GatewayPeer> Start(GatewayPeerOptions options, bool sample) =>
        sample ? SamplePeer.StartAsync(options) : GatewayPeer.StartAsync(options);

    /// <summary>A stop and a start on the same folder and ports.</summary>
    public async Task RestartAsync()
    {
        await StopAsync();
        await StartAgainAsync();
    }

    /// <summary>Stops the peer and keeps its folder and ports for <see cref="StartAgainAsync"/>.</summary>
    public async Task StopAsync()
    {
        _again = Peer.Options with { WebPort = Peer.WebEndpoint.Port, GatewayPort = Peer.Endpoint.Port, PingPort = Peer.PingEndpoint?.Port };
        await Peer.StopAsync();
    }

    public async Task StartAgainAsync()
    {
        var again = _again ?? throw new InvalidOperationException("The peer was not stopped.");
        // A port freed by the stop may be held a moment by another process's short-lived socket (suites run side by
        // side and draw their ports from the same range): the start is tried again until the port is free.
        var deadline = Environment.TickCount64 + 10_000;
        while (true)
        {
            try
            {
                Peer = await Start(again, _sample);
                return;
            }
            catch (IOException e) when (InUse(e) && Environment.TickCount64 < deadline)
            {
                await Task.Delay(100);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Peer.StopAsync();
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
