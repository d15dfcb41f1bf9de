namespace Vantor.Meta.Model;

/// <summary>How a shop product is paid; a real-money product names its store SKU where a price names its currency.</summary>
public enum PriceType
{
    None = 0,
    InGame = 1,
    Real = 2,
    Free = 3,
    VideoAd = 4,
}
