using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands.Cheats;

/// <summary>Skips the local (bot) battles.</summary>
public sealed class CheatSkipLocalBattlesCommand : ICheatCommand;
