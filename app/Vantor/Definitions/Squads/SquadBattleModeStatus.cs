namespace Vantor.Definitions.Squads;

/// <summary>Whether the current squad can play a game event.</summary>
public enum SquadBattleModeStatus
{
    Available = 0,
    TooManyMembers = 1,
    EventLocked = 2,
}
