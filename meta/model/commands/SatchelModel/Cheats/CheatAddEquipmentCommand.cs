using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands.Cheats;

/// <summary>Adds an equipment item by its blueprint id.</summary>
public sealed class CheatAddEquipmentCommand : ICheatCommand
{
    public string? Id;
}
