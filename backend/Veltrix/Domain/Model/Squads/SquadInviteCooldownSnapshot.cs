/*
 * Pairs a player with a cooldown's end; Squad keys its cooldowns by PlayerId, so two entries for
 * one player fail Restore.
 */
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads;

/// <summary>One invitation cooldown of a squad snapshot.</summary>
public sealed class SquadInviteCooldownSnapshot
{
    public SquadInviteCooldownSnapshot(PlayerId playerId, DateTime cooldownExpiresAt)
    {
        PlayerId = playerId;
        CooldownExpiresAt = cooldownExpiresAt;
    }

    public PlayerId PlayerId { get; }

    public DateTime CooldownExpiresAt { get; }
}
