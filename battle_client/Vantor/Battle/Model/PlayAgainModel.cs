/*
 * Carries the battle mode and game event given at construction into a new squad configuration,
 * then moves the player to the matchmaking scene. Each Play call adds only the ticket.
 */
using Vantor.Definitions;
using Vantor.Services;
using Veltrix.Domain.Model.Matchmaking;

namespace Vantor.Battle.Model;

/// <summary>Starts another match from the post-combat screen.</summary>
public interface IPlayAgainModel
{
    void Play(string? ticketId);
}

public sealed class PlayAgainModel : IPlayAgainModel
{
    private readonly string _battleModeId;
    private readonly string _gameEventId;
    private readonly IMatchmakingService _matchmakingService;
    private readonly ISceneService _sceneService;

    public PlayAgainModel(string battleModeId, string gameEventId, IMatchmakingService matchmakingService, ISceneService sceneService)
    {
        ArgumentNullException.ThrowIfNull(matchmakingService);
        ArgumentNullException.ThrowIfNull(sceneService);
        _battleModeId = battleModeId;
        _gameEventId = gameEventId;
        _matchmakingService = matchmakingService;
        _sceneService = sceneService;
    }

    /// <summary>Configures the squad, with the granted ticket when there is one, then switches to matchmaking.</summary>
    public void Play(string? ticketId)
    {
        // A null or empty id means playing without a ticket; a string of blanks still becomes a
        // TicketId.
        var ticket = string.IsNullOrEmpty(ticketId) ? null : new TicketId(ticketId);
        // The squad is configured before the scene switch, so the request is already handed over
        // when matchmaking opens.
        _matchmakingService.ConfigureSquad(new SquadConfig(ticket, _battleModeId, _gameEventId));
        _sceneService.SwitchSceneSync(SceneId.Matchmaking);
    }
}
