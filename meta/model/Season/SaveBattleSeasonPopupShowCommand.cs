using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.BattleSeason;

/// <summary>Records a showing of the season popup.</summary>
public sealed class SaveBattleSeasonPopupShowCommand : ICommand
{
    public string? SeasonId;
}
