using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands;

/// <summary>Opens (buys) the chest.</summary>
public sealed class OpenChestCommand : ICommand
{
    public string? ChestId;
}
