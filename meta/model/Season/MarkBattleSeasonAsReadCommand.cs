using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.BattleSeason;

/// <summary>Marks the active season as seen.</summary>
public sealed class MarkBattleSeasonAsReadCommand : ICommand
{
    public string? SeasonId;
}
