using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Deduz;
using Playhost;
using TQ.Common.Playhost;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Services;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Exceptions;
using Veltrix.Gateway.Client.Domain.Model;
using Veltrix.Gateway.Client.Domain.Model.Matchmaking;
using Veltrix.Gateway.Protocol.Exceptions;

namespace Vantor.Meta.Core;

/// <summary>
/// Finds a game for the player: repeats the find-game request, by lobby id or by the squad's ticket, while the backend
/// answers that the search goes on; keeps the found network or local game as the kernel's property; writes a found
/// network game into the preferences while the flag allows it, and restores it at start-up.
/// </summary>
public sealed class MatchmakingService : SyncStorey, IMatchmakingService, IMatchmakingOverrides, INetworkGameRestore,
    IOptionalPropertyOwner<NetworkGameDefinition>, IPropertyOwner<NetworkGameDefinition>, IOptionalPropertyOwner<LocalGameDefinition>,
    IPropertyOwner<LocalGameDefinition>
{
    private static readonly Trace Trace = Trace.ForType<MatchmakingService>();

    private readonly LobbyId _lobbyId;
    private readonly IGatewayService _gatewayService;
    private readonly ISquadService _squadService;
    private readonly IGameEventsModel _gameEventsModel;
    private readonly Func<IReadOnlyDictionary<string, int>> _pings;
    private readonly AnalyticsFunnel _funnel;
    private readonly Func<string> _authToken;
    private bool _cancellationLocked;
    private SquadConfig _squadConfig;
    private NetworkGameDefinition? _networkGame;
    private LocalGameDefinition? _localGame;
    private CheatBattleData? _cheatBattleData;
    private Task<bool>? _cancelling;

    /// <param name="pings">The median ping by region name, read as each search starts.</param>
    /// <param name="authToken">The install token the seat tickets are derived from; the stored one unless given.</param>
    public MatchmakingService(LobbyId? lobbyId, IGatewayService gatewayService, ISquadService squadService, IGameEventsService gameEventsService,
        Func<IReadOnlyDictionary<string, int>> pings, AnalyticsFunnelService funnelService, Func<string>? authToken = null)
    {
        ArgumentNullException.ThrowIfNull(gameEventsService);
        ArgumentNullException.ThrowIfNull(funnelService);
        _lobbyId = lobbyId ?? throw new ArgumentNullException(nameof(lobbyId));
        _gatewayService = gatewayService ?? throw new ArgumentNullException(nameof(gatewayService));
        _squadService = squadService ?? throw new ArgumentNullException(nameof(squadService));
        _pings = pings ?? throw new ArgumentNullException(nameof(pings));
        _gameEventsModel = gameEventsService.Property;
        _funnel = funnelService.CreateFunnel(MatchMakingFunnel.EventName, MatchMakingFunnel.GoToMatchmaking);
        _authToken = authToken ?? (static () => ClientPrefs.AuthToken);
    }

    public bool CancellationLocked
    {
        get => _cancellationLocked || _squadConfig.TicketId is not null;
        set => _cancellationLocked = value;
    }

    public CheatBattleData? CheatBattleData
    {
        get => _cheatBattleData;
        set => _cheatBattleData = value;
    }

    public bool StoreNetworkGame
    {
        get => ClientPrefs.StoreNetworkGame;
        set => ClientPrefs.StoreNetworkGame = value;
    }

    /// <summary>The found network game; null when there is none.</summary>
    public NetworkGameDefinition? NetworkGame => _networkGame;

    public LocalGameDefinition? LocalGame => _localGame;

    // Until a search finds one, a game joined by its address (a storey below) is the one to play.
    bool IOptionalPropertyOwner<NetworkGameDefinition>.HasProperty => _networkGame is not null;

    bool IOptionalPropertyOwner<LocalGameDefinition>.HasProperty => _localGame is not null;

    NetworkGameDefinition IPropertyOwner<NetworkGameDefinition>.Property =>
        _networkGame ?? throw new InvalidOperationException("No network game was found");

    LocalGameDefinition IPropertyOwner<LocalGameDefinition>.Property =>
        _localGame ?? throw new InvalidOperationException("No local game was found");

    public void ConfigureSquad(SquadConfig config) => _squadConfig = config;

    public void SetupLocalGame(LocalGameDefinition game) => _localGame = game;

    public void ResetLocalGame() => _localGame = null;

    public Task<bool> Cancel()
    {
        // A search that ended with a game goes on into it.
        if (_networkGame is not null || _localGame is not null)
        {
            return Task.FromResult(false);
        }

        if (!_gatewayService.Connected)
        {
            return Task.FromResult(true);
        }

        // The search sends nothing more until the backend answers: a request after the cancel would search again.
        var cancelling = CancelOnBackend();
        _cancelling = cancelling;
        return cancelling;
    }

    private async Task<bool> CancelOnBackend()
    {
        try
        {
            await _gatewayService.Api.CancelFindGame();
            return true;
        }
        catch (InvalidRequestException e)
        {
            // The backend has placed the player in a game already, with a seat there the team counts on.
            Trace.Info("The search goes on into the game found: " + e.Message);
            return false;
        }
    }

    public async Task<FindGameResult> FindGame(CancellationToken token)
    {
        _funnel.Send(MatchMakingFunnel.GoToMatchmaking);
        ResetLocalGame();
        var (battleModeId, spectatorUri) = SettleBattleData();
        if (!string.IsNullOrEmpty(spectatorUri))
        {
            var uri = new Uri(spectatorUri);
            _networkGame = new NetworkGameDefinition(string.Empty, uri.Host, uri.Port, string.Empty);
            _funnel.Send(MatchMakingFunnel.GameFound);
            return FindGameResult.NetworkGameFound;
        }

        try
        {
            return await Search(battleModeId, token);
        }
        finally
        {
            // A configured ticket serves one search only.
            _squadConfig = default;
        }
    }

    public bool TryRestoreNetworkGame()
    {
        if (!ClientPrefs.StoreNetworkGame)
        {
            return false;
        }

        var stored = ClientPrefs.StoredNetworkGame;
        if (string.IsNullOrEmpty(stored))
        {
            return false;
        }

        Trace.Info("Restoring network game:\n[" + stored + "]");
        try
        {
            var found = NetworkGameData.Read(stored).RestoreFoundGameResult();
            _networkGame = Definition(found);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Trace.Exception(e);
            return false;
        }
    }

    /// <summary>
    /// The ticket of the player's seat in a game: the lower-case hex of HMAC-SHA256 over the game id's text, keyed by
    /// the SHA-256 of the install token, as the backend seats the player.
    /// </summary>
    public static string SeatTicket(string authToken, string gameId)
    {
        ArgumentNullException.ThrowIfNull(authToken);
        ArgumentNullException.ThrowIfNull(gameId);
        var key = SHA256.HashData(Encoding.UTF8.GetBytes(authToken));
        return Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(gameId)));
    }

    private (string? BattleModeId, string SpectatorUri) SettleBattleData()
    {
        if (_cheatBattleData is { } cheat)
        {
            return (cheat.SelectedModeId, cheat.SpectatorUri ?? string.Empty);
        }

        return (_gameEventsModel.TryGetBattleModeId(_gameEventsModel.GameEventId, out var mode) ? mode : null, string.Empty);
    }

    private async Task<FindGameResult> Search(string? battleModeId, CancellationToken token)
    {
        var squadConfig = _squadConfig;
        if (squadConfig.TicketId is not null)
        {
            var gameEvent = _gameEventsModel.GetGameEventDefinition(squadConfig.GameEventId);
            var randomMode = string.IsNullOrEmpty(battleModeId) && gameEvent.IsFixedRandom;
            if (!randomMode && !string.Equals(squadConfig.BattleModeId, battleModeId, StringComparison.Ordinal))
            {
                return FindGameResult.NotFound;
            }
        }

        var stopwatch = Stopwatch.StartNew();
        _funnel.Send(MatchMakingFunnel.MatchmakingStart);
        var attributes = new Dictionary<BundlePath, BundleValue>(BundlePathComparer.Instance)
        {
            [MatchmakingAttributes.PlayerWantedModeIdAttr] = battleModeId ?? string.Empty,
        };
        if (_squadService.Squad is { } squad)
        {
            attributes[MatchmakingAttributes.SquadIdAttr] = squad.Id.Value;
            _gameEventsModel.GameEventId = squad.SelectedGameEventId ?? _gameEventsModel.GameEventId;
            // The player's ready flag is cleared as the search starts; nothing waits for it.
            _ = ClearReady(squad, token);
        }

        attributes[MatchmakingAttributes.PlayerWantedGameEventIdAttr] = _gameEventsModel.GameEventId;
        foreach (var (region, ping) in _pings())
        {
            attributes[MatchmakingAttributes.PlayerPingsMapAttr + region] = ping;
        }

        ResetLocalGame();
        _networkGame = null;
        _cancelling = null;
        // Every send carries the map as it then stands.
        var view = new ReadonlyBundle(attributes, copyOnWrite: false);
        var ticket = squadConfig.TicketId;
        while (true)
        {
            attributes[MatchmakingAttributes.PlayerWaitTimeAttr] = (long)stopwatch.Elapsed.TotalMilliseconds;
            IFindGameResult? answer;
            try
            {
                // A knocked-out session is not connected again: its wait fails as its request would.
                await _gatewayService.WaitForConnection(token);
                if (_cancelling is { } cancelling && await cancelling)
                {
                    return FindGameResult.NotFound;
                }

                if (token.IsCancellationRequested)
                {
                    return FindGameResult.NotFound;
                }

                answer = ticket is not null ? await _gatewayService.Api.FindGame(ticket, view) : await _gatewayService.Api.FindGame(_lobbyId, view);
            }
            catch (SessionKnockedOutException e)
            {
                Trace.Exception(e);
                return FindGameResult.SessionKnockedOut;
            }
            catch (ClientDisconnectedException)
            {
                // Given up: the backend may still place the player in a game it then plays without it.
                MissedGames.Note(_gatewayService.PlayerModel.Player);
                throw;
            }
            catch (VeltrixException e)
            {
                // The backend may have placed the player in a game at the request the link took, and books it when it
                // ends unjoined: the lobby tells it once counted.
                if (Veltrix.Gateway.Client.ClientDisconnectedException.IsLinkLost(e))
                {
                    MissedGames.Note(_gatewayService.PlayerModel.Player);
                }

                Trace.Exception(e);
                return FindGameResult.NotFound;
            }

            if (token.IsCancellationRequested || answer is null)
            {
                return FindGameResult.NotFound;
            }

            switch (answer)
            {
                case InProgressResult progress:
                    var wait = (int)progress.TimeTillExpiration.TotalMilliseconds / 2;
                    await GameTimeDelay(wait / 1000f, token);
                    if (token.IsCancellationRequested)
                    {
                        return FindGameResult.NotFound;
                    }

                    continue;
                case ServerGameFoundResult server:
                    return await ServerGameFound(server, token);
                case LocalGameFoundResult local:
                    return await LocalGameFound(local, token);
                default:
                    return FindGameResult.NotFound;
            }
        }
    }

    private async Task<FindGameResult> ServerGameFound(ServerGameFoundResult server, CancellationToken token)
    {
        var stored = false;
        if (ClientPrefs.StoreNetworkGame)
        {
            var text = NetworkGameData.FromFoundGameResult(server).Write();
            ClientPrefs.StoredNetworkGame = text;
            stored = true;
            Trace.Info("Network game stored:\n[" + text + "]");
        }

        if (!await _gatewayService.FetchCatalog(server.CatalogVersion, token))
        {
            // The player never joins this game: the next start must not go back into it.
            if (stored)
            {
                ClientPrefs.StoredNetworkGame = string.Empty;
            }

            return FindGameResult.NotFound;
        }

        _networkGame = Definition(server);
        MissedGames.Found();
        _funnel.Send(MatchMakingFunnel.GameFound);
        return FindGameResult.NetworkGameFound;
    }

    private async Task<FindGameResult> LocalGameFound(LocalGameFoundResult local, CancellationToken token)
    {
        if (!await _gatewayService.FetchCatalog(local.CatalogVersion, token))
        {
            return FindGameResult.NotFound;
        }

        var game = FromAnswer(local);
        _localGame = game;
        MissedGames.Found();
        if (game.MMWaitTime > 0)
        {
            await GameTimeDelay((int)(game.MMWaitTime * 1000) / 1000f, token);
        }

        _funnel.Send(MatchMakingFunnel.GameFound);
        return FindGameResult.LocalGameFound;
    }

    private NetworkGameDefinition Definition(ServerGameFoundResult server) =>
        new(server.GameId.Value, server.GameServer.Host, server.GameServer.Port, SeatTicket(_authToken(), server.GameId.Value));

    /// <summary>The local game the answer's attributes describe.</summary>
    public static LocalGameDefinition FromAnswer(LocalGameFoundResult local)
    {
        ArgumentNullException.ThrowIfNull(local);
        var a = local.Attributes;
        return new LocalGameDefinition(
            local.Id,
            a.GetString(MatchmakingAttributes.GameEventIdAttr, string.Empty) ?? string.Empty,
            a.GetString(MatchmakingAttributes.GameModeIdAttr, string.Empty) ?? string.Empty,
            a.GetString(MatchmakingAttributes.GameMapAttr, string.Empty) ?? string.Empty,
            (float)a.GetDouble(MatchmakingAttributes.LocalBattleMMWaitTimeAttr, 0),
            a.GetString(MatchmakingAttributes.LocalBattleIdAttr, string.Empty) ?? string.Empty,
            a.GetString(MatchmakingAttributes.LocalBattleScriptAttr, string.Empty) ?? string.Empty,
            a.GetString(MatchmakingAttributes.LocalBotIdAttr, string.Empty) ?? string.Empty);
    }

    private static async Task ClearReady(ISquadModel squad, CancellationToken token)
    {
        try
        {
            await squad.SetReadyForBattle(false, token);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Trace.Exception(e);
        }
    }

    private static async Task GameTimeDelay(float seconds, CancellationToken token)
    {
        var end = Time.GameTime + seconds;
        while (Time.GameTime < end)
        {
            token.ThrowIfCancellationRequested();
            await FrameSynchronizationContext.NextFrame();
        }

        token.ThrowIfCancellationRequested();
    }

    /// <summary>The stored form of a found network game.</summary>
    public struct NetworkGameData
    {
        private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

        [JsonInclude]
        public int catalogVersion;

        [JsonInclude]
        public string gameId;

        [JsonInclude]
        public string gameServerHost;

        [JsonInclude]
        public int gameServerPort;

        public static NetworkGameData FromFoundGameResult(ServerGameFoundResult found)
        {
            ArgumentNullException.ThrowIfNull(found);
            return new NetworkGameData
            {
                catalogVersion = found.CatalogVersion.Value,
                gameId = found.GameId.Value,
                gameServerHost = found.GameServer.Host,
                gameServerPort = found.GameServer.Port,
            };
        }

        /// <summary>Keys by name; a missing key leaves its field at its default, other keys are ignored.</summary>
        public static NetworkGameData Read(string text) => JsonSerializer.Deserialize<NetworkGameData>(text, Json);

        /// <summary>One compact object of the four fields in order.</summary>
        public readonly string Write() => JsonSerializer.Serialize(this, Json);

        /// <exception cref="ArgumentException">The game id is blank.</exception>
        public readonly ServerGameFoundResult RestoreFoundGameResult() =>
            new(new GameId(gameId ?? string.Empty), new HostAndPort(gameServerHost ?? string.Empty, gameServerPort), new CatalogVersion(catalogVersion));
    }
}
