/*
 * Holds the asker's profile and the request time, and hands itself to a visitor through Accept.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Notifications;
using Veltrix.Domain.Model.Profiles.Public;

namespace Veltrix.Domain.Model.Friends;

/// <summary>An incoming friend request: who asked and when.</summary>
public sealed class FriendRequestNotification : INotification
{
    /// <summary>
    /// Stores the time without converting it, so the caller must pass UTC.
    /// </summary>
    public FriendRequestNotification(MiniProfile profile, DateTime createdAt)
    {
        Profile = profile;
        CreatedAt = createdAt;
    }

    public MiniProfile Profile { get; }

    /// <summary>In UTC.</summary>
    public DateTime CreatedAt { get; }

    /// <summary>
    /// A null visitor is rejected before dispatch.
    /// </summary>
    public void Accept(INotificationVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}
