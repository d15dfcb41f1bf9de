using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands;

/// <summary>Grants one level reward of the bag game's battle season.</summary>
public sealed class CollectSatchelBattleSeasonRewardCommand : ICommand
{
    public string? SeasonId;
    public int Level;
    public bool IsPremium;
}
