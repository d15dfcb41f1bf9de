/*
 * Turns a reward into the values of one entry view model. A caller runs the reward's Present with
 * this presenter, and the reward calls back the overload for its type; packs and uncertain shards
 * go through PresentUnpresentable instead. The overloads meet in PresentCommon, which writes the
 * identity and then the rarity from the catalog, and PresentAmount adds the counts. The presenter
 * keeps only its constructor arguments, so one instance can write many entries in any order.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Foundation;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>Writes one entry of a reward list; each reward picks its overload by calling its own <c>Present</c>.</summary>
public class LootBoxItemPresenter : IRewardItemPresenter
{
    /// <summary>
    /// Not written by this class: LootBoxContentPresenter sets it to the entry's place in the whole
    /// list, so after 3 items the first unlock gets 3.
    /// </summary>
    public static readonly NameId IndexKey = NameId.Intern("reward/index");
    public static readonly NameId TypeKey = NameId.Intern("reward/type");
    public static readonly NameId IdKey = NameId.Intern("reward/id");
    public static readonly NameId PriorityKey = NameId.Intern("reward/priority");
    public static readonly NameId RarityKey = NameId.Intern("reward/rarity");
    public static readonly NameId AmountKey = NameId.Intern("reward/amount");
    public static readonly NameId MaxAmountKey = NameId.Intern("reward/max-amount");
    public static readonly NameId ViewIdKey = NameId.Intern("reward/view-id");
    public static readonly NameId OnClickKey = NameId.Intern("reward/on-click");

    // Keys the entry views may declare; the richer reward views of other screens write them.
    public static readonly NameId RoleKey = NameId.Intern("reward/role");
    public static readonly NameId AbilityKey = NameId.Intern("reward/ability");
    public static readonly NameId AbilityViewKey = NameId.Intern("reward/ability-view");
    public static readonly NameId RankKey = NameId.Intern("reward/rank");
    public static readonly NameId LevelKey = NameId.Intern("reward/level");
    /// <summary>
    /// LootBoxAssetPresenter reads this name from the selected entry as required, and stops after
    /// the rarity when it is true.
    /// </summary>
    public static readonly NameId UnlockKey = NameId.Intern("reward/unlock");
    public static readonly NameId ProgressKey = NameId.Intern("reward/progress");
    public static readonly NameId LastProgressKey = NameId.Intern("reward/last-progress");
    public static readonly NameId AmountInWalletKey = NameId.Intern("reward/amount-in-wallet");
    public static readonly NameId LastAmountInWalletKey = NameId.Intern("reward/last-amount-in-wallet");
    public static readonly NameId RequiredAmountKey = NameId.Intern("reward/required-amount");
    public static readonly NameId HasItemKey = NameId.Intern("reward/has-item");
    public static readonly NameId ExtraKey = NameId.Intern("reward/extra");
    public static readonly NameId NotificationNewKey = NameId.Intern("reward/notification/new");
    public static readonly NameId RobotIdKey = NameId.Intern("reward/robot-id");
    public static readonly NameId NotificationTypeKey = NameId.Intern("reward/notification/type");
    public static readonly NameId NotificationCountKey = NameId.Intern("reward/notification/count");
    public static readonly NameId NotificationIsActiveKey = NameId.Intern("reward/notification/is-active");

    private readonly ISatchelServerCatalog _catalog;
    private readonly IPlayerModel? _playerModel;
    private readonly IUpgradeModel? _upgradeModel;

    /// <summary>
    /// The chained constructor runs first, so a null catalog is reported before a null player
    /// model. A null upgrade model is accepted.
    /// </summary>
    public LootBoxItemPresenter(ISatchelServerCatalog catalog, IPlayerModel playerModel, IUpgradeModel? upgradeModel)
        : this(catalog) =>
        (_playerModel, _upgradeModel) = (playerModel ?? throw new ArgumentNullException(nameof(playerModel)), upgradeModel);

    /// <summary>Entries that say what a reward holds, read from the catalog alone.</summary>
    public LootBoxItemPresenter(ISatchelServerCatalog catalog) => _catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));

    public void Present(CharacterItemReward reward, IViewModel viewModel) => PresentCommon(reward, viewModel);

    // Shards show their amount so a chest's list says how many it holds.
    public void Present(CharacterShardReward reward, IViewModel viewModel) => PresentAmount(reward, viewModel);

    public void Present(EquipmentItemReward reward, IViewModel viewModel) => PresentCommon(reward, viewModel);

    public void Present(EquipmentShardReward reward, IViewModel viewModel) => PresentAmount(reward, viewModel);

    public void Present(CurrencyReward reward, IViewModel viewModel) => PresentAmount(reward, viewModel);

    /// <summary>
    /// No amount is written for a reward that arrives as BaseReward; only the shard and currency
    /// overloads write one.
    /// </summary>
    public void Present(BaseReward reward, IViewModel viewModel) => PresentCommon(reward, viewModel);

    public void Present(ChestReward reward, IViewModel viewModel)
    {
        PresentCommon(reward, viewModel);
        // The chest is looked up in the catalog only if the entry declares a string view id, so
        // lists that don't show one don't depend on the chest's configuration.
        if (viewModel.LookupProperty(new PropertyKey(ViewIdKey, PropertyType.String)) is not null)
        {
            var viewId = _catalog.ChestsConfig.GetChestById(reward.Id).ViewId ?? string.Empty;
            viewModel.Set(ViewIdKey, viewId);
        }
    }

    /// <summary>
    /// The entry of a reward whose own presentation does not exist (packs, uncertain shards): its type, id and
    /// priority with no rarity, so a list holding one still fills.
    /// </summary>
    public void PresentUnpresentable(IReward reward, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(reward);
        WriteIdentity(reward, viewModel);
        // The reveal writes item after item to one view model, so without this a pack would keep
        // the rarity of the item before it. No amount is written; LootBoxContentPresenter adds it
        // for uncertain shards afterwards.
        viewModel.SetEnum(RarityKey, Rarity.None);
    }

    private void PresentAmount<TReward>(TReward reward, IViewModel viewModel) where TReward : IAmountableReward
    {
        PresentCommon(reward, viewModel);
        // The maximum is optional: where an entry has none, SubscribeOnRewardClick passes the
        // amount in its place, so 5 is reported as 5 and 5.
        viewModel.Set(AmountKey, reward.Amount).SetOptional(MaxAmountKey, reward.MaxAmount);
    }

    private void PresentCommon<TReward>(TReward reward, IViewModel viewModel) where TReward : IReward
    {
        // Runs first because it holds the null check for the view model. The reward's own rarity
        // is worked out only after the reset below, so if that lookup throws, the entry is left
        // with its new identity and no rarity.
        WriteIdentity(reward, viewModel);
        // The view sees the rarity reset before the reward's own, so a reused entry replays its frame.
        viewModel.SetEnum(RarityKey, Rarity.None).SetEnum(RarityKey, reward.GetRarity(_catalog));
    }

    private static void WriteIdentity<TReward>(TReward reward, IViewModel viewModel) where TReward : IReward
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.SetEnum(TypeKey, reward.Type).Set(IdKey, reward.Id).SetOptional(PriorityKey, (int)reward.Priority);
    }
}
