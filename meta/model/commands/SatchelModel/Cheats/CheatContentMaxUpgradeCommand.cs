using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands.Cheats;

/// <summary>Raises every character and equipment item to its maximum upgrade.</summary>
public sealed class CheatContentMaxUpgradeCommand : ICheatCommand;
