using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Sandbox.GameResults;

namespace Veltrix.Domain.Model.Game;

/// <summary>The backend's result of one finished game: its participants in the order the response gave them.</summary>
public sealed class GameResult
{
    /// <summary>Copies the participants, so later changes of the source do not reach the result.</summary>
    public GameResult(IEnumerable<Player> participants) => Participants = [.. Ensure.NotNull(participants, nameof(participants))];

    public IReadOnlyList<Player> Participants { get; }

    /// <summary>One participant: the player's id, snapshot and scoreline.</summary>
    public sealed class Player
    {
        public Player(PlayerId id, PlayerSnapshot snapshot, PlayerGameResultScoreline scoreline)
        {
            Id = id;
            Snapshot = snapshot;
            Scoreline = scoreline;
        }

        public PlayerId Id { get; }

        public PlayerSnapshot Snapshot { get; }

        public PlayerGameResultScoreline Scoreline { get; }
    }
}
