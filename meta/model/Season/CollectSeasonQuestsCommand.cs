using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.BattleSeason;

/// <summary>Grants the rewards of the season's quests.</summary>
public sealed class CollectSeasonQuestsCommand : ICommand
{
    public string? SeasonId;
}
