using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Content;

/// <summary>Exchanges uncertain shards for shards of one kind.</summary>
public sealed class BuyShardsForUncertainShardsCommand : ICommand
{
    public string? ShardsId;
    public string? UncertainShardsId;
    public int Amount;
}
