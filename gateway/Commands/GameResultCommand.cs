using QorPlay.Catalog;
using Vantor.Foundation;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.Foundation.Meta.Game;
using Vantor.Meta.Backend;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>A command only the peer itself runs: it is never resolved from a client's wire text.</summary>
public interface IPeerOnlyCommand : ICommand;

/// <summary>
/// The result of one bag battle of the player, as the save of a game result hands it to the engine. The player's
/// scoreline (earnings and statistics) becomes the transaction's attributes, so a stored transaction carries it.
/// </summary>
public sealed record GameResultCommand(string GameId, SatchelGameStatistics Statistics) : IPeerOnlyCommand;

/// <summary>
/// The peer's battle-result rules: the games count and the mode's statistics, the battle history, the rating change of
/// the player's rating band with the tavern it leads to, and the quest counters of the game.
/// </summary>
public sealed class GameResultCommandHandler(Player player, IAnalytics analytics) : ICommandHandler<GameResultCommand>
{
    /// <summary>How many latest results and maps the battle history keeps.</summary>
    public const int HistoryLimit = 20;

    public const int Victory = 1;
    public const int Draw = 0;
    public const int Defeat = -1;

    /// <summary>What one game (the battle chest) or one win (the victory chest) adds to the chest's price currency.</summary>
    public const int ChestStep = 1;

    public void Handle(ICommandContext context, GameResultCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        ArgumentException.ThrowIfNullOrEmpty(command.GameId);
        var statistics = command.Statistics ?? throw new InvalidRequestException("The game result carries no statistics");
        IRegistryDefinitionProvider<BattleModeBlueprint, BattleModeDefinition> modes = player.Catalog;
        if (!modes.TryGetBlueprint(statistics.BattleModeId, out var blueprint))
            throw new InvalidRequestException("The catalog has no battle mode " + statistics.BattleModeId + ".");
        var playerId = context.PlayerId.Value;
        var own = Own(statistics, playerId);
        var squads = IsSquadMode(modes.GetDefinition(blueprint));
        var outcome = Outcome(statistics, own, squads);
        // The team's outcome is the member's in what is kept and counted from here on.
        if (squads)
            own = own with { IsWinner = outcome == Victory };

        var battles = player.Profile.BattleStatistics;
        battles.IncGamesCount(BattleMode.SatChel);
        var damage = DamageDealt(statistics, playerId);
        var mode = squads ? battles.GetSquadStatistics() : battles.GetModeStatistics(BattleMode.SatChel);
        mode.ApplyResult(own, outcome == Victory, damage);
        if (squads)
            battles.SetSquadStatistics(mode);
        else
            battles.SetModeStatistics(BattleMode.SatChel, mode);
        if (statistics.LocalBattleId.Length > 0)
            battles.SaveLocalGame(BattleMode.SatChel, statistics.LocalBattleId);
        var history = battles.GetBattleHistory();
        battles.AddResultToHistory(history, outcome, HistoryLimit);
        if (statistics.MapId.Length > 0 && statistics.BattleModeId.Length > 0)
            history.AddMap(statistics.MapId, HistoryLimit, statistics.BattleModeId);
        battles.SetBattleHistory(history);

        var earnings = Rate(outcome);
        // Every finished game moves the battle chest one step, every win the victory chest: each chest's price
        // currency is the count of steps towards it.
        GrantChestStep(ChestType.Battle, command.GameId);
        if (outcome == Victory)
            GrantChestStep(ChestType.Victory, command.GameId);

        OnboardingBattles.Ended(player);
        QuestBackend.CountGame(player, analytics, DateTime.SpecifyKind(context.CreatedAt, DateTimeKind.Utc), command.GameId, playerId, statistics, own);

        var scoreline = new PlayerGameRewards(earnings, own, null).ToBundle();
        foreach (var (path, value) in scoreline)
            context.TransactionAttributes.Set(path, value);
    }

    /// <summary>The player's own entry (the last one where several name it).</summary>
    public static SatchelPlayerStatistics Own(SatchelGameStatistics statistics, string playerId)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        SatchelPlayerStatistics? own = null;
        foreach (var entry in statistics.SatchelPlayers)
        {
            if (string.Equals(entry.PlayerId, playerId, StringComparison.Ordinal))
                own = entry;
        }

