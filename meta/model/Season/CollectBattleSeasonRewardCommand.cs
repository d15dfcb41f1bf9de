using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.BattleSeason;

/// <summary>Grants one level reward, of the premium track when IsPremium.</summary>
public sealed class CollectBattleSeasonRewardCommand : ICommand
{
    public string? SeasonId;
    public int Level;
    public bool IsPremium;
}
