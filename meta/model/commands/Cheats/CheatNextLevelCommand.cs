using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Raises the player one level.</summary>
public sealed class CheatNextLevelCommand : ICheatCommand;
