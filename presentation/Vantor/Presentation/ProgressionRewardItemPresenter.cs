/*
 * Writes a progression reward straight to the view model, without a shared step for all kinds.
 * Only the two item overloads do so, for characters and equipment; shards, currency, base rewards
 * and chests leave it untouched. Rarity, and the equipment view id, are worked out from the reward
 * and the catalogue the constructor requires.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;

namespace Vantor.Presentation;

/// <summary>One reward entry of a level or division: characters and equipment by id and rarity; other kinds write nothing.</summary>
public class ProgressionRewardItemPresenter : Presenter, IRewardItemPresenter
{
    public static readonly NameId IdKey = NameId.Intern("reward/id");
    public static readonly NameId ViewIdKey = NameId.Intern("reward/view-id");
    public static readonly NameId RarityKey = NameId.Intern("reward/rarity");
    public static readonly NameId RaritySortingKey = NameId.Intern("reward/rarity-sorting");

    private readonly ISatchelServerCatalog _catalog;

    public ProgressionRewardItemPresenter(ISatchelServerCatalog catalog) =>
        _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));

    /// <summary>
    /// Characters get neither a view id nor a sorting key here.
    /// </summary>
    public void Present(CharacterItemReward reward, IViewModel viewModel) =>
        viewModel.Set(IdKey, reward.Id).SetEnum(RarityKey, reward.GetRarity(_catalog));

    public void Present(EquipmentItemReward reward, IViewModel viewModel)
    {
        // One lookup feeds both writes below, so the rarity shown and its integer form under the
        // sorting key cannot disagree.
        var rarity = reward.GetRarity(_catalog);
        viewModel.Set(IdKey, reward.Id).Set(ViewIdKey, reward.GetViewId(_catalog)).SetEnum(RarityKey, rarity)
            .SetOptional(RaritySortingKey, (int)rarity);
    }

    public void Present(CharacterShardReward reward, IViewModel viewModel)
    {
    }

    public void Present(EquipmentShardReward reward, IViewModel viewModel)
    {
    }

    public void Present(CurrencyReward reward, IViewModel viewModel)
    {
    }

    public void Present(BaseReward reward, IViewModel viewModel)
    {
    }

    public void Present(ChestReward reward, IViewModel viewModel)
    {
    }
}
