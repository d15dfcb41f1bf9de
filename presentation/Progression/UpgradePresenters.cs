/*
 * Fills the upgrade block of a view from the selected item, and ties an equipment screen's index
 * to its selection model. UpgradePresenter looks its properties up once, then retains both models;
 * a change from either reruns Refresh, which reads the whole block anew. Refresh has three
 * outcomes: nothing written for an unsuitable selection, cleared values for an item not owned, and
 * live state with prices for an owned one. EquipmentScreenSelectionPresenter seeds its index
 * property from the model, then takes it as input and writes the equipped index back.
 */
using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Presentation;

/// <summary>
/// The upgrade block of the selected item: its level, rank and shards, and with an owned item its state and the
/// next level's prices. Refreshed on every change of the selection or of the upgrades.
/// </summary>
public sealed class UpgradePresenter : CancellablePresenter, ISubscriber
{
    /// <summary>Keys a view may declare beside the others; nothing binds them, since no rank step or shard shortfall is offered here.</summary>
    public const string NextRankClickKey = "upgrade/next-rank/on-click";
    public const string NotEnoughShardsKey = "upgrade/next-level/not-enough-shards";

    private readonly IUpgradeModel _upgrades;
    private readonly ISelectionModel _selection;
    private readonly IPopupService _popupService;
    private readonly IScreenService _screenService;
    /// <summary>
    /// These properties are nullable because a view may declare fewer keys; Write passes over a
    /// missing one, so Refresh needs no checks of its own.
    /// </summary>
    private readonly IMutableProperty<bool>? _isUpgradable;
    private readonly IMutableProperty<int>? _level;
    private readonly IMutableProperty<int>? _rank;
    private readonly IMutableProperty<int>? _maxLevel;
    private readonly IMutableProperty<int>? _shardsAmount;
    private readonly IMutableProperty<string?>? _state;
    private readonly IMutableProperty<int>? _nextLevel;
    private readonly IMutableProperty<int>? _nextRank;
    private readonly IMutableProperty<bool>? _nextLevelAvailable;
    private readonly IMutableProperty<bool>? _nextRankAvailable;
    private readonly IMutableProperty<bool>? _nextLevelAfford;
    private readonly IMutableProperty<bool>? _nextRankAfford;
    private readonly IMutableProperty<bool>? _softEnough;
    private readonly IMutableProperty<bool>? _hardEnough;
    private readonly IMutableProperty<bool>? _rankHardEnough;
    private readonly IMutableProperty<bool>? _rankShardEnough;
    private readonly IMutableProperty<int>? _shardPrice;
    private readonly IMutableProperty<int>? _softPrice;
    private readonly IMutableProperty<int>? _hardPrice;
    private readonly IMutableProperty<int>? _rankHardPrice;
    private readonly IMutableProperty<int>? _rankShardPrice;
    private readonly IMutableProperty<int>? _affordable;
    private readonly IMutableProperty<string?>? _shardType;
    private readonly IMutableProperty<bool>? _inDailyDeals;

    public UpgradePresenter(IUpgradeModel upgradeModel, ISelectionModel selectionModel, IPopupService popupService, IScreenService screenService,
        IViewModel viewModel)
    {
        // The arguments are checked before the first Retain, so a constructor that throws here
        // leaves no subscription behind.
        ArgumentNullException.ThrowIfNull(viewModel);
        _upgrades = upgradeModel ?? throw new ArgumentNullException(nameof(upgradeModel));
        _selection = selectionModel ?? throw new ArgumentNullException(nameof(selectionModel));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
        // The type of each out field decides what kind of property is asked for, so a field and
        // the view's key must agree on the type. The lookups come before the subscriptions because
        // Refresh writes to these fields.
        viewModel.Lookup(Key("upgrade/is-upgradable"), out _isUpgradable).Lookup(Key("upgrade/level"), out _level).Lookup(Key("upgrade/rank"), out _rank)
            .Lookup(Key("upgrade/max-level"), out _maxLevel).Lookup(Key("upgrade/shards-amount"), out _shardsAmount).Lookup(Key("upgrade/state"), out _state)
            .Lookup(Key("upgrade/next-level/next-level"), out _nextLevel).Lookup(Key("upgrade/next-rank/next-rank"), out _nextRank)
            .Lookup(Key("upgrade/next-level/is-available"), out _nextLevelAvailable).Lookup(Key("upgrade/next-rank/is-available"), out _nextRankAvailable)
            .Lookup(Key("upgrade/next-level/can-afford"), out _nextLevelAfford).Lookup(Key("upgrade/next-rank/can-afford"), out _nextRankAfford)
            .Lookup(Key("upgrade/next-level/soft-enough"), out _softEnough).Lookup(Key("upgrade/next-level/hard-enough"), out _hardEnough)
            .Lookup(Key("upgrade/next-rank/hard-enough"), out _rankHardEnough).Lookup(Key("upgrade/next-rank/shard-enough"), out _rankShardEnough)
            .Lookup(Key("upgrade/next-level/shard-price"), out _shardPrice).Lookup(Key("upgrade/next-level/soft-price"), out _softPrice)
            .Lookup(Key("upgrade/next-level/hard-price"), out _hardPrice).Lookup(Key("upgrade/next-rank/hard-price"), out _rankHardPrice)
            .Lookup(Key("upgrade/next-rank/shard-price"), out _rankShardPrice).Lookup(Key("upgrade/next-level/affordable-amount"), out _affordable)
            .Lookup(Key("upgrade/next-level/shard-type"), out _shardType).Lookup(Key("upgrade/id-daily-deals"), out _inDailyDeals)
            .Lookup(Key("upgrade/next-level/on-click"), out IEvent? nextLevelClick);
        Lifetime.Retain(selectionModel, (ISubscriber)this);
        // IUpgradeModel is tested for IReactive at run time, so an implementation that is not
        // reactive passes null here. The cast of this picks the overload that takes a subscriber.
        Lifetime.Retain(upgradeModel as IReactive, (ISubscriber)this);
        // The upgrade itself is not offered from here.
        Lifetime.Retain(nextLevelClick, static () => { });
        // The first fill is made by hand, so the block is right before either model reports a
        // change.
        Refresh();
    }

