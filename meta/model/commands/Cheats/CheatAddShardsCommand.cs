using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Adds shards of one kind.</summary>
public sealed class CheatAddShardsCommand : ICheatCommand
{
    public string? ShardId;
    public int Amount;
}
