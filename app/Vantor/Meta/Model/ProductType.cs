namespace Vantor.Meta.Model;

/// <summary>What a shop item sells.</summary>
public enum ProductType
{
    None = 0,
    Currency = 1,
    Offer = 2,
    Chest = 3,
    HardCurrency = 4,
    SoftCurrency = 5,
    DailyDeal = 6,
    LuckyWheel = 7,
}
