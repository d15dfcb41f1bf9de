using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Unlocks all content.</summary>
public sealed class CheatUnlockAllContentCommand : ICheatCommand;
