using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands;

/// <summary>Makes the owned character of that blueprint id the selected one.</summary>
public sealed class SelectCharacterCommand : ICommand
{
    public string? Id;
}
