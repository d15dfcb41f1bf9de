using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Veltrix.Domain.Model.LootBoxes;

namespace Vantor.Presentation;

/// <summary>Lists a catalog loot box's groups by what they hold and in which amounts.</summary>
public static class LootBoxGroupContentPresenter
{
    public static readonly NameId RewardGroupsKey = NameId.Intern("reward-groups");
    public static readonly NameId GroupTypeKey = NameId.Intern("reward/group/type");
    public static readonly NameId GroupRarityKey = NameId.Intern("reward/group/rarity");
    public static readonly NameId GroupMinAmountKey = NameId.Intern("reward/group/min-amount");
    public static readonly NameId GroupMaxAmountKey = NameId.Intern("reward/group/max-amount");

    private const string CardType = "card";

    // Card ranges already listed in this fill (one set per thread): one row stands for every group of the same range.
    [ThreadStatic]
    private static HashSet<int>? _uniqueShardGropus;

    public static void Present(IReadOnlyList<LootBoxGroup> reward, IPlayerModel playerModel, IViewModel viewModel) =>
        Present(RewardGroupsKey, reward, playerModel, viewModel);

    /// <summary>One entry per shown thing, in group order; a repeated card range is listed once.</summary>
    public static void Present(NameId collectionId, IReadOnlyList<LootBoxGroup> reward, IPlayerModel playerModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(reward);
        ArgumentNullException.ThrowIfNull(playerModel);
        ArgumentNullException.ThrowIfNull(viewModel);
        var collection = viewModel.GetMutableCollection(collectionId, required: true)!;
        var catalog = (playerModel.Player ?? throw new InvalidOperationException("No player is loaded to present loot-box groups with")).Catalog;
        collection.Clear();
        var uniqueShardGroups = _uniqueShardGropus ??= [];
        uniqueShardGroups.Clear();
        // The shown things are counted first, so a group of two things neither overwrites its entry nor leaves a gap.
        var rows = new List<(string Type, int Min, int Max, string Rarity)>();
        var cardHash = StringComparer.Ordinal.GetHashCode(SatchelTags.CardTag.ToString());
        foreach (var group in reward)
        {
            foreach (var entry in group.Entries)
            {
                switch (entry?.Thing)
                {
                    case LootBoxThingCurrency currency:
                        rows.Add((currency.Currency.Name, currency.MinAmount, currency.MaxAmount, string.Empty));
                        break;
                    case LootBoxThingStackableItem stackable:
                    {
                        var key = unchecked(cardHash + stackable.MinQuantity + stackable.MaxQuantity);
                        if (uniqueShardGroups.Add(key))
                        {
                            rows.Add((CardType, stackable.MinQuantity, stackable.MaxQuantity, RewardBuilder.GetStackableItemRarity(stackable.ItemId, catalog).ToString()));
                        }

                        break;
                    }
                }
            }
        }

        collection.Insert(0, rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            var (type, min, max, rarity) = rows[i];
            AddItem(collection.GetItem(i), type, min, max, rarity);
        }

        collection.Notify();
    }

    public static void AddItem(IViewModel collectionItem, string name, int minAmount, int maxAmount, string rarity)
    {
        ArgumentNullException.ThrowIfNull(collectionItem);
        collectionItem.Set(GroupTypeKey, name).Set(GroupRarityKey, rarity).Set(GroupMinAmountKey, minAmount).Set(GroupMaxAmountKey, maxAmount);
    }
}
