using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>Fills a view model's reward list from a received reward, items first and then unlocks, and binds the taps.</summary>
public static class LootBoxContentPresenter
{
    public static readonly NameId RewardsKey = NameId.Intern("rewards");

    public static void Present(ReceivedReward reward, IPlayerModel playerModel, IViewModel viewModel) =>
        Present(RewardsKey, reward, playerModel, null, viewModel);

    public static void Present(NameId collectionId, ReceivedReward reward, IPlayerModel playerModel, IViewModel viewModel) =>
        Present(collectionId, reward, playerModel, null, viewModel);

    public static void Present(ReceivedReward reward, IPlayerModel playerModel, IUpgradeModel? upgradeModel, IViewModel viewModel) =>
        Present(RewardsKey, reward, playerModel, upgradeModel, viewModel);

    /// <summary>
    /// Inserts the reward's entries in front of whatever the list already holds (a fill is meant for a fresh view
    /// model) and notifies the list once, empty or not.
    /// </summary>
    public static void Present(NameId collectionId, ReceivedReward reward, IPlayerModel playerModel, IUpgradeModel? upgradeModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(reward);
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        var catalog = (playerModel.Player ?? throw new InvalidOperationException("No player is loaded to present a reward with")).Catalog;
        Present(collectionId, reward, new LootBoxItemPresenter(catalog, playerModel, upgradeModel), viewModel);
    }

    /// <summary>A list that says what a reward holds, its entries read from the catalog alone (a row's goods).</summary>
    public static void Present(NameId collectionId, ReceivedReward reward, ISatchelServerCatalog catalog, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(reward);
        ArgumentNullException.ThrowIfNull(viewModel);
        Present(collectionId, reward, new LootBoxItemPresenter(catalog), viewModel);
    }

    private static void Present(NameId collectionId, ReceivedReward reward, LootBoxItemPresenter presenter, IViewModel viewModel)
    {
        var collection = viewModel.GetMutableCollection(collectionId, required: true)!;
        var items = reward.Items ?? [];
        var unlocks = reward.Unlocks ?? [];
        collection.Insert(0, items.Count + unlocks.Count);
        for (var i = 0; i < items.Count; i++)
        {
            PresentEntry(presenter, collection.GetItem(i), i, items[i]);
        }

        for (var j = 0; j < unlocks.Count; j++)
        {
            PresentEntry(presenter, collection.GetItem(items.Count + j), items.Count + j, unlocks[j]);
        }

        collection.Notify();
    }

    /// <summary>
    /// Calls <paramref name="onClick"/> with an entry's id, amount and maximum (the amount when the entry has no
    /// maximum) on its tap. The values are read now: fill the list first.
    /// </summary>
    public static void SubscribeOnRewardClick(ILifetime lifetime, IViewModel model, Action<string, int, int> onClick)
    {
        ArgumentNullException.ThrowIfNull(lifetime);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(onClick);
        var collection = model.GetMutableCollection(RewardsKey, required: true)!;
        for (var i = 0; i < collection.Length; i++)
        {
            var entry = collection.GetItem(i);
            var id = entry.GetString(LootBoxItemPresenter.IdKey, required: true)!.Value ?? string.Empty;
            var amount = entry.GetInteger(LootBoxItemPresenter.AmountKey, required: true)!.Value;
            var maxAmount = entry.GetInteger(LootBoxItemPresenter.MaxAmountKey, required: false)?.Value ?? amount;
            var click = entry.GetEvent(LootBoxItemPresenter.OnClickKey, required: true)!;
            lifetime.Retain(click, () => onClick(id, amount, maxAmount));
        }
    }

    private static void PresentEntry(LootBoxItemPresenter presenter, IViewModel entry, int index, IReward reward)
    {
        entry.Set(LootBoxItemPresenter.IndexKey, index);
        if (reward.Type is RewardItemType.Pack or RewardItemType.UncertainShard)
        {
            presenter.PresentUnpresentable(reward, entry);
            // Shards granted by a draw are revealed with their count.
            if (reward is UncertainShardReward shards)
            {
                entry.Set(LootBoxItemPresenter.AmountKey, shards.Amount).SetOptional(LootBoxItemPresenter.MaxAmountKey, shards.MaxAmount);
            }

            return;
        }

        reward.Present(presenter, entry);
    }
}