    /// <summary>The selection shown last, once it was both upgradable and traited.</summary>
    public IUpgradableModel? Shown { get; private set; }

    /// <summary>
    /// Both models report here without saying what changed, hence the full refresh.
    /// </summary>
    public void OnChanged() => Refresh();

    private void Refresh()
    {
        // The selection has to be both upgradable and traited. For any other one the method leaves
        // at once, so Shown and the view keep the values of the last suitable selection.
        if (_selection.GetCurrentSelection() is not IUpgradableModel upgradable || upgradable is not ITraitsModel)
        {
            return;
        }

        Shown = upgradable;
        var grade = upgradable.Grade;
        // The flag says that the item is owned, not that a next level can be bought; that is the
        // job of the next level's own availability flag.
        Write(_isUpgradable, upgradable.Item is not null);
        Write(_maxLevel, _upgrades.Upgrades.MaxLevel(upgradable.ContentType));
        Write(_level, (int)grade.Level);
        Write(_rank, (int)grade.Rank);
        Write(_shardsAmount, upgradable.GetShardsAmount());
        // Without an owned item there is nothing to price, so the values a previously shown item
        // may have left are overwritten. At level 3 and rank 1 the next level reads 3 and the next
        // rank 1, with the flags false and the amounts 0.
        if (upgradable.Item is not { } item)
        {
            Write(_nextLevel, (int)grade.Level);
            Write(_nextRank, (int)grade.Rank);
            Write(_state, string.Empty);
            // The array may hold nulls for keys the view lacks; Write skips them.
            foreach (var flag in new[] { _nextLevelAvailable, _nextRankAvailable, _nextLevelAfford, _nextRankAfford, _softEnough, _hardEnough, _rankHardEnough,
                         _rankShardEnough, _inDailyDeals })
            {
                Write(flag, false);
            }

            foreach (var amount in new[] { _shardPrice, _softPrice, _hardPrice, _rankHardPrice, _rankShardPrice, _affordable })
            {
                Write(amount, 0);
            }

            Write(_shardType, string.Empty);
            return;
        }

        // One call gives both the state and the affordable amount, which is written further down.
        var state = _upgrades.GetUpgradeState(item, upgradable.ContentType, out var affordable);
        // The price is asked for the level above the current one, whatever the availability check
        // says: at level 4 it is the price of level 5.
        var price = _upgrades.Upgrades.GetNextLevelPrice(grade.Level + 1, item, upgradable.ContentType);
        var available = _upgrades.IsNextLevelAvailable(item, upgradable.ContentType);
        Write(_state, state.ToString());
        // At level 4 this shows 5 while a next level is available and stays at 4 otherwise, so the
        // view is not given a level that cannot be reached.
        Write(_nextLevel, available ? grade.Level + 1 : grade.Level);
        Write(_nextLevelAvailable, available);
        Write(_shardPrice, price.StackablePrice.Price);
        Write(_shardType, price.StackablePrice.Name);
        Write(_softPrice, price.SoftPrice);
        Write(_hardPrice, price.HardPrice);
        Write(_affordable, affordable);
        Write(_inDailyDeals, upgradable.ContainsInDailyDeals());
    }

    /// <summary>
    /// The one place where a missing property is handled; writes to the view from this class go
    /// through it.
    /// </summary>
    private static void Write<T>(IMutableProperty<T>? property, T value)
    {
        if (property is not null)
        {
            property.Value = value;
        }
    }

    private static NameId Key(string key) => NameId.Intern(key);
}

/// <summary>The selected and equipped indexes of an equipment screen; a new selected index selects that item.</summary>
public sealed class EquipmentScreenSelectionPresenter : SubscriberPresenter
{
    public static readonly NameId IndexKey = NameId.Intern("selection/index");
    public static readonly NameId EquippedIndexKey = NameId.Intern("selection/equipped-index");

    private readonly IEquipmentSelectionModel _selection;
    private readonly IMutableProperty<int> _index;
    private readonly IMutableProperty<int> _equipped;

    public EquipmentScreenSelectionPresenter(IEquipmentSelectionModel selectionModel, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _selection = selectionModel ?? throw new ArgumentNullException(nameof(selectionModel));
        // Both indexes are required, unlike the optional keys of the upgrade block, so the fields
        // are not nullable and Refresh writes without a check.
        _index = viewModel.GetInteger(IndexKey, required: true)!;
        _equipped = viewModel.GetInteger(EquippedIndexKey, required: true)!;
        // The subscription comes before the seeding write, so that the model's current index can
        // pass through Refresh, where the equipped index gets its value.
        Subscribe(_index);
        _index.Value = selectionModel.SelectedItemIndex;
    }

    protected override void Refresh()
    {
        // The item is selected before the equipped index is read, so the index written reflects
        // whatever the selection changed in the model.
        _selection.SelectItem(_index.Value);
        _equipped.Value = _selection.EquippedItemIndex;
    }
}

/// <summary>The equip action of an item card: nothing equips from a card, so a notification fails.</summary>
public sealed class EquipPresenter : CancellablePresenter, ISubscriber
{
    /// <exception cref="NotImplementedException">Always.</exception>
    public void OnChanged() => throw new NotImplementedException("Equipping from an item card is not supported.");
}
