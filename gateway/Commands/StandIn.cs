using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>
/// The peer's stand-in commands for rules whose records are not executed here yet: a leaderboard score, quests and
/// the battle pass.
/// </summary>
public static class StandIn
{
    /// <summary>Registers the stand-in command handlers.</summary>
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config.RegisterCommandHandler<AddLeaderboardScoreCommandHandler, AddLeaderboardScoreCommand>();
        QuestStandIn.Register(config);
        BattlePassStandIn.Register(config);
    }
}
