using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.BattleSeason;

/// <summary>Grants every collectable level reward of the season; the season id is absent when no season is active.</summary>
public sealed class CollectBattleSeasonAllRewardsCommand : ICommand
{
    public string? SeasonId;
}
