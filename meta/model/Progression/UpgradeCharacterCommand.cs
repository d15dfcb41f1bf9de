using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands;

/// <summary>Raises a character item one level.</summary>
public sealed class UpgradeCharacterCommand : ICommand
{
    public int ItemId;
}
