using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Raises all content to its maximum upgrade.</summary>
public sealed class CheatAllContentMaxUpgradeCommand : ICheatCommand;
