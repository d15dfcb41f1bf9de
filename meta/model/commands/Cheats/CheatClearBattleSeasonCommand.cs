using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Clears the battle-season state.</summary>
public sealed class CheatClearBattleSeasonCommand : ICheatCommand;
