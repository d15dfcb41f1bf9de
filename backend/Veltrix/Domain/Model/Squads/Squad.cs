using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads.Events;
using Veltrix.Domain.Model.Squads.Exceptions;

namespace Veltrix.Domain.Model.Squads;

/// <summary>
/// The client's mirror of one squad the player belongs to: restored from the server's snapshot and changed by the
/// server's squad events. The backend decides who may join, invite or kick; the one rule checked here is the
/// invitation cooldown.
/// </summary>
public sealed class Squad : ISquadEventVisitor
{
    private readonly List<SquadMember> _players;
    private readonly List<SquadInvitedMember> _invites;
    private readonly int _maxMembers;
    private readonly DetachedBundle _attributes;
    private readonly Dictionary<PlayerId, SquadInviteCooldown> _invitesOnCooldown;
    private readonly HashSet<PlayerId> _kickedPlayers;
    private readonly TimeSpan _inviteCooldown;
    private IReadonlyBundle? _cachedAttributes;

    private Squad(SquadSnapshot snapshot)
    {
        CreatedAt = snapshot.CreatedAt;
        CreatorId = snapshot.CreatorId;
        LobbyId = snapshot.LobbyId;
        _players = new List<SquadMember>(snapshot.Players.Count);
        foreach (var member in snapshot.Players)
            _players.Add(new SquadMember(member.PlayerId, member.JoinedAt, member.Attributes));
        _invites = new List<SquadInvitedMember>(snapshot.Invites.Count);
        foreach (var invite in snapshot.Invites)
            _invites.Add(new SquadInvitedMember(invite.InviterId, invite.InviteeId, invite.ExpiresAt));
        _invitesOnCooldown = new Dictionary<PlayerId, SquadInviteCooldown>(snapshot.InvitesOnCooldown.Count);
        foreach (var cooldown in snapshot.InvitesOnCooldown)
            _invitesOnCooldown.Add(cooldown.PlayerId, new SquadInviteCooldown(cooldown.PlayerId, cooldown.CooldownExpiresAt));
        _maxMembers = snapshot.Settings.MaxMembers;
        _inviteCooldown = snapshot.Settings.InviteCooldown;
        _attributes = new DetachedBundle();
        foreach (var (path, value) in snapshot.Attributes)
            _attributes.Set(path, value);
        _kickedPlayers = [.. snapshot.KickedPlayers];
    }

    public DateTime CreatedAt { get; }

    public PlayerId CreatorId { get; }

    public LobbyId LobbyId { get; set; }

    /// <summary>A read-only copy, made on first read after a change.</summary>
    public IReadonlyBundle Attributes => _cachedAttributes ??= _attributes.ToReadonly();

    /// <summary>The squad of the snapshot; a player with two cooldowns in it is a duplicate key.</summary>
    public static Squad Restore(SquadSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        return new Squad(snapshot);
    }

    /// <summary>A snapshot of copies of the squad's lists, with the settings it was restored with.</summary>
    public SquadSnapshot ToSnapshot()
    {
        var players = new SquadMemberSnapshot[_players.Count];
        for (var i = 0; i < players.Length; i++)
            players[i] = new SquadMemberSnapshot(_players[i].PlayerId, _players[i].JoinedAt, _players[i].Attributes);
        var invites = new SquadInvitedMemberSnapshot[_invites.Count];
        for (var i = 0; i < invites.Length; i++)
            invites[i] = new SquadInvitedMemberSnapshot(_invites[i].InviterId, _invites[i].InviteeId, _invites[i].ExpiresAt);
        var cooldowns = new List<SquadInviteCooldownSnapshot>(_invitesOnCooldown.Count);
        foreach (var cooldown in _invitesOnCooldown.Values)
            cooldowns.Add(new SquadInviteCooldownSnapshot(cooldown.PlayerId, cooldown.CooldownExpiresAt));
        return new SquadSnapshot(
            CreatedAt,
            CreatorId,
            LobbyId,
            players,
            invites,
            Attributes,
            cooldowns,
            new SquadSettingsSnapshot(_maxMembers, _inviteCooldown),
            [.. _kickedPlayers]);
    }

