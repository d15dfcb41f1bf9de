/*
 * Carries the equipment id, a step and the flag's new value; the id is null until set.
 */
using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Sets an equipment's discovered flag.</summary>
public sealed class CheatsEquipmentSetIsDiscovered : ICheatCommand
{
    public string? EquipmentId;
    public int Step;
    public bool IsDiscovered;
}
