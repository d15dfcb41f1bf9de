using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Opens a loot box.</summary>
public sealed class CheatOpenLootBoxCommand : ICheatCommand
{
    public string? LootBoxId;
}
