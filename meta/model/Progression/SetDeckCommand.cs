using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands;

/// <summary>Sets the selected character's deck from inventory item ids.</summary>
public sealed class SetDeckCommand : ICommand
{
    public List<int>? EquipmentItemIds;
}