    /// <summary>
    /// Fails with <see cref="SquadInvitationOnCooldownException"/> while the invitee's cooldown runs: an expiry
    /// later than <paramref name="now"/>; at the expiry itself the invitation is allowed.
    /// </summary>
    public void CheckInviteCooldown(PlayerId inviteeId, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(inviteeId);
        if (_invitesOnCooldown.TryGetValue(inviteeId, out var cooldown) && cooldown.CooldownExpiresAt > now)
            throw new SquadInvitationOnCooldownException(inviteeId, cooldown.CooldownExpiresAt);
    }

    /// <summary>Appends the member, also one listed already, and drops the player's invitations.</summary>
    public void Handle(PlayerJoined @event)
    {
        ArgumentNullException.ThrowIfNull(@event);
        _players.Add(new SquadMember(@event.PlayerId, @event.JoinedAt, @event.Attributes));
        RemoveInvites(@event.PlayerId);
    }

    public void Handle(PlayerLeft @event)
    {
        ArgumentNullException.ThrowIfNull(@event);
        RemoveMembers(@event.PlayerId);
    }

    public void Handle(MatchmakingTicketCreated @event) => ArgumentNullException.ThrowIfNull(@event);

    public void Handle(LobbyIdChanged @event)
    {
        ArgumentNullException.ThrowIfNull(@event);
        LobbyId = @event.NewLobbyId;
    }

    /// <summary>Appends the invitation and lifts a kick of the invitee.</summary>
    public void Handle(PlayerInvited @event)
    {
        ArgumentNullException.ThrowIfNull(@event);
        _invites.Add(new SquadInvitedMember(@event.InviterId, @event.InviteeId, @event.ExpiresAt));
        _kickedPlayers.Remove(@event.InviteeId);
    }

    /// <summary>
    /// Drops the player's invitations and records the cooldown when one is given. A second cooldown for the player is
    /// a duplicate key, refused before anything changes.
    /// </summary>
    public void Handle(InviteRejected @event)
    {
        ArgumentNullException.ThrowIfNull(@event);
        var hasCooldown = @event.CooldownExpiresAt.TryGetValue(out var expiresAt);
        if (hasCooldown && _invitesOnCooldown.ContainsKey(@event.PlayerId))
            throw new ArgumentException("An item with the same key has already been added. Key: " + @event.PlayerId);
        RemoveInvites(@event.PlayerId);
        if (hasCooldown)
            _invitesOnCooldown.Add(@event.PlayerId, new SquadInviteCooldown(@event.PlayerId, expiresAt));
    }

    public void Handle(InviteRecalled @event)
    {
        ArgumentNullException.ThrowIfNull(@event);
        RemoveInvites(@event.InviteeId);
    }

    /// <summary>Sets the event's pairs; a pair that does not fit its stored value fails the event before any is set.</summary>
    public void Handle(SquadAttributesChanged @event)
    {
        ArgumentNullException.ThrowIfNull(@event);
        SquadMember.Merge(_attributes, @event.Attributes);
        _cachedAttributes = null;
    }

    /// <summary>Sets the pairs of the one member with the id; none or several such members fail before any change.</summary>
    public void Handle(SquadMemberAttributesChanged @event)
    {
        ArgumentNullException.ThrowIfNull(@event);
        var id = @event.PlayerId;
        _players.Single(member => member.PlayerId.Equals(id)).UpdateAttributes(@event.Attributes);
    }

    public void Handle(InviteCooldownFinished @event)
    {
        ArgumentNullException.ThrowIfNull(@event);
        _invitesOnCooldown.Remove(@event.PlayerId);
    }

    /// <summary>Removes the player's memberships and records the kick; invitations stay.</summary>
    public void Handle(PlayerKicked @event)
    {
        ArgumentNullException.ThrowIfNull(@event);
        RemoveMembers(@event.PlayerId);
        _kickedPlayers.Add(@event.PlayerId);
    }

    private void RemoveInvites(PlayerId inviteeId) => _invites.RemoveAll(invite => invite.InviteeId.Equals(inviteeId));

    private void RemoveMembers(PlayerId playerId) => _players.RemoveAll(member => member.PlayerId.Equals(playerId));
}
