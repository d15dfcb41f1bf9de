using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.BattleSeason;

/// <summary>Sells the next battle-season level.</summary>
public sealed class BuyNextBattleSeasonLevelCommand : ICommand;
