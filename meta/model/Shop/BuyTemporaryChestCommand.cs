using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Shop;

/// <summary>Sells the temporary chest.</summary>
public sealed class BuyTemporaryChestCommand : ICommand
{
    public string? ChestId;
}
