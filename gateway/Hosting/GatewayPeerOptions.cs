using Vantor.Gateway.Handlers;
using Vantor.Gateway.Storage;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Hosting;

/// <summary>How an in-process peer starts: ports (0 takes a free one), folders, clock and settings.</summary>
public sealed record GatewayPeerOptions
{
    public const int DefaultWebPort = 7710;
    public const int DefaultGatewayPort = 7700;

    /// <summary>The gateway listener's port on 127.0.0.1; 0 takes a free one.</summary>
    public int GatewayPort { get; init; } = DefaultGatewayPort;

    /// <summary>The web host's port on 127.0.0.1; 0 takes a free one.</summary>
    public int WebPort { get; init; } = DefaultWebPort;

    /// <summary>The region ping echo's UDP port on 127.0.0.1; 0 takes a free one; no echo unless given.</summary>
    public int? PingPort { get; init; }

    /// <summary>The data folder: the authority, uploads and, later, the gateway's store.</summary>
    public string DataFolder { get; init; } = Hosting.DataFolder.Default;

    /// <summary>The folder whose files the web host serves; none without it.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The peer's clock: certificate validity and the times it records.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Times the battle servers' join deadline and idle time; the real clock unless given.</summary>
    public TimeProvider? BattleClock { get; init; }

    /// <summary>Times the sign-in deadline of the gateway's links; the real clock unless given.</summary>
    public TimeProvider? LinkClock { get; init; }

    /// <summary>
    /// Whether the gateway also listens on a Unix domain socket that only this user can open (mode 0600 in a folder of
    /// its own, mode 0700), for a client in the same process: its links never share the places of the TCP port, which
    /// every local process can reach. Off for a peer started apart; see <see cref="GatewayPeer.PrivateSocketPath"/>.
    /// </summary>
    public bool PrivateSocket { get; init; }

    public PeerSettings Settings { get; init; } = new();

    /// <summary>The public key file (PEM) of the store whose receipts the peer trusts; without it every receipt is refused.</summary>
    public string? StoreKeyFile { get; init; }

    /// <summary>The catalog parts published at start; the sample backend catalog unless given.</summary>
    public IReadOnlyList<CatalogPart>? CatalogParts { get; init; }

    /// <summary>Handlers registered after the peer's own, for commands only a test sends; none unless given.</summary>
    public Action<HandlersConfig>? ExtraHandlers { get; init; }

    /// <summary>Brings what earlier builds left in the store up to this one's ids, before any link is taken; nothing unless given.</summary>
    public Action<GatewayStore>? UpgradeStore { get; init; }
}

/// <summary>Limits of the peer's listeners.</summary>
public sealed record PeerSettings
{
    /// <summary>A TLS handshake or a request head not complete within this is dropped.</summary>
    public TimeSpan ReadTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The largest log upload body taken; a larger one answers 413 and stores nothing.</summary>
    public long UploadCap { get; init; } = 16 * 1024 * 1024;

