/*
 * Receives notifications after double dispatch: a notification's Accept calls back the overload
 * for its own type. Adding an overload here forces every implementing class to handle the new
 * kind, or it won't compile.
 */
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Game;
using Veltrix.Domain.Model.Squads;

namespace Veltrix.Domain.Model.Notifications;

/// <summary>One overload per pushed notification.</summary>
public interface INotificationVisitor
{
    void Visit(FriendRequestNotification notification);

    void Visit(SquadInviteNotification notification);

    void Visit(SquadInviteRecallNotification notification);

    void Visit(SessionKnockedOutNotification notification);

    void Visit(LoginNotification notification);

    void Visit(PlayerDeletedNotification notification);

    void Visit(GameResultNotification notification);

    void Visit(CatalogChangedNotification notification);
}
