using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Shop;

/// <summary>Sells the currency pack of a currency shop item for its in-game price.</summary>
public sealed class BuyCurrencyCommand : ICommand
{
    public string? Id;
    public string? Currency;
}
