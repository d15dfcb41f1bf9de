/*
 * Turns one protobuf notification into the domain notification selected by its oneof case, and a
 * mini profile message into its domain form. Friend requests and squad invites embed such a
 * profile, so their arms call that conversion first and then read a required timestamp through
 * Time. The remaining arms build their result from plain ids and numbers.
 */
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Squads;
using Dto = Veltrix.Serialization.Proto;

namespace Veltrix.Serialization;

internal static partial class ToModelConversions
{
    public static MiniProfile ToModel(Dto.MiniProfile dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        var id = new PlayerId(dto.PlayerId);
        // Attributes travel as serialized bytes and not as a nested message, so they are decoded
        // by Serializer. An unset bytes field gives an empty span, never null.
        return new MiniProfile(id, Serializer.BundleFromBytes(dto.Attributes.Span));
    }

    /// <summary>Reasons pass as numbers, named or not; a banned player's notification is not the client's to read.</summary>
    public static INotification ToModel(Dto.Notification dto)
    {
        ArgumentNullException.ThrowIfNull(dto);
        // A message with no value set has the case None and falls to the default arm, which throws
        // with the case name in the text.
        switch (dto.ValueCase)
        {
            case Dto.Notification.ValueOneofCase.FriendRequest:
            {
                var request = dto.FriendRequest;
                var profile = ToModel(Required(request.Requester, "FriendRequestNotification.requester"));
                return new FriendRequestNotification(profile, Time(request.CreatedAt, "FriendRequestNotification.created_at"));
            }

            case Dto.Notification.ValueOneofCase.SquadInvite:
            {
                // The invite is read once the case is known, so it is not null; its nested inviter
                // still can be, and therefore goes through Required.
                var invite = dto.SquadInvite;
                var squad = SquadId.ValueOf(invite.SquadId);
                var inviter = ToModel(Required(invite.Inviter, "SquadInviteNotification.inviter"));
                return new SquadInviteNotification(squad, inviter, Time(invite.ExpiresAt, "SquadInviteNotification.expires_at"));
            }

            // Casting through int does no range check: a wire value of 99 becomes
            // (SquadInviteRecallReason)99, so code that switches on the reason needs a branch for
            // unnamed values.
            case Dto.Notification.ValueOneofCase.SquadInviteRecall:
                return new SquadInviteRecallNotification(
                    SquadId.ValueOf(dto.SquadInviteRecall.SquadId), (SquadInviteRecallReason)(int)dto.SquadInviteRecall.Reason);
            case Dto.Notification.ValueOneofCase.SessionKnockedOut:
                return new SessionKnockedOutNotification((SessionKnockOutReason)(int)dto.SessionKnockedOut.Reason);
            case Dto.Notification.ValueOneofCase.Login:
                return new LoginNotification(dto.Login.SourceSessionId);
            // The case itself is the whole message, so no payload field is read.
            case Dto.Notification.ValueOneofCase.PlayerDeleted:
                return new PlayerDeletedNotification();
            case Dto.Notification.ValueOneofCase.GameResult:
                return new GameResultNotification(new GameId(dto.GameResult.GameId));
            case Dto.Notification.ValueOneofCase.CatalogChanged:
                return new CatalogChangedNotification(CatalogVersion.ValueOf(dto.CatalogChanged.CatalogVersion));
            default:
                throw new ArgumentException("Notification of type " + dto.ValueCase + " is not supported", nameof(dto));
        }
    }
}
