using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Sets how often a loot box of that usage was opened.</summary>
public sealed class CheatSetLootBoxOpenCountCommand : ICheatCommand
{
    public LootBoxType Usage;
    public string? Id;
    public int OpenCount;
}
