using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Shop;

/// <summary>Sells the offer for its in-game price.</summary>
public sealed class BuyOfferCommand : ICommand
{
    public string? Id;
    public Source Source;
}
