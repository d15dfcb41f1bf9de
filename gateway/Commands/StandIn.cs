using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>
/// The peer's stand-in commands until the meta game's own command records are executed here: currency, profile
/// attributes, items, a scheduled task, a failing command, a loot box and a leaderboard score.
/// </summary>
public static class StandIn
{
    /// <summary>Registers the stand-in command handlers and the sample task's handler.</summary>
    public static void Register(HandlersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        config
            .RegisterCommandHandler<GrantCurrencyCommandHandler, GrantCurrencyCommand>()
            .RegisterCommandHandler<SetProfileAttributeCommandHandler, SetProfileAttributeCommand>()
            .RegisterCommandHandler<GrantItemCommandHandler, GrantItemCommand>()
            .RegisterCommandHandler<ScheduleTaskCommandHandler, ScheduleTaskCommand>()
            .RegisterCommandHandler<FailingCommandHandler, FailingCommand>()
            .RegisterCommandHandler<OpenLootBoxCommandHandler, OpenLootBoxCommand>()
            .RegisterCommandHandler<AddLeaderboardScoreCommandHandler, AddLeaderboardScoreCommand>()
            .RegisterTaskHandler<DailyRewardTaskHandler>(DailyRewardTaskHandler.Id);
        config
            .RegisterCommandHandler<ActivateOfferCommandHandler, ActivateOfferCommand>()
            .RegisterCommandHandler<BuyOfferCommandHandler, BuyOfferCommand>();
        QuestStandIn.Register(config);
        BattlePassStandIn.Register(config);
    }

    internal static void Grant(IWallet wallet, string currency, int amount)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(currency);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(amount);
        wallet.Grant(amount, Veltrix.Domain.Model.Currency.ValueOf(currency), CurrencySource.Free);
    }

    internal static BundlePath Path(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        return path;
    }
}
