/*
 * Wraps the injected profile, wallet and inventory in unions, builds the player's quests from them
 * and the catalog, and runs the update on those quests.
 */
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Inventories;
using Veltrix.Domain.Model.Profiles;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Commands;

/// <summary>Runs the player's quest update: invalidation and every group's generation, held back by the cooldown.</summary>
public sealed record UpdateQuestsCommand : ICommand;

public sealed class UpdateQuestsCommandHandler(
    ICatalog catalog,
    IAnalytics analytics,
    IProfile profile,
    IWallet wallet,
    IInventory inventory) : ICommandHandler<UpdateQuestsCommand>
{
    private readonly ProfileUnion _profile = new(profile);
    private readonly WalletUnion _wallet = new(wallet);

    public void Handle(ICommandContext context, UpdateQuestsCommand command)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(command);
        // The time is the context's CreatedAt, not a clock read here, so the whole update sees one
        // instant. The quests and the lifecycle share the same profile and wallet unions.
        QuestStandIn.PlayerQuests(catalog, _profile, _wallet, new InventoryUnion(inventory))
            .Update(analytics, context.CreatedAt, QuestStandIn.Lifecycle(_profile, _wallet));
    }
}
