using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Sets the player's score in a catalog leaderboard; the engine hands it to the leaderboards service after the command.</summary>
public sealed record AddLeaderboardScoreCommand(string Leaderboard, int Points) : ICommand;

public sealed class AddLeaderboardScoreCommandHandler(ILeaderboards leaderboards) : ICommandHandler<AddLeaderboardScoreCommand>
{
    /// <summary>Every player's group until players are assigned to groups.</summary>
    public const string Group = "all";

    public void Handle(ICommandContext context, AddLeaderboardScoreCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        ArgumentException.ThrowIfNullOrWhiteSpace(command.Leaderboard);
        ArgumentOutOfRangeException.ThrowIfNegative(command.Points);
        var id = new LeaderboardId(command.Leaderboard);
        if (!context.Catalog.Leaderboards.Any(leaderboard => leaderboard.Id.Equals(id)))
            throw new ArgumentException("The catalog has no leaderboard " + command.Leaderboard + ".", nameof(command));
        var collector = leaderboards as LeaderboardsCapacitor
            ?? throw new InvalidOperationException("The command's leaderboards collect no scores: " + leaderboards.GetType().Name + ".");
        collector.SetScore(id, Group, command.Points);
    }
}
