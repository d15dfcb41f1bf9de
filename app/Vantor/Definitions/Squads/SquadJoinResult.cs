namespace Vantor.Definitions.Squads;

/// <summary>The answer to joining a squad by its id.</summary>
public enum SquadJoinResult
{
    Unknown = 0,
    Success = 1,
    SquadNotExist = 2,
    SquadLobbyIdMismatch = 3,
    SquadIsFull = 4,
    SquadForbidden = 5,
}
