using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands;

/// <summary>Raises an equipment item one level.</summary>
public sealed class UpgradeEquipmentCommand : ICommand
{
    public int ItemId;
}
