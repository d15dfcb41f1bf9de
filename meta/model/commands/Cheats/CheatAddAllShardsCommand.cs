using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Adds the amount of every shard kind.</summary>
public sealed class CheatAddAllShardsCommand : ICheatCommand
{
    public int Amount;
}
