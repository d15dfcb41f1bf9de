using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Shop;

/// <summary>Sells the guaranteed chest.</summary>
public sealed class BuyGuaranteedChestCommand : ICommand
{
    public string? ChestId;
}
