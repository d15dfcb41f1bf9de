using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Cleans up the quests.</summary>
public sealed class CheatQuestsCleanUpCommand : ICheatCommand;
