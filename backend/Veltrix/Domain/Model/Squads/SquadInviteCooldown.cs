using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads;

/// <summary>Until <see cref="CooldownExpiresAt"/> the player may not be invited to the squad again.</summary>
public sealed class SquadInviteCooldown
{
    public SquadInviteCooldown(PlayerId playerId, DateTime cooldownExpiresAt)
    {
        PlayerId = playerId;
        CooldownExpiresAt = cooldownExpiresAt;
    }

    public PlayerId PlayerId { get; }

    public DateTime CooldownExpiresAt { get; }
}
