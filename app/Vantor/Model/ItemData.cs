using ReactiveBindings;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.StackableItems;

namespace Vantor.Model;

public enum EquipmentStatusType
{
    Hidden = 0,
    ComingSoon = 1,
    Selectable = 2,
    OnSale = 3,
    FromShards = 4,
    CanBeFound = 5,
    FromBattleSeason = 6,
    Unavailable = 7,
}

public enum LockedStatusType
{
    Unlocked = 0,
    LockedByDivision = 1,
    LockedByStep = 2,
    LockedByRobot = 3,
    LockedByLevel = 4,
    LockedByRobotLevel = 5,
}

/// <summary>How an equipment item can be had and what locks it.</summary>
public struct EquipmentStatus
{
    public EquipmentStatusType EquipmentStatusType;
    public LockedStatusType LockedStatusType;
    public int UnlockRating;
    public string UnlockDivision;
    public LevelIndex UnlockLevel;
    public Price Price;
    public int ShardPrice;
    public Price BuyShardsPrice;
    public StackableItemId ShardType;

    /// <summary>
    /// Orders by what the shards cost: a status with a shard price in a currency first, soft before another
    /// currency, then the smaller amount; without one, the smaller shard count.
    /// </summary>
    public readonly int CompareToByShardPrice(EquipmentStatus other)
    {
        var mine = HasCurrency(BuyShardsPrice);
        var theirs = HasCurrency(other.BuyShardsPrice);
        if (mine != theirs)
        {
            return mine ? -1 : 1;
        }

        if (!mine)
        {
            return ShardPrice.CompareTo(other.ShardPrice);
        }

        if (BuyShardsPrice.Currency != other.BuyShardsPrice.Currency)
        {
            return BuyShardsPrice.Currency == Currencies.Soft ? -1 : 1;
        }

        return BuyShardsPrice.Amount.CompareTo(other.BuyShardsPrice.Amount);
    }

    private static bool HasCurrency(Price price) => price.Currency is not null && price.Currency != Currencies.Undefined;
}

/// <summary>One entry of the player-level table.</summary>
public readonly struct ProgressionItem(ReceivedReward rewards, int minRating, int maxRating, bool isMaxLevel, string viewId, string tavern)
{
    public ReceivedReward Rewards { get; } = rewards;

    /// <summary>An icon id for the level; may be empty.</summary>
    public string ViewId { get; } = viewId;

    public bool IsMaxLevel { get; } = isMaxLevel;

    public int MinRating { get; } = minRating;

    public int MaxRating { get; } = maxRating;

    /// <summary>The tavern the level opens; empty when none.</summary>
    public string Tavern { get; } = tavern;

    public bool IsTavern => !string.IsNullOrEmpty(Tavern);

    /// <summary>How far the rating is through the level's span, 0 to 1; an empty span is 1 from its bound on, 0 below.</summary>
    public float GetProgress(int rating)
    {
        if (MinRating == MaxRating)
        {
            return rating >= MinRating ? 1f : 0f;
        }

        var progress = (float)(rating - MinRating) / (float)(MaxRating - MinRating);
        return Math.Clamp(progress, 0f, 1f);
    }
}

/// <summary>The counters behind a quest group's badge.</summary>
public readonly record struct QuestNotification(int New, int Rewards);

/// <summary>A model that only tells its subscribers to read the build information again.</summary>
public sealed class BuildInfoModel : IReactive
{
    private Dispatcher? _dispatcher;

    public void Switch() => _dispatcher?.Dispatch();

    public IDisposable? Subscribe(ISubscriber subscriber)
    {
        _dispatcher ??= DispatchersPool.Shared.Retain();
        return _dispatcher.Subscribe(subscriber);
    }
}

/// <summary>An item of the shop.</summary>
public interface IShopItem
{
    string Id { get; }

    ProductType Type { get; }

    PriceType PriceType { get; }

    int Priority { get; }

    /// <summary>The currency of the price; for a real-money item the store product id.</summary>
    string PriceCurrency { get; }

    int PriceAmount { get; }

    bool IsActive { get; }

    string OfferType { get; }

    float DollarPrice { get; }
}

public static class ShopItemExtensions
{
    /// <summary>The currency to offer when the player lacks money: the price's for an in-game price, else the hard one.</summary>
    public static Currency GetCurrencyName(this IShopItem shopItem)
    {
        ArgumentNullException.ThrowIfNull(shopItem);
        return shopItem.PriceType == PriceType.InGame ? Currency.ValueOf(shopItem.PriceCurrency) : Currencies.Hard;
    }
}
