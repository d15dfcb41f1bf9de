using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>
/// The peer's stand-in commands for the game results the client does not save through the peer yet: a finished
/// battle and a leaderboard score.
/// </summary>
public static class StandIn
{
    /// <summary>Registers the stand-in command handlers.</summary>
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config
            .RegisterCommandHandler<AddLeaderboardScoreCommandHandler, AddLeaderboardScoreCommand>()
            .RegisterCommandHandler<ReportBattleCommandHandler, ReportBattleCommand>();
    }
}
