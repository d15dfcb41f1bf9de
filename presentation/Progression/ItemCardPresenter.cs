/*
 * Binds the properties of one item card, so that other code can read and write them by name
 * instead of by key. The constructor does all the work: it looks each key up in the view model,
 * collects the results in locals and assigns them to read-only properties. The set of handles is
 * fixed from then on, while the values behind them stay mutable. A handle is null where the view
 * model has no such key, so callers must check before use.
 */
using Playhost;
using Reactive;
using ReactiveBindings;

namespace Vantor.Presentation;

/// <summary>
/// The handles of an item card's keys, each empty where the view lacks it; the screen that shows the card fills them.
/// </summary>
public sealed class ItemCardPresenter : Presenter
{
    /// <summary>
    /// Binds once, at construction; a presenter belongs to the view model it was given, and another
    /// card needs another presenter.
    /// </summary>
    public ItemCardPresenter(IViewModel viewModel)
    {
        // Stops a null view model here, under the parameter's name, before the first lookup.
        ArgumentNullException.ThrowIfNull(viewModel);
        // Each Lookup hands back an object for the next call and leaves its result in an out
        // local, whose type must fit the type under which the key is declared. A new key needs a
        // lookup here, a place in one of the tuples below and a property. The tuples match by
        // position alone: exchanging two entries of one type, such as state and lockState, still
        // compiles and silently swaps the handles.
        viewModel.Lookup(Key("item/type"), out IMutableProperty<string?>? type).Lookup(Key("item/id"), out IMutableProperty<string?>? id)
            .Lookup(Key("item/name"), out IMutableProperty<string?>? name).Lookup(Key("item/index"), out IMutableProperty<int>? index)
            .Lookup(Key("item/state"), out IMutableProperty<string?>? state).Lookup(Key("item/lock-state"), out IMutableProperty<string?>? lockState)
            .Lookup(Key("item/unlock-price"), out IMutableProperty<int>? unlockPrice).Lookup(Key("item/unlock-currency"), out IMutableProperty<string?>? unlockCurrency)
            .Lookup(Key("item/division"), out IMutableProperty<string?>? division).Lookup(Key("item/is-equipped"), out IMutableProperty<bool>? isEquipped)
            .Lookup(Key("item/slot-number"), out IMutableProperty<int>? slot).Lookup(Key("item/occupied-robot-id"), out IMutableProperty<string?>? robotId)
            .Lookup(Key("item/owner-robot-level"), out IMutableProperty<int>? ownerLevel).Lookup(Key("item/price-value"), out IMutableProperty<int>? priceValue)
            .Lookup(Key("item/price-enough"), out IMutableProperty<bool>? priceEnough).Lookup(Key("item/price-currency"), out IMutableProperty<string?>? priceCurrency)
            .Lookup(Key("item/amount-in-wallet"), out IMutableProperty<int>? wallet).Lookup(Key("item/upgrade-state"), out IMutableProperty<string?>? upgradeState)
            .Lookup(Key("item/rank"), out IMutableProperty<int>? rank).Lookup(Key("item/level"), out IMutableProperty<int>? level)
            .Lookup(Key("item/progress"), out IMutableProperty<float>? progress).Lookup(Key("item/rarity"), out IMutableProperty<string?>? rarity)
            .Lookup(Key("item/sorting-key"), out IMutableProperty<int>? sortingKey).Lookup(Key("item/notification/is-active"), out IMutableProperty<bool>? notification)
            .Lookup(Key("item/notification/type"), out IMutableProperty<string?>? notificationType)
            .Lookup(Key("item/notification/new"), out IMutableProperty<bool>? notificationNew)
            .Lookup(Key("item/buy-shards-price/amount"), out IMutableProperty<int>? buyShardsAmount)
            .Lookup(Key("item/buy-shards-price/currency"), out IMutableProperty<string?>? buyShardsCurrency)
            .Lookup(Key("item/buy-shards/can-buy"), out IMutableProperty<bool>? canBuyShards)
            .Lookup(Key("item/buy-shards/has-enough"), out IMutableProperty<bool>? buyShardsEnough)
            .Lookup(Key("item/shards-price"), out IMutableProperty<int>? shardPrice).Lookup(Key("item/shards-amount"), out IMutableProperty<int>? shardsAmount)
            .Lookup(Key("item/robot-min-level"), out IMutableProperty<int>? robotMinLevel).Lookup(Key("item/archetype"), out IMutableProperty<string?>? archetype)
            .Lookup(Key("item/rating/current"), out IMutableProperty<int>? rating).Lookup(Key("item/rating/max"), out IMutableProperty<int>? ratingMax);
        (Type, ID, Name, Index, State, LockState, UnlockPrice, UnlockCurrency, UnlockDivision) =
            (type, id, name, index, state, lockState, unlockPrice, unlockCurrency, division);
        (IsEquipped, Slot, RobotId, OwnerRobotLevel, PriceValue, PriceEnough, PriceCurrency, WalletAmount, UpgradeState) =
            (isEquipped, slot, robotId, ownerLevel, priceValue, priceEnough, priceCurrency, wallet, upgradeState);
        (Rank, Level, Progress, Rarity, SortingKey, Notification, NotificationType, NotificationNew) =
            (rank, level, progress, rarity, sortingKey, notification, notificationType, notificationNew);
        (BuyShardsPriceAmount, BuyShardsPriceCurrency, CanBuyShardsCurrency, BuyShardsHasEnough, ShardPrice, ShardsAmount) =
            (buyShardsAmount, buyShardsCurrency, canBuyShards, buyShardsEnough, shardPrice, shardsAmount);
        (RobotMinLevel, Archetype, Rating, RatingMax) = (robotMinLevel, archetype, rating, ratingMax);
    }

