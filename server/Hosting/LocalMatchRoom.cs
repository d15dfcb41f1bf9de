/*
 * Keeps the seats of one match in a list that only grows: seating a player appends an entry and
 * hands back a random ticket. A joining client's ticket is later matched against those entries to
 * recover the player id, which then keys the parameter and team lookups. Team size and average
 * rating are computed from the list at each call.
 */
using System.Security.Cryptography;
using System.Text;
using Vantor.Foundation;

namespace Vantor.Server.Hosting;

/// <summary>A match room held by this process: its players, their teams and the join ticket issued to each.</summary>
public sealed class LocalMatchRoom : IMatchRoom
{
    private readonly List<Seat> _seats = [];

    public LocalMatchRoom(string gameId, string battleModeId, string gameEventId)
    {
        GameId = gameId;
        BattleModeId = battleModeId;
        GameEventId = gameEventId;
    }

    public string GameId { get; }

    public string BattleModeId { get; }

    public string GameEventId { get; }

    /// <summary>
    /// Builds a new list in seating order at each read, so one taken earlier does not show players
    /// seated later.
    /// </summary>
    public IReadOnlyList<string> PlayerIds => _seats.ConvertAll(s => s.PlayerId);

    public bool IsTutorial { get; init; }

    public bool IsLocal { get; init; } = true;

    /// <summary>Seats a player and returns the ticket it joins with: 128 random bits, base64url.</summary>
    public string AddPlayer(string playerId, PlayerParameters parameters, int teamIndex)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        // Keeps ids unique, so the first match in Find is the only one.
        if (ContainsPlayer(playerId))
        {
            throw new ArgumentException("Player already seated: " + playerId, nameof(playerId));
        }

        var ticket = Base64Url(RandomNumberGenerator.GetBytes(16));
        _seats.Add(new Seat(playerId, parameters, teamIndex, Encoding.UTF8.GetBytes(ticket)));
        return ticket;
    }

    public PlayerParameters GetPlayerParameters(string playerId) => Find(playerId).Parameters;

    public int GetPlayerTeamIndex(string playerId) => Find(playerId).TeamIndex;

    /// <summary>
    /// Answers false for seated and unknown ids alike, where the parameter and team lookups throw.
    /// </summary>
    public bool TryGetPlayerSquad(string playerId, out string squadId)
    {
        squadId = string.Empty;
        return false;
    }

    public int GetTeamSize(int teamIndex) => _seats.Count(s => s.TeamIndex == teamIndex);

    /// <summary>
    /// The zero check is needed because Average throws on an empty sequence; the cast drops the
    /// fraction, so ratings 10 and 11 give 10.
    /// </summary>
    public int GetAverageRating() => _seats.Count == 0 ? 0 : (int)_seats.Average(s => (double)s.Parameters.PlayerRating);

    public bool ContainsPlayer(string playerId) => _seats.Exists(s => s.PlayerId == playerId);

    /// <summary>Compares against every seat in fixed time, so the answer's timing tells nothing of the tickets.</summary>
    public bool TryGetPlayerByTicket(string ticket, out string playerId)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        var given = Encoding.UTF8.GetBytes(ticket);
        string? found = null;
        foreach (var seat in _seats)
        {
            // Arrays of different lengths compare as unequal, without an exception.
            if (CryptographicOperations.FixedTimeEquals(given, seat.Ticket))
            {
                found ??= seat.PlayerId;
            }
        }

        playerId = found ?? string.Empty;
        return found is not null;
    }

    /// <summary>
    /// Sixteen bytes encode to 24 characters, two of them padding, which leaves a 22-character
    /// ticket that needs no escaping in a URL.
    /// </summary>
    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private Seat Find(string playerId) =>
        _seats.Find(s => s.PlayerId == playerId) ?? throw new KeyNotFoundException("Unknown player " + playerId);

    private sealed record Seat(string PlayerId, PlayerParameters Parameters, int TeamIndex, byte[] Ticket);
}
