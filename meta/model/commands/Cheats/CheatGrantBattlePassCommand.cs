using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Grants the battle pass.</summary>
public sealed class CheatGrantBattlePassCommand : ICheatCommand;