        return own ?? throw new InvalidRequestException("The game's statistics hold no entry of player " + playerId);
    }

    /// <summary>A winner's victory; a draw when no team won; a defeat otherwise (a leaver's too).</summary>
    public static int Outcome(SatchelGameStatistics statistics, SatchelPlayerStatistics own) => Outcome(statistics, own, squads: false);

    /// <summary>
    /// In a mode whose teams hold more than one player, the team's: a victory for every member of the winning team, a
    /// draw when no team won, else a defeat; a leaver's is a defeat whatever the team did. Elsewhere the player's own.
    /// </summary>
    public static int Outcome(SatchelGameStatistics statistics, SatchelPlayerStatistics own, bool squads)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        if (squads && !own.IsLeaver)
            return statistics.WinningTeam < 0 ? Draw : own.Team == statistics.WinningTeam ? Victory : Defeat;
        if (own.IsWinner && !own.IsLeaver)
            return Victory;
        return statistics.WinningTeam < 0 && !own.IsLeaver ? Draw : Defeat;
    }

    /// <summary>Whether the mode's teams hold more than one player: its players win and lose as a team.</summary>
    public static bool IsSquadMode(in BattleModeDefinition mode) => mode.MaxTeamSize > 1;

    /// <summary>The damage the player dealt in the game, over all its rounds; 0 without the player's battle events.</summary>
    public static float DamageDealt(SatchelGameStatistics statistics, string playerId)
    {
        ArgumentNullException.ThrowIfNull(statistics);
        if (statistics.PlayerEvents is not { } events || !events.TryGetValue(playerId, out var own) || own.DamageEvents is not { } damage)
            return 0;
        long sum = 0;
        foreach (var entry in damage)
            sum += Math.Max(entry.Amount, 0);
        return sum;
    }

    private void GrantChestStep(ChestType type, string gameId)
    {
        var currency = player.Catalog.ChestsConfig.GetBattleChestsByType(type).Price.Currency;
        if (currency is null || currency == Currencies.Undefined)
            return;
        var movement = analytics.TrackResourceMovementEvent("battle_chest_progress", gameId);
        player.Wallet.Grant(ChestStep, currency, Veltrix.Domain.Model.Wallets.CurrencySource.Free, movement);
    }

    // The band of the rating before the game sets the change; the rating stays within the scale and takes its tavern.
    private PlayerEarnings Rate(int outcome)
    {
        var config = player.Catalog.TavernConfig;
        var rating = player.Profile.RatingData;
        var before = rating.Rating;
        var band = config.GetRatingEntryDefinition(before);
        var change = outcome switch
        {
            Victory => band.RatingVictory,
            Draw => band.RatingDraw,
            _ => band.RatingDefeat,
        };
        var floor = Math.Max(config.Min, 0);
        var after = Math.Max(floor, before + change);
        if (config.Max > floor)
            after = Math.Min(after, config.Max);
        rating.SetRating(after, analytics);
        ref readonly var tavern = ref config.GetTavernByRating(after);
        if (tavern.Id is not null)
            player.Profile.TavernData.SetTavern(tavern.Id, tavern.Number, analytics);
        var start = tavern.RatingDefinitions.Length > 0 ? tavern.RatingDefinitions[0].MinRating : 0;
        var target = NextTavernStart(config, tavern.Number) ?? Math.Max(config.Max, after);
        var progress = target > start ? Math.Clamp((after - start) / (double)(target - start), 0, 1) : 1;
        return new PlayerEarnings(true, before, target, after - before, tavern.Id ?? string.Empty, tavern.Number, progress);
    }

    private static int? NextTavernStart(in TavernConfig config, byte number)
    {
        int? next = null;
        var taverns = config.Taverns;
        for (var i = 0; i < taverns.Length; i++)
        {
            ref readonly var tavern = ref taverns[i];
            if (tavern.Number > number && tavern.RatingDefinitions.Length > 0 && (next is null || tavern.RatingDefinitions[0].MinRating < next))
                next = tavern.RatingDefinitions[0].MinRating;
        }

        return next;
    }
}
