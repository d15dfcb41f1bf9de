using Veltrix.Sandbox;

namespace Vantor.Meta.Model.SatchelModel.Commands;

/// <summary>Grants every collectable reward of the bag game's battle season.</summary>
public sealed class CollectSatchelBattleSeasonAllRewardsCommand : ICommand
{
    public string? SeasonId;
}
