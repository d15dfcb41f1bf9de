namespace Vantor.Foundation;

/// <summary>The room of a match with its players, as the host knows it.</summary>
public interface IMatchRoom
{
    string GameId { get; }

    string BattleModeId { get; }

    string GameEventId { get; }

    /// <summary>Meta player ids in room order.</summary>
    IReadOnlyList<string> PlayerIds { get; }

    PlayerParameters GetPlayerParameters(string playerId);

    int GetPlayerTeamIndex(string playerId);

    bool TryGetPlayerSquad(string playerId, out string squadId);

    bool IsTutorial { get; }

    bool IsLocal { get; }

    int GetTeamSize(int teamIndex);

    int GetAverageRating();

    bool ContainsPlayer(string playerId);

    /// <summary>
    /// The player whose join ticket is <paramref name="ticket"/>; the ticket is compared in fixed time and never logged.
    /// </summary>
    bool TryGetPlayerByTicket(string ticket, out string playerId);
}
