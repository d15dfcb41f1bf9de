namespace Vantor.Definitions.Squads;

/// <summary>The answer to a squad invitation.</summary>
public enum SquadInvitationResult
{
    Unknown = 0,
    Success = 1,
    SquadFull = 2,
    ModeLimit = 3,
    AlreadyInSquad = 4,
    PlayerNotFound = 5,
    SquadNotFound = 6,
    Cooldown = 7,
    Forbidden = 8,

    /// <summary>The squad's mode seats one player: there is no place to invite anybody into.</summary>
    PlayedAlone = 9,
}
