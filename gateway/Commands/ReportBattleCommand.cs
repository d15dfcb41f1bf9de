using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Meta.Backend;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Analytics;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>
/// Reports one finished battle of the player, won or lost, in a battle mode of the catalog (the duel where none is
/// named): the quest counters see it as the player's game against one opponent, and the quests run.
/// </summary>
public sealed record ReportBattleCommand(bool Won, string? BattleModeId = null) : ICommand;

public sealed class ReportBattleCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<ReportBattleCommand>
{
    /// <summary>The mode a report without one was played in.</summary>
    public const string DefaultBattleMode = "satchel-duel";

    public void Handle(ICommandContext context, ReportBattleCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        var mode = command.BattleModeId ?? DefaultBattleMode;
        IRegistryDefinitionProvider<BattleModeBlueprint, BattleModeDefinition> modes = player.Catalog;
        if (!modes.TryGetBlueprint(mode, out _))
            throw new InvalidRequestException("The catalog has no battle mode " + mode + ".");
        var playerId = context.PlayerId.Value;
        var result = new SatchelPlayerStatistics { PlayerId = playerId, PlayerName = player.Profile.Name, IsWinner = command.Won, CharacterBlueprint = -1 };
        // The opponent stands beside the player so that a won game reads as a win, not as a game every player won.
        var opponent = new SatchelPlayerStatistics { PlayerId = string.Empty, PlayerName = string.Empty, IsWinner = !command.Won, CharacterBlueprint = -1, Team = 1 };
        var game = new SatchelGameStatistics { SatchelPlayers = [result, opponent], BattleModeId = mode };
        // The transaction names the game, so each report is a game of its own.
        QuestBackend.CountGame(player, analytics, DateTime.SpecifyKind(context.CreatedAt, DateTimeKind.Utc), context.TransactionId.Value, playerId, game, result);
    }
}
