namespace Veltrix.Domain.Model.Squads;

/// <summary>The squad's settings, carried unchanged from snapshot to squad and back.</summary>
public sealed class SquadSettingsSnapshot
{
    public SquadSettingsSnapshot(int maxMembers, TimeSpan inviteCooldown)
    {
        MaxMembers = maxMembers;
        InviteCooldown = inviteCooldown;
    }

    public int MaxMembers { get; }

    public TimeSpan InviteCooldown { get; }
}
