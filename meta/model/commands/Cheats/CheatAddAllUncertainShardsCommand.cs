using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Adds the amount of every uncertain shard kind.</summary>
public sealed class CheatAddAllUncertainShardsCommand : ICheatCommand
{
    public int Amount;
}
