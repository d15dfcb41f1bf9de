using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads.Exceptions;

/// <summary>
/// The player turned an invitation to the squad down and may not be invited again yet: found by the squad's own check
/// (with the player and the expiry) or reported by the server (code 1013, with its message only).
/// </summary>
public sealed class SquadInvitationOnCooldownException : VeltrixException
{
    public SquadInvitationOnCooldownException(string message)
        : base(message, untracked: false)
    {
    }

    public SquadInvitationOnCooldownException(PlayerId playerId, DateTime cooldownExpiresAt)
        : base(
            string.Format(
                CultureInfo.InvariantCulture,
                "Player {0} already rejected invite to this squad, so there is cooldown till {1}",
                Ensure.NotNull(playerId, nameof(playerId)),
                cooldownExpiresAt),
            untracked: false)
    {
        PlayerId = Option.Some(playerId);
        CooldownExpiresAt = Option.Some(cooldownExpiresAt);
    }

    public Option<PlayerId> PlayerId { get; }

    public Option<DateTime> CooldownExpiresAt { get; }
}
