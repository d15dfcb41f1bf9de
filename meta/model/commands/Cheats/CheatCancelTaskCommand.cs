using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Cancels a scheduled task.</summary>
public sealed class CheatCancelTaskCommand : ICheatCommand
{
    public string? TaskName;
}
