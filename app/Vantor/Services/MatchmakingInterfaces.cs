using Veltrix.Domain.Model.Matchmaking;

namespace Vantor.Services;

/// <summary>What the next matchmaking of the player's squad is to look for.</summary>
public readonly record struct SquadConfig(TicketId? TicketId, string BattleModeId, string GameEventId);

/// <summary>A debugging override of the next searches: the battle mode to ask for, or a battle to join directly.</summary>
public readonly record struct CheatBattleData(string SelectedModeId, string SpectatorUri);

/// <summary>How a search ended.</summary>
public enum FindGameResult
{
    NotFound = 0,
    NetworkGameFound = 1,
    LocalGameFound = 2,
    SessionKnockedOut = 3,
}

/// <summary>Finding a game for the player, alone or with the squad's ticket.</summary>
public interface IMatchmakingService
{
    /// <summary>While true, the matchmaking screen's cancel control is locked: a tutorial, or a squad's ticket, holds the player in the search.</summary>
    bool CancellationLocked { get; set; }

    /// <summary>The squad configuration of the next search only.</summary>
    void ConfigureSquad(SquadConfig config);

    /// <summary>Searches until the backend answers with a game, the token is cancelled or a backend error ends it.</summary>
    Task<FindGameResult> FindGame(CancellationToken token);

    /// <summary>
    /// Tells the backend to drop the search, when connected; true when the search is dropped, and the search in
    /// progress then ends by its own token. False when a game was found for the player already: the search goes on
    /// into it.
    /// </summary>
    Task<bool> Cancel();
}

/// <summary>Debugging overrides of the matchmaking.</summary>
public interface IMatchmakingOverrides
{
    CheatBattleData? CheatBattleData { get; set; }

    /// <summary>Whether a found network game is stored, to go back into it after a restart.</summary>
    bool StoreNetworkGame { get; set; }

    void ResetLocalGame();
}
