using Veltrix.Domain.Leaderboards;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Sandbox;
using Keys = Veltrix.Receipts.Leaderboards.Constants.Inventory;

namespace Vantor.Gateway.Commands;

/// <summary>
/// Adds points to the player's score in a catalog leaderboard, doing the backend's assignment on the player's item
/// (the leaderboard's first pool, group "g1" where none is set, the raised score); the engine hands the score to the
/// leaderboards service after the command.
/// </summary>
public sealed record AddLeaderboardScoreCommand(string Leaderboard, int Points) : ICommand;

public sealed class AddLeaderboardScoreCommandHandler(Player player, ILeaderboards leaderboards)
    : ICommandHandler<AddLeaderboardScoreCommand>
{
    /// <summary>The group a player is put in where the item names none.</summary>
    public const string Group = "g1";

    public void Handle(ICommandContext context, AddLeaderboardScoreCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        ArgumentException.ThrowIfNullOrWhiteSpace(command.Leaderboard);
        ArgumentOutOfRangeException.ThrowIfNegative(command.Points);
        var board = player.Leaderboards.Leaderboards
            .FirstOrDefault(board => string.Equals(board.Id.Value, command.Leaderboard, StringComparison.OrdinalIgnoreCase))
            ?? throw new ArgumentException("The catalog has no leaderboard " + command.Leaderboard + ".", nameof(command));
        var collector = leaderboards as LeaderboardsCapacitor
            ?? throw new InvalidOperationException("The command's leaderboards collect no scores: " + leaderboards.GetType().Name + ".");

        if (!board.PoolId.IsExists && board.Description.Config.Pools.Count > 0)
            board.Bundle.Set(Keys.PoolIdAttr, board.Description.Config.Pools[0].Id.Value);
        var group = board.GroupId.GetOrElse(Group);
        if (!board.GroupId.IsExists)
            board.Bundle.Set(Keys.GroupIdAttr, group);
        var score = checked(board.Score + command.Points);
        board.Bundle.Set(Keys.ScoreAttr, score);
        collector.SetScore(board.Id, group, score);
    }
}
