using Vantor.Definitions.Squads;

namespace Vantor.Model.ScreenData;

/// <summary>The squad screen's argument: the answer of a join asked on the way to it, told once as the screen opens.</summary>
public sealed class SquadScreenData : Vantor.Services.IScreenData
{
    public SquadJoinResult? Joined { get; set; }
}
