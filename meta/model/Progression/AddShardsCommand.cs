using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Content;

/// <summary>Adds shards of one kind.</summary>
public sealed class AddShardsCommand : ICheatCommand
{
    public string? Id;
    public int Amount;
}
