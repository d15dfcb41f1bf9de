using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Grants content as for a rating.</summary>
public sealed class CheatGrantContentCommand : ICheatCommand
{
    public int Rating;
    public float ContentPercentage;
}
