/*
 * Turns one reward into view model properties under reward/ keys, with one Present overload per
 * reward kind. Currency, base and chest rewards go through Common, which writes type, id, priority
 * and rarity; currency then adds its amounts and a chest its view id. The item and shard overloads
 * for characters and equipment leave the view model untouched. Rarity and chest view ids are
 * looked up in the catalogue handed to the constructor.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;

namespace Vantor.Presentation;

/// <summary>
/// Writes one reward entry; the reward picks the overload of its kind. Characters and equipment write nothing of
/// their own here: their entries carry only what the list wrote.
/// </summary>
public class LootBoxItemPresenter : IRewardItemPresenter
{
    public static readonly NameId TypeId = NameId.Intern("reward/type");
    public static readonly NameId IdId = NameId.Intern("reward/id");
    public static readonly NameId PriorityId = NameId.Intern("reward/priority");
    public static readonly NameId RarityId = NameId.Intern("reward/rarity");
    public static readonly NameId AmountId = NameId.Intern("reward/amount");
    public static readonly NameId MaxAmountId = NameId.Intern("reward/max-amount");
    public static readonly NameId ViewIdId = NameId.Intern("reward/view-id");

    private readonly ISatchelServerCatalog _catalog;
    private readonly IPlayerModel _playerModel;
    private readonly IUpgradeModel? _upgradeModel;

    public LootBoxItemPresenter(ISatchelServerCatalog catalog, IPlayerModel playerModel, IUpgradeModel? upgradeModel)
    {
        _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _upgradeModel = upgradeModel;
    }

    public void Present(CharacterItemReward reward, IViewModel viewModel)
    {
    }

    public void Present(CharacterShardReward reward, IViewModel viewModel)
    {
    }

    public void Present(EquipmentItemReward reward, IViewModel viewModel)
    {
    }

    public void Present(EquipmentShardReward reward, IViewModel viewModel)
    {
    }

    public void Present(CurrencyReward reward, IViewModel viewModel)
    {
        // Common goes first because it holds the null check on the view model, so a null fails
        // with ArgumentNullException before the amounts are written.
        Common(reward, viewModel);
        viewModel.Set(AmountId, reward.Amount).SetOptional(MaxAmountId, reward.MaxAmount);
    }

    public void Present(BaseReward reward, IViewModel viewModel) => Common(reward, viewModel);

    public void Present(ChestReward reward, IViewModel viewModel)
    {
        Common(reward, viewModel);
        // The view id is not on the reward: it comes from the chest's catalogue entry, found by
        // the reward id. An entry with no view id is passed on as an empty string, so SetOptional
        // does not receive null.
        viewModel.SetOptional(ViewIdId, _catalog.ChestsConfig.GetChestById(reward.Id).ViewId ?? string.Empty);
    }

    private void Common<T>(T reward, IViewModel viewModel) where T : IReward
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.SetEnum(TypeId, reward.Type).Set(IdId, reward.Id).SetOptional(PriorityId, (int)reward.Priority);
        // The view animates from "None" to the rarity, so the first write resets it.
        viewModel.SetEnum(RarityId, Vantor.Foundation.Rarity.None).SetEnum(RarityId, reward.GetRarity(_catalog));
    }
}
