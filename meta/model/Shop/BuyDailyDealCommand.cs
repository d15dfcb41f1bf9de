using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Shop;

/// <summary>Sells the daily deal with that content; the content type is a DailyDealContentType value as a plain integer.</summary>
public sealed class BuyDailyDealCommand : ICommand
{
    public string? DailyDealId;
    public int ContentType;
    public string? ContentId;
    public int ContentAmount;
}
