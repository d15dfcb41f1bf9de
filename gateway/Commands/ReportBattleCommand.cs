using Vantor.Content;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Reports one finished battle: adds to the profile's battle counters and advances the active quests by it.</summary>
public sealed record ReportBattleCommand(bool Won, int MergedItems) : ICommand;

public sealed class ReportBattleCommandHandler(
    ICatalog catalog,
    IAnalytics analytics,
    IProfile profile,
    IWallet wallet,
    IInventory inventory) : ICommandHandler<ReportBattleCommand>
{
    private readonly ProfileUnion _profile = new(profile);
    private readonly WalletUnion _wallet = new(wallet);

    public void Handle(ICommandContext context, ReportBattleCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        ArgumentOutOfRangeException.ThrowIfNegative(command.MergedItems);
        var attributes = _profile.Attributes;
        var counter = command.Won ? QuestStandIn.BattlesWon : QuestStandIn.BattlesLost;
        attributes.Set(counter, checked(attributes.GetInt(counter, 0) + 1));
        if (command.MergedItems > 0)
            attributes.Set(QuestStandIn.MergedItems, checked(attributes.GetInt(QuestStandIn.MergedItems, 0) + command.MergedItems));
        var battle = new SampleQuestCounterContext(
            "battle",
            command.Won ? 1 : 0,
            command.Won ? 0 : 1,
            damageDealt: 0,
            new Dictionary<string, int>(StringComparer.Ordinal),
            command.MergedItems);
        QuestStandIn.PlayerQuests(catalog, _profile, _wallet, new InventoryUnion(inventory)).UpdateProgress(analytics, context.CreatedAt, battle);
    }
}
