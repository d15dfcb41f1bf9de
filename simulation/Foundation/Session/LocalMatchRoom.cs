using System.Security.Cryptography;
using System.Text;

namespace Vantor.Foundation;

/// <summary>
/// A match room held by this process: its players, their teams and the join ticket issued to each. A local battle
/// seats its one player; a server seats one per human seat.
/// </summary>
public sealed class LocalMatchRoom : IMatchRoom
{
    private readonly List<Seat> _seats = [];
    private readonly List<string> _playerIds = [];

    public LocalMatchRoom(string gameId, string battleModeId, string gameEventId)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        GameId = gameId;
        BattleModeId = battleModeId ?? string.Empty;
        GameEventId = gameEventId ?? string.Empty;
    }

    public string GameId { get; }

    public string BattleModeId { get; }

    public string GameEventId { get; }

    public IReadOnlyList<string> PlayerIds => _playerIds;

    public bool IsTutorial { get; init; }

    public bool IsLocal { get; init; } = true;

    /// <summary>A join ticket: 128 random bits, base64url.</summary>
    public static string NewTicket() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Seats a player and returns the new ticket it joins with.</summary>
    public string AddPlayer(string playerId, PlayerParameters parameters, int teamIndex)
    {
        var ticket = NewTicket();
        AddPlayer(playerId, parameters, teamIndex, ticket);
        return ticket;
    }

    /// <summary>Seats a player that joins with <paramref name="ticket"/>.</summary>
    public void AddPlayer(string playerId, PlayerParameters parameters, int teamIndex, string ticket)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentException.ThrowIfNullOrEmpty(ticket);
        if (ContainsPlayer(playerId))
        {
            throw new ArgumentException("Player already seated: " + playerId, nameof(playerId));
        }

        _seats.Add(new Seat(playerId, parameters, teamIndex, Encoding.UTF8.GetBytes(ticket)));
        _playerIds.Add(playerId);
    }

    public PlayerParameters GetPlayerParameters(string playerId) => Find(playerId).Parameters;

    /// <summary>The seat's team; a room of one seat answers every id with its team (the local battle's bot asks too).</summary>
    public int GetPlayerTeamIndex(string playerId) =>
        _seats.Count == 1 && !ContainsPlayer(playerId) ? _seats[0].TeamIndex : Find(playerId).TeamIndex;

    public bool TryGetPlayerSquad(string playerId, out string squadId)
    {
        squadId = null!;
        return false;
    }

    public int GetTeamSize(int teamIndex) => _seats.Count(s => s.TeamIndex == teamIndex);

    /// <summary>The mean of the seats' modified ratings; 0 for an empty room.</summary>
    public int GetAverageRating() => _seats.Count == 0 ? 0 : (int)_seats.Average(s => (double)s.Parameters.ModifiedRating);

    public bool ContainsPlayer(string playerId) => _playerIds.Exists(id => string.Equals(id, playerId, StringComparison.Ordinal));

    /// <summary>Compares against every seat in fixed time, so the answer's timing tells nothing of the tickets.</summary>
    public bool TryGetPlayerByTicket(string ticket, out string playerId)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        var given = Encoding.UTF8.GetBytes(ticket);
        string? found = null;
        foreach (var seat in _seats)
        {
            if (CryptographicOperations.FixedTimeEquals(given, seat.Ticket))
            {
                found ??= seat.PlayerId;
            }
        }

        playerId = found ?? string.Empty;
        return found is not null;
    }

    private Seat Find(string playerId) =>
        _seats.Find(s => string.Equals(s.PlayerId, playerId, StringComparison.Ordinal))
        ?? throw new ArgumentException("Invalid player id '" + playerId + "'", nameof(playerId));

    private sealed record Seat(string PlayerId, PlayerParameters Parameters, int TeamIndex, byte[] Ticket);
}
