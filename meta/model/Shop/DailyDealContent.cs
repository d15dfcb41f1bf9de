namespace Vantor.Meta.Model;

/// <summary>What a daily-deal slot sells.</summary>
public enum DailyDealContentType
{
    Undefined = 0,
    Stackable = 1,
    Currency = 2,
}

/// <summary>A slot's content: a stackable id or a currency name with the amount sold.</summary>
public readonly record struct DailyDealContent(DailyDealContentType Type, string Id, int Amount)
{
    public static readonly DailyDealContent Default = new(DailyDealContentType.Undefined, string.Empty, 0);

    public bool IsValid => Type != DailyDealContentType.Undefined && !string.IsNullOrEmpty(Id);
}
