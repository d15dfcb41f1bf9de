using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Shop;

/// <summary>Grants an offer paid by a watched video ad.</summary>
public sealed class BuyVideoOfferCommand : ICommand
{
    public string? Id;
    public Source Source;
}
