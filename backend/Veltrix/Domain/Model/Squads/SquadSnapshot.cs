/*
 * Holds a squad's whole state as plain data, the form Squad.Restore reads and Squad.ToSnapshot
 * returns. The constructor neither copies nor checks its arguments, so a list its owner changes
 * later shows here too. Restore copies the lists, which cuts that link for the squad.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;

namespace Veltrix.Domain.Model.Squads;

/// <summary>The state of one squad as the backend sends it; the parts are stored as given.</summary>
public sealed class SquadSnapshot
{
    public SquadSnapshot(
        DateTime createdAt,
        PlayerId creatorId,
        LobbyId lobbyId,
        IReadOnlyList<SquadMemberSnapshot> players,
        IReadOnlyList<SquadInvitedMemberSnapshot> invites,
        IReadonlyBundle attributes,
        IReadOnlyList<SquadInviteCooldownSnapshot> invitesOnCooldown,
        SquadSettingsSnapshot settings,
        IReadOnlyList<PlayerId> kickedPlayers)
    {
        CreatedAt = createdAt;
        CreatorId = creatorId;
        LobbyId = lobbyId;
        Players = players;
        Invites = invites;
        Attributes = attributes;
        InvitesOnCooldown = invitesOnCooldown;
        Settings = settings;
        KickedPlayers = kickedPlayers;
    }

    public SquadSettingsSnapshot Settings { get; }

    public DateTime CreatedAt { get; }

    public PlayerId CreatorId { get; }

    public LobbyId LobbyId { get; }

    /// <summary>In join order.</summary>
    public IReadOnlyList<SquadMemberSnapshot> Players { get; }

    /// <summary>In invitation order.</summary>
    public IReadOnlyList<SquadInvitedMemberSnapshot> Invites { get; }

    public IReadonlyBundle Attributes { get; }

    /// <summary>
    /// One entry per player at most: Restore adds them to a dictionary, where a repeated PlayerId
    /// throws ArgumentException.
    /// </summary>
    public IReadOnlyList<SquadInviteCooldownSnapshot> InvitesOnCooldown { get; }

    /// <summary>
    /// Becomes a set on restore, so duplicates collapse and ToSnapshot may return fewer ids than
    /// came in.
    /// </summary>
    public IReadOnlyList<PlayerId> KickedPlayers { get; }
}
