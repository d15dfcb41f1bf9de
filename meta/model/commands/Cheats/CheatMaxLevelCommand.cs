using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Raises the player to the maximum level.</summary>
public sealed class CheatMaxLevelCommand : ICheatCommand;
