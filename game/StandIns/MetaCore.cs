/*
 * Stands in for the matchmaking service of a local run with three pieces of state: the squad last
 * configured, a cancellation flag, and a constructor flag that answers whether a network game was
 * left to restore. No member contacts the gateway or the other services it is given, so calls
 * finish at once.
 */
#pragma warning disable CS9113 // A stand-in takes the dependencies of the service it stands for and reads few of them.

using Deduz;
using QorPlay.Catalog;
using Vantor.Foundation;
using TQ.Common.Playhost;
using Vantor.Analytics;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Services;
using Vantor.Signals;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Experiments;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles;
using ScheduleUnion = Veltrix.Domain.Model.Schedule.ScheduleUnion;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Auth;
using Veltrix.Gateway.Client.Domain.Model.Players;
using Veltrix.Sandbox;
using AuthPlayer = Veltrix.Gateway.Client.Domain.Model.Auth.Player;
using Player = Vantor.Meta.Model.SatchelModel.Player;

namespace Vantor.Game.StandIns;

/// <summary>Matchmaking of a local run: it restores a network game only when a previous run is said to have left one.</summary>
public sealed class MatchmakingService(LobbyId? lobbyId, IGatewayService gateway, ISquadService squadService,
    IGameEventsService gameEventsService, IRegionPingService pingService, AnalyticsFunnelService funnelService, bool storedNetworkGame)
    : SyncStorey, IMatchmakingService, INetworkGameRestore
{
    /// <summary>
    /// Null until the first ConfigureSquad call.
    /// </summary>
    public SquadConfig? Squad { get; private set; }

    public bool CancellationLocked { get; set; }

    /// <summary>
    /// Replaces the squad whole. Nothing is merged or checked, so the last call wins.
    /// </summary>
    public void ConfigureSquad(SquadConfig config) => Squad = config;

    /// <summary>
    /// Gives the constructor's flag back unchanged and restores nothing itself, so repeated calls
    /// agree.
    /// </summary>
    public bool TryRestoreNetworkGame() => storedNetworkGame;
}
