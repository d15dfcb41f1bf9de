/*
 * Converts squad state and squad events from protobuf to the domain model. The snapshot conversion
 * builds members, invites, cooldowns, settings and kicked players in one pass and hands them to a
 * single constructor, so a failure in a nested entry leaves no snapshot. The batch conversion
 * passes each event to a private overload that chooses the domain type by oneof case. Required
 * instants go through Time, which checks for presence and returns UTC.
 */
using Timestamp = Google.Protobuf.WellKnownTypes.Timestamp;
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Matchmaking;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Domain.Model.Squads.Events;
using Dto = Veltrix.Serialization.Proto;

namespace Veltrix.Serialization;

internal static partial class ToModelConversions
{
    /// <summary>
    /// Shared by all empty batches to avoid an allocation per call; it has no elements, so callers
    /// cannot affect each other through it.
    /// </summary>
    private static readonly IReadOnlyList<ISquadEvent> NoSquadEvents = [];

    public static SquadSnapshot ToModel(Dto.SquadSnapshot dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        var createdAt = Time(dto.CreatedAt, "SquadSnapshot.created_at");
        var creatorId = new PlayerId(dto.CreatorId);
        var lobbyId = new LobbyId(dto.LobbyId);
        var members = new SquadMemberSnapshot[dto.Members.Count];
        for (var i = 0; i < members.Length; i++)
        {
            var member = dto.Members[i];
            // The join time is required for each member, so one member without it fails the whole
            // squad.
            members[i] = new SquadMemberSnapshot(new PlayerId(member.PlayerId), Time(member.JoinedAt, "SquadMemberSnapshot.joined_at"), ToModel(member.Attributes));
        }

        var invites = new SquadInvitedMemberSnapshot[dto.Invites.Count];
        for (var i = 0; i < invites.Length; i++)
        {
            var invite = dto.Invites[i];
            // Inviter comes first here, but the PlayerInvited event takes the invitee first. Both
            // are PlayerId, so the compiler does not catch a swap.
            invites[i] = new SquadInvitedMemberSnapshot(
                new PlayerId(invite.InviterId), new PlayerId(invite.InviteeId), Time(invite.ExpiresAt, "SquadInviteSnapshot.expires_at"));
        }

        // These are the squad's own attributes, separate from the attributes each member carries.
        var attributes = ToModel(dto.Attributes);
        var cooldowns = new SquadInviteCooldownSnapshot[dto.InvitesCooldown.Count];
        for (var i = 0; i < cooldowns.Length; i++)
        {
            var cooldown = dto.InvitesCooldown[i];
            // Expiry is kept as an absolute instant, and entries already past it are not filtered
            // out.
            cooldowns[i] = new SquadInviteCooldownSnapshot(
                new PlayerId(cooldown.PlayerId), Time(cooldown.CooldownExpiresAt, "SquadInviteCooldownSnapshot.cooldown_expires_at"));
        }

        // Two levels are checked: the settings message, then the duration inside it. A wire
        // duration of 90 seconds becomes a TimeSpan of 00:01:30. The member limit is a plain
        // number, so an unset one reads as 0 and passes.
        var settings = Required(dto.Settings, "SquadSnapshot.settings");
        var settingsSnapshot = new SquadSettingsSnapshot(
            settings.MaxMembers, Required(settings.InviteCooldown, "SquadSettings.invite_cooldown").ToTimeSpan());
        // The wire holds bare ids here, so each is only wrapped; order and any duplicates are
        // kept.
        var kicked = new PlayerId[dto.KickedPlayers.Count];
        for (var i = 0; i < kicked.Length; i++)
            kicked[i] = new PlayerId(dto.KickedPlayers[i]);
        return new SquadSnapshot(createdAt, creatorId, lobbyId, members, invites, attributes, cooldowns, settingsSnapshot, kicked);
    }

    /// <summary>The events in batch order; one event the client cannot read fails the whole batch.</summary>
    public static IReadOnlyList<ISquadEvent> ToModel(Dto.SquadEventsBatch dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        // Returns before the array is allocated; callers get an empty list and never null.
        if (dto.Events.Count == 0)
            return NoSquadEvents;
        var events = new ISquadEvent[dto.Events.Count];
        for (var i = 0; i < events.Length; i++)
            events[i] = ToModel(dto.Events[i]);
        return events;
    }

    /// <summary>
    /// Elements of a repeated field are not null, so only the case is examined. A rejected invite
    /// may lack a cooldown, which becomes None, while the times of a join and an invite are
    /// required. The rejection reason is cast without a range check, so unnamed numbers survive.
    /// JoinedMatchmaking maps to MatchmakingTicketCreated, the one arm whose domain name differs
    /// from the wire's. An event with no case set throws.
    /// </summary>
    private static ISquadEvent ToModel(Dto.SquadEvent dto) =>
        dto.EventCase switch
        {
            Dto.SquadEvent.EventOneofCase.PlayerJoined => new PlayerJoined(
                new PlayerId(dto.PlayerJoined.PlayerId), Time(dto.PlayerJoined.JoinedAt, "PlayerJoined.joined_at"), ToModel(dto.PlayerJoined.Attributes)),
            Dto.SquadEvent.EventOneofCase.PlayerLeft => new PlayerLeft(new PlayerId(dto.PlayerLeft.PlayerId)),
            Dto.SquadEvent.EventOneofCase.JoinedMatchmaking => new MatchmakingTicketCreated(new TicketId(dto.JoinedMatchmaking.TicketId)),
            Dto.SquadEvent.EventOneofCase.LobbyIdChanged => new LobbyIdChanged(new LobbyId(dto.LobbyIdChanged.LobbyId)),
            Dto.SquadEvent.EventOneofCase.PlayerInvited => new PlayerInvited(
                new PlayerId(dto.PlayerInvited.InviteeId), new PlayerId(dto.PlayerInvited.InviterId), Time(dto.PlayerInvited.ExpiresAt, "PlayerInvited.expires_at")),
            Dto.SquadEvent.EventOneofCase.InviteRejected => new InviteRejected(
                new PlayerId(dto.InviteRejected.PlayerId),
                (SquadInviteRejectionReason)(int)dto.InviteRejected.Reason,
                dto.InviteRejected.CooldownExpiresAt is { } cooldown ? Option.Some(cooldown.ToDateTime()) : Option<DateTime>.None),
            Dto.SquadEvent.EventOneofCase.InviteRecalled => new InviteRecalled(
                new PlayerId(dto.InviteRecalled.InviteeId), new PlayerId(dto.InviteRecalled.RecallerId)),
            Dto.SquadEvent.EventOneofCase.SquadAttributesChanged => new SquadAttributesChanged(ToModel(dto.SquadAttributesChanged.Attributes)),
            Dto.SquadEvent.EventOneofCase.SquadMemberAttributesChanged => new SquadMemberAttributesChanged(
                new PlayerId(dto.SquadMemberAttributesChanged.PlayerId), ToModel(dto.SquadMemberAttributesChanged.Attributes)),
            Dto.SquadEvent.EventOneofCase.InviteCooldownFinished => new InviteCooldownFinished(new PlayerId(dto.InviteCooldownFinished.PlayerId)),
            Dto.SquadEvent.EventOneofCase.PlayerKicked => new PlayerKicked(new PlayerId(dto.PlayerKicked.PlayerId)),
            _ => throw new ArgumentException("Unsupported squad event type code " + dto.EventCase, nameof(dto)),
        };

    /// <summary>A required instant as a UTC date-time.</summary>
    private static DateTime Time(Timestamp? timestamp, string field) => Required(timestamp, field).ToDateTime();
}