    /// <summary>A gateway session from which nothing arrived for this long is closed.</summary>
    public TimeSpan IdleClose { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The most requests a session holds waiting for their handler; while that many wait, nothing more is read from
    /// its client.
    /// </summary>
    public int SessionQueueFrames { get; init; } = 64;

    /// <summary>The most bytes of requests a session holds waiting (one request of any allowed size always fits).</summary>
    public long SessionQueueBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>The most bytes the received log uploads keep together; the oldest go first to make room.</summary>
    public long UploadQuota { get; init; } = 256L * 1024 * 1024;

    /// <summary>How many log uploads one address may make within a minute; more answer 429.</summary>
    public int UploadsPerMinute { get; init; } = 10;

    /// <summary>A gateway session writes a keep-alive after this long without writing.</summary>
    public TimeSpan KeepAliveAfter { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>When answers go compressed.</summary>
    public ResponseCompression Compression { get; init; } = ResponseCompression.Auto;

    /// <summary>Under <see cref="ResponseCompression.Auto"/>, envelopes of at least this many bytes go compressed.</summary>
    public int CompressionThreshold { get; init; } = 1024;

    /// <summary>The largest uncompressed size a compressed request may declare.</summary>
    public int Lz4SizeCap { get; init; } = 16 * 1024 * 1024;

    /// <summary>
    /// How many links on the TCP port may be open in their handshake (something arrived on them, and their handshake is
    /// not done); past it a new one is still taken and the oldest is closed.
    /// </summary>
    public int UnauthenticatedLinks { get; init; } = 256;

    /// <summary>
    /// How many links on the TCP port may be open past their handshake without having signed in (idle, or with their
    /// sign-in being answered); past it a new one is still taken and the oldest idle one is closed. Unless given, four
    /// times <see cref="UnauthenticatedLinks"/>. Quiet links wait here, never in the places of clients in their
    /// handshake, and an idle link holds no buffer while it waits; the more places, the longer a client has from its
    /// handshake to its sign-in while quiet links come as fast as they can.
    /// </summary>
    public int? QuietLinks { get; init; }

    /// <summary>
    /// How many links on the TCP port may be open that sent nothing yet (each holds a socket and little else); past it a
    /// new one is still taken and the oldest is closed. Links that get this far wait here, so they never take the places
    /// of clients under way.
    /// </summary>
    public int SilentLinks { get; init; } = 2048;

    /// <summary>How many links on the private socket may be open that have not signed in; past it the oldest gives way as on the TCP port.</summary>
    public int PrivateUnauthenticatedLinks { get; init; } = 16;

    /// <summary>
    /// A link that has not signed in this long after its accept is closed, whatever it sent meanwhile (keep-alives
    /// included), so an idle link never keeps its place.
    /// </summary>
    public TimeSpan SignInDeadline { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The most bytes of frames still arriving that the links not signed in hold together; a link that would take more
    /// is closed.
    /// </summary>
    public long UnauthenticatedFrameBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>
    /// The most bytes of frames still arriving that every link holds together, signed in or not; a frame that needs room
    /// past it takes it from the largest one (the oldest among equals), whose link is closed, so a short request always
    /// finds room while long frames crowd the peer.
    /// </summary>
    public long FrameBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>The longest frame a link may send before it signed in (signing in needs far less); a longer one ends it.</summary>
    public int UnauthenticatedFrameLength { get; init; } = 128 * 1024;

    /// <summary>The largest size a compressed request may declare before its link signed in; a larger one is dropped undecoded.</summary>
    public int UnauthenticatedDecodedLength { get; init; } = 64 * 1024;

    /// <summary>The most bytes every session's compressed requests may be decoding at once; a decode past it waits its turn.</summary>
    public long DecodeBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Whether a command's own random seed and execution time are used; off, since a chosen seed picks loot.</summary>
    public bool TrustClientSeeds { get; init; }

    /// <summary>
    /// Where the seeds of the commands' draws come from when the client's are not used; null: the system's secure
    /// random. Called from several threads at once. A test gives a seeded source, so its draws repeat run after run.
    /// </summary>
    public Func<int>? CommandSeeds { get; init; }

    /// <summary>
    /// Whether each sign-in brings the player up to date before it is answered (a new player gets its starting wallet,
    /// characters and items); off only for tests that need the empty new player.
    /// </summary>
    public bool ActualizeAtSignIn { get; init; } = true;

    /// <summary>
    /// How many players' states the command engine keeps cached between their commands; past it the players idle
    /// longest are dropped and loaded from the store at their next command.
    /// </summary>
    public int CachedPlayers { get; init; } = 128;

    /// <summary>
    /// What one player's stored command records may take in bytes, besides the last 1,000 of them: past it the oldest
    /// go (the newest always stays); see <see cref="Storage.GatewayStore.RecordBytesKept"/>.
    /// </summary>
    public long RecordBytesPerPlayer { get; init; } = Storage.GatewayStore.DefaultRecordBytesKept;

    /// <summary>
    /// How long, by the peer's clock, a game's record of its handing is kept after it was handed out and a player's
    /// result after it was kept (never less than a local game's life); a hosted game whose results are not all kept
    /// keeps both. See <see cref="Storage.GatewayStore.GamesKept"/>.
    /// </summary>
    public TimeSpan GamesKept { get; init; } = Storage.GatewayStore.DefaultGamesKept;

    /// <summary>
    /// How many commands the engine runs at once; the others wait their turn without holding a thread. The more run at
    /// once, the more saves share a commit (see <see cref="Storage.GatewayStore.SaveTransaction(string, long, Storage.TransactionRecord, int, Func{byte[]})"/>).
    /// </summary>
    public int CommandsAtOnce { get; init; } = 16;

    /// <summary>
    /// How many new accounts one address may make within a minute (the allowance refills evenly over the minute); every
    /// loopback address is one address, since a peer that listens on loopback only has every client on this host;
    /// a sign-in past it is refused with code 2 and makes nothing.
    /// </summary>
    public int NewAccountsPerMinute { get; init; } = 60;

    /// <summary>
    /// How many new accounts all addresses together may make within a minute (refilling evenly as well); unless given,
    /// twice <see cref="NewAccountsPerMinute"/>, so raising that raises this too.
    /// </summary>
    public int? NewAccountsPerMinuteInAll { get; init; }

    /// <summary>Whether the engine compacts a command's events before it saves and answers them.</summary>
    public bool CompactEvents { get; init; }

    /// <summary>
    /// Whether <c>execute_command</c> runs the cheat records (a test environment's); off, they are refused with code 2
    /// and a warning.
    /// </summary>
    public bool Cheats { get; init; }

    /// <summary>The catalog part whose content answers 500, for tests of a client's fallback; none unless given.</summary>
    public string? FailingCatalogPart { get; init; }

    /// <summary>The size of a squad, the life of an invitation and the cooldown after a refusal.</summary>
    public SquadRules Squads { get; init; } = new();

    /// <summary>The waits of the find-game requests and the battle servers, and the local battles handed out.</summary>
    public MatchmakingSettings Matchmaking { get; init; } = new();

    /// <summary>The most friends a player may have and the most friend requests that may wait for one.</summary>
    public FriendRules Friends { get; init; } = new();

    /// <summary>The flags of the version manifest, read at each request, so a test can change them while the peer runs.</summary>
    public ManifestSettings Manifest { get; init; } = new();

    /// <summary>Platform accounts a test binds to players, so a sign-in can meet a profile conflict; none unless bound.</summary>
    public PlatformAccounts PlatformAccounts { get; init; } = new();
}

/// <summary>
/// Scripted platform games accounts: a sign-in code bound to the player of an install token. No platform proof can be
/// checked here, so only a bound code is taken as a platform factor; every other one stays invalid. Test setting.
/// </summary>
public sealed class PlatformAccounts
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> _tokens = new(StringComparer.Ordinal);

    /// <summary>Binds the code to the player who signs in with the install token; a later bind of the code replaces it.</summary>
    public void Bind(string code, string installToken)
    {
        ArgumentException.ThrowIfNullOrEmpty(code);
        ArgumentException.ThrowIfNullOrEmpty(installToken);
        _tokens[code] = installToken;
    }

    /// <summary>The install token of the player the code is bound to.</summary>
    public bool TryGetToken(string? code, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? installToken)
    {
        installToken = null;
        return !string.IsNullOrEmpty(code) && _tokens.TryGetValue(code, out installToken);
    }
}

/// <summary>What the version manifest says of every version: both off unless set.</summary>
public sealed class ManifestSettings
{
    private volatile bool _maintenance;
    private volatile bool _newVersionAvailable;

    public bool Maintenance { get => _maintenance; set => _maintenance = value; }

    public bool NewVersionAvailable { get => _newVersionAvailable; set => _newVersionAvailable = value; }

    /// <summary>Seconds a client waits for the gateway's next frame before its link counts as lost; 0 sends none, so
    /// the client keeps its own.</summary>
    public int SilenceTime
    {
        get => _silenceTime;
        set => _silenceTime = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The silence time must not be negative.");
    }

    private volatile int _silenceTime;
}

/// <summary>Whether the gateway compresses its answers.</summary>
public enum ResponseCompression
{
    Never,
    Always,

    /// <summary>Envelopes from <see cref="PeerSettings.CompressionThreshold"/> bytes on.</summary>
    Auto,
}
