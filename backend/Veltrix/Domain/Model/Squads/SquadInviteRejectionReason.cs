namespace Veltrix.Domain.Model.Squads;

/// <summary>Why an invitation was turned down.</summary>
public enum SquadInviteRejectionReason
{
    Manual = 0,
    Timeout = 1,
}
