namespace Vantor.Model;

// The least of the shop's item models that the payment funnels read; the shop's own models take their place.

/// <summary>How a shop item is paid.</summary>
public enum PriceType
{
    None = 0,
    InGame = 1,
    Real = 2,
    Free = 3,
    VideoAd = 4,
}

/// <summary>An item of the shop.</summary>
public interface IShopItem
{
    string Id { get; }

    PriceType PriceType { get; }

    /// <summary>The currency of the price; for a real-money item the store product id.</summary>
    string PriceCurrency { get; }

    string OfferType { get; }

    float DollarPrice { get; }
}

/// <summary>A reward of a received reward, by id.</summary>
public interface IReward
{
    string Id { get; }
}

/// <summary>A reward that comes in an amount.</summary>
public interface IAmountableReward : IReward
{
    int Amount { get; }
}

/// <summary>What a purchase or an opening gives: its rewards in order.</summary>
public sealed class ReceivedReward(IReadOnlyList<IReward> items)
{
    public IReadOnlyList<IReward> Items { get; } = items ?? throw new ArgumentNullException(nameof(items));
}

/// <summary>A shop item holding an offer: its discount in percent and its content.</summary>
public sealed class OfferShopItem : IShopItem
{
    public required string Id { get; init; }

    public PriceType PriceType { get; init; }

    public string PriceCurrency { get; init; } = string.Empty;

    public string OfferType { get; init; } = string.Empty;

    public float DollarPrice { get; init; }

    public int Discount { get; init; }

    public ReceivedReward? Content { get; init; }
}

/// <summary>A shop item holding an amount of one currency.</summary>
public sealed class CurrencyShopItem : IShopItem
{
    public required string Id { get; init; }

    public PriceType PriceType { get; init; }

    public string PriceCurrency { get; init; } = string.Empty;

    public string OfferType { get; init; } = string.Empty;

    public float DollarPrice { get; init; }

    public string ContentId { get; init; } = string.Empty;

    public int ContentAmount { get; init; }
}
