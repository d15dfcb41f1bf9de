/*
 * Answers a game search with the server endpoint to use, beside the game's id and catalog version;
 * LocalGameFoundResult carries teams instead.
 */
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Gateway.Client.Domain.Model.Matchmaking;

/// <summary>A game on a game server.</summary>
public sealed class ServerGameFoundResult(GameId gameId, HostAndPort gameServer, CatalogVersion catalogVersion) : IFindGameResult
{
    public GameId GameId { get; } = gameId;

    public HostAndPort GameServer { get; } = gameServer;

    public CatalogVersion CatalogVersion { get; } = catalogVersion;
}
