using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands.Cheats;

/// <summary>Adds a character by its blueprint id.</summary>
public sealed class CheatAddCharacterCommand : ICheatCommand
{
    public string? Id;
}
