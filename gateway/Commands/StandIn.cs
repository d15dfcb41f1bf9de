using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Gateway.Protocol.Exceptions;
using Veltrix.Sandbox;
using Vantor.Gateway.Storage;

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
        if (string.IsNullOrWhiteSpace(currency))
            throw new InvalidRequestException("A grant needs a currency.");
        if (amount <= 0)
            throw new InvalidRequestException("A grant's amount must be above zero; it is " + amount + ".");
        wallet.Grant(amount, Veltrix.Domain.Model.Currency.ValueOf(currency), CurrencySource.Free);
    }

    /// <exception cref="InvalidRequestException">The path is empty or longer than <see cref="PlayerLimits.MaxAttributePathLength"/>.</exception>
    internal static BundlePath Path(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            throw new InvalidRequestException("An attribute path must not be empty.");
        if (path.Length > PlayerLimits.MaxAttributePathLength)
            throw new InvalidRequestException("An attribute path is at most " + PlayerLimits.MaxAttributePathLength + " characters; this one has " + path.Length + ".");
        return path;
    }
}
