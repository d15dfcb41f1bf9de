namespace Veltrix.Domain.Model.Squads;

/// <summary>Why an invitation was withdrawn.</summary>
public enum SquadInviteRecallReason
{
    Unknown = 0,
    Manual = 1,
    SquadDisbanded = 2,
    Timeout = 3,
}
