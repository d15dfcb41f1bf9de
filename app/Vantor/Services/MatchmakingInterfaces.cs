using Veltrix.Domain.Model.Matchmaking;

namespace Vantor.Services;

/// <summary>What the next matchmaking of the player's squad is to look for.</summary>
public readonly record struct SquadConfig(TicketId? TicketId, string BattleModeId, string GameEventId);

/// <summary>The matchmaking of the player's squad.</summary>
public interface IMatchmakingService
{
    void ConfigureSquad(SquadConfig config);

    /// <summary>While true, the matchmaking screen's cancel control is locked: a tutorial holds the player in the search.</summary>
    bool CancellationLocked { get; set; }
}
