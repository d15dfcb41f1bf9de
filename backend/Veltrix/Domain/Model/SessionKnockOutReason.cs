namespace Veltrix.Domain.Model;

/// <summary>Why the backend ended the player's session.</summary>
public enum SessionKnockOutReason
{
    Unknown = 0,
    ParallelSessions = 1,
    PlayerDeleted = 2,
    PlayerBanned = 3,
}
