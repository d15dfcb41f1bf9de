namespace Vantor.Definitions.Squads;

/// <summary>Where a player stands towards the current squad.</summary>
public enum SquadPlayerStatus
{
    Forbidden = 0,
    NotInvited = 1,
    Invited = 2,
    Rejected = 3,
    Member = 4,
    Leader = 5,
}
