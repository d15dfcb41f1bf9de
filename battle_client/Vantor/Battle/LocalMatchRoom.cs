/*
 * Answers a battle's questions about its participants from values set once at construction, so
 * nothing here changes afterwards. The bootstrap draws a ticket with NewTicket and puts the same
 * string into the battle's address and into the room. TryGetPlayerByTicket turns a presented
 * ticket back into the player id, by which parameters and team are then asked.
 */
using System.Security.Cryptography;
using System.Text;
using Vantor.Definitions;
using Vantor.Foundation;
using Veltrix.Domain.Model;

namespace Vantor.Battle;

/// <summary>The room of a local battle: the one local player, its team and parameters, and its join ticket.</summary>
public sealed class LocalMatchRoom : IMatchRoom
{
    private readonly List<string> _playerIds;
    private readonly int _playerTeam;
    private readonly PlayerParameters _playerParameters;
    private readonly string _battleModeId;
    private readonly string _gameEventId;
    private readonly GameId _gameId;
    /// <summary>
    /// Kept as UTF-8 bytes because the fixed-time comparison works on bytes, not strings.
    /// </summary>
    private readonly byte[] _ticket;

    public LocalMatchRoom(string playerId, int playerTeam, PlayerParameters playerParameters, LocalGameDefinition definition, string ticket)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        // An empty ticket must be refused: two empty byte sequences compare equal, so an empty
        // presented ticket would match.
        ArgumentException.ThrowIfNullOrEmpty(ticket);
        _playerIds = [playerId];
        _playerTeam = playerTeam;
        _playerParameters = playerParameters;
        _battleModeId = definition.BattleModeId;
        _gameEventId = definition.GameEventId;
        _gameId = definition.Id ?? throw new ArgumentException("The definition has no game id", nameof(definition));
        _ticket = Encoding.UTF8.GetBytes(ticket);
    }

    public string GameId => _gameId.Value;

    public string BattleModeId => _battleModeId;

    public string GameEventId => _gameEventId;

    public IReadOnlyList<string> PlayerIds => _playerIds;

    public bool IsTutorial => true;

    public bool IsLocal => true;

    /// <summary>A join ticket: 128 random bits, base64url.</summary>
    public static string NewTicket() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public PlayerParameters GetPlayerParameters(string playerId) =>
        ContainsPlayer(playerId) ? _playerParameters : throw new ArgumentException("Invalid player id '" + playerId + "'", nameof(playerId));

    public int GetPlayerTeamIndex(string playerId) => _playerTeam;

    public bool TryGetPlayerSquad(string playerId, out string squadId)
    {
        squadId = null!;
        return false;
    }

    /// <summary>
    /// Counts the local player alone, not the bot: with the player on team 0, team 0 gives 1 and
    /// team 1 gives 0.
    /// </summary>
    public int GetTeamSize(int teamIndex) => teamIndex == _playerTeam ? 1 : 0;

    /// <summary>
    /// The average over a single player is that player's own rating.
    /// </summary>
    public int GetAverageRating() => _playerParameters.ModifiedRating;

    /// <summary>
    /// Case-sensitive; a null id gives false rather than throwing.
    /// </summary>
    public bool ContainsPlayer(string playerId) => string.Equals(playerId, _playerIds[0], StringComparison.Ordinal);

    /// <summary>Compared in fixed time, so the answer's timing tells nothing of the ticket.</summary>
    public bool TryGetPlayerByTicket(string ticket, out string playerId)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        // Tickets of different length simply give false.
        var match = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(ticket), _ticket);
        playerId = match ? _playerIds[0] : string.Empty;
        return match;
    }
}