    /// <summary>
    /// There are two kinds of null here: a null handle means the view has no such key, while a
    /// handle whose value is null means the key is there but holds no text.
    /// </summary>
    public IMutableProperty<string?>? Type { get; }

    public IMutableProperty<string?>? ID { get; }

    public IMutableProperty<string?>? Name { get; }

    public IMutableProperty<int>? Index { get; }

    public IMutableProperty<string?>? State { get; }

    public IMutableProperty<string?>? LockState { get; }

    public IMutableProperty<int>? UnlockPrice { get; }

    public IMutableProperty<string?>? UnlockCurrency { get; }

    /// <summary>
    /// Bound to "item/division"; the key itself does not mention unlocking.
    /// </summary>
    public IMutableProperty<string?>? UnlockDivision { get; }

    /// <summary>
    /// A null handle is not the same as false: it says that the card cannot show the state, not
    /// that the item is unequipped.
    /// </summary>
    public IMutableProperty<bool>? IsEquipped { get; }

    public IMutableProperty<int>? Slot { get; }

    /// <summary>
    /// Bound to "item/occupied-robot-id", a separate key from the card's own "item/id".
    /// </summary>
    public IMutableProperty<string?>? RobotId { get; }

    public IMutableProperty<int>? OwnerRobotLevel { get; }

    public IMutableProperty<int>? PriceValue { get; }

    public IMutableProperty<bool>? PriceEnough { get; }

    public IMutableProperty<string?>? PriceCurrency { get; }

    /// <summary>
    /// Bound to "item/amount-in-wallet", apart from the price and from the flag that says whether
    /// it is enough; nothing here keeps the three in step, so whoever fills the card must set them
    /// together.
    /// </summary>
    public IMutableProperty<int>? WalletAmount { get; }

    public IMutableProperty<string?>? UpgradeState { get; }

    public IMutableProperty<int>? Rank { get; }

    public IMutableProperty<int>? Level { get; }

    public IMutableProperty<float>? Progress { get; }

    public IMutableProperty<string?>? Rarity { get; }

    public IMutableProperty<int>? SortingKey { get; }

    /// <summary>
    /// Bound to "item/notification/is-active", the on or off flag; the type and the "new" mark have
    /// handles of their own.
    /// </summary>
    public IMutableProperty<bool>? Notification { get; }

    public IMutableProperty<string?>? NotificationType { get; }

    public IMutableProperty<bool>? NotificationNew { get; }

    /// <summary>
    /// Bound to "item/buy-shards-price/amount", not to be confused with ShardPrice, which reads
    /// "item/shards-price".
    /// </summary>
    public IMutableProperty<int>? BuyShardsPriceAmount { get; }

    public IMutableProperty<string?>? BuyShardsPriceCurrency { get; }

    /// <summary>
    /// Bound to "item/buy-shards/can-buy"; whether the player has enough is a separate flag,
    /// "item/buy-shards/has-enough".
    /// </summary>
    public IMutableProperty<bool>? CanBuyShardsCurrency { get; }

    public IMutableProperty<bool>? BuyShardsHasEnough { get; }

    public IMutableProperty<int>? ShardPrice { get; }

    public IMutableProperty<int>? ShardsAmount { get; }

    public IMutableProperty<int>? RobotMinLevel { get; }

    public IMutableProperty<string?>? Archetype { get; }

    /// <summary>
    /// Holds "item/rating/current" and is paired with RatingMax; each is looked up alone, so one
    /// can be present without the other.
    /// </summary>
    public IMutableProperty<int>? Rating { get; }

    public IMutableProperty<int>? RatingMax { get; }

    /// <summary>
    /// Turns a full path into the identifier that Lookup takes. The "item/" prefix is part of each
    /// path and is not added here, so a new key must be written out whole.
    /// </summary>
    private static NameId Key(string key) => NameId.Intern(key);
}
