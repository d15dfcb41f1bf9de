namespace Vantor.Definitions.Squads;

/// <summary>A player's readiness for the squad's battle.</summary>
public enum SquadMemberMatchmakingStatus
{
    None = 0,
    Ready = 1,
    Idle = 2,
    Rejected = 3,
}
