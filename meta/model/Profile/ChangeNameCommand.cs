/*
 * Carries the requested name, which is null until set.
 */
using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands;

/// <summary>Renames the player.</summary>
public sealed class ChangeNameCommand : ICommand
{
    public string? Name;
}
