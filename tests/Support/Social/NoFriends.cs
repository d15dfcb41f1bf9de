/*
 * Answers the friends interface with fixed values and completed tasks, keeping no state but Map.
 */
using ReactiveBindings;
using Vantor.Definitions;
using Vantor.Definitions.Friends;
using Vantor.Model;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;

namespace TestSupport;

/// <summary>A friends model that never notifies: no friends unless a caller puts some in <see cref="Map"/>; every call succeeds.</summary>
internal sealed class NoFriends : IFriendsModel
{
    public Dictionary<PlayerId, FriendData> Map { get; } = [];

    /// <summary>
    /// The same dictionary as Map, not a copy, so an entry added to Map shows here at once. The
    /// count, the limit flag and IsFriend are constants and do not follow it.
    /// </summary>
    public IReadOnlyDictionary<PlayerId, FriendData> Friends => Map;

    public bool IsAvailable => true;

    public bool IsLockedByLevel => false;

    public int UnlockRating => 0;

    public int FriendsLimit => 50;

    public int CurrentFriendsCount => 0;

    public bool LimitReached => false;

    /// <summary>
    /// Null rather than a subscription: the subscriber is not kept, so nothing can call it later.
    /// </summary>
    public IDisposable? Subscribe(ISubscriber subscriber) => null;

    public bool IsFriend(PlayerId playerId) => false;

    public bool CanSendRequest(PublicId publicId) => true;

    public bool CanSendRequest(PlayerId playerId) => true;

    public Task GetFriends() => Task.CompletedTask;

    public Task FetchProfiles(PublicProfileRequest request, CancellationToken token) => Task.CompletedTask;

    public Task Unfriend(PlayerId playerId) => Task.CompletedTask;
}
