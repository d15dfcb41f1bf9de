namespace Veltrix.Domain.Model.Game;

/// <summary>The backend's result of one game: one scoreline per participant.</summary>
public sealed class GameResult
{
    public GameResult(IReadOnlyList<Scoreline> participants)
    {
        ArgumentNullException.ThrowIfNull(participants);
        Participants = participants;
    }

    public IReadOnlyList<Scoreline> Participants { get; }
}

/// <summary>One participant's line of a game result: the player and the bundle of what the game earned them.</summary>
public sealed record Scoreline(Players.PlayerId PlayerId, IReadOnlyDictionary<string, string> Data);
