/*
 * Carries the gateway calls for friends, public profiles, online statuses and leaderboard groups,
 * and lets callers see the facade through two narrower interfaces. Calls that change something use
 * DoRequest without a converter and complete without reading the answer's content. Calls that
 * fetch something check the success case with Expect, then build domain objects from the answer,
 * with Serializer for profiles and ToModel for statuses. Calls that take several players go
 * through Ids, which checks the sequence before a request exists.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;
using Veltrix.Gateway.Client.Domain.Model.Friends;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;
using static Veltrix.Gateway.Client.Serialization.ToModelConversions;
using Duration = Google.Protobuf.WellKnownTypes.Duration;
using Friend = Veltrix.Domain.Model.Friends.Friend;
using LeaderboardProfile = Veltrix.Gateway.Client.Domain.Model.LeaderboardProfile;
using MiniProfile = Veltrix.Domain.Model.Profiles.Public.MiniProfile;
using PlayerId = Veltrix.Domain.Model.Players.PlayerId;
using Serializer = Veltrix.Serialization.Serializer;
using SuccessCase = Veltrix.Gateway.Protocol.Response.Types.Success.ValueOneofCase;

namespace Veltrix.Gateway.Client;

public sealed partial class GatewayApi : IGatewayFriendsApi, IGatewayPublicProfileApi
{
    /// <summary>This facade seen as its friends calls.</summary>
    public IGatewayFriendsApi Friends => this;

    /// <summary>This facade seen as its profile and online-status calls.</summary>
    public IGatewayPublicProfileApi Players => this;

    /// <summary>
    /// Accepts the request that the given player sent. The player is named by the internal
    /// PlayerId; a PublicId is accepted only by RequestFriendship.
    /// </summary>
    public Task AcceptFriendRequest(PlayerId requester, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(requester);
        return DoRequest(new Request { AcceptFriend = new AcceptFriendRequest { PlayerId = requester.Value } }, nextRequestId);
    }

    /// <summary>
    /// Turns the given player's request down. A null id throws at the call, before a task exists.
    /// </summary>
    public Task DiscardFriendRequest(PlayerId requester, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(requester);
        return DoRequest(new Request { DiscardFriend = new DiscardFriendRequest { PlayerId = requester.Value } }, nextRequestId);
    }

    /// <summary>
    /// Ends the friendship with the given player; completion means a success answer, and the new
    /// friends list is not part of it.
    /// </summary>
    public Task Unfriend(PlayerId friend, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(friend);
        return DoRequest(new Request { Unfriend = new UnFriendRequest { PlayerId = friend.Value } }, nextRequestId);
    }

    /// <summary>
    /// Asks for a friendship by internal player id, which travels as the left side of the Either.
    /// </summary>
    public Task RequestFriendship(PlayerId requestee, string uiSource, Func<RequestId>? nextRequestId = null) =>
        RequestFriendshipImpl(Either<PlayerId, PublicId>.Left(requestee), uiSource, nextRequestId);

    /// <summary>
    /// The same request by public id, carried as the right side. The argument's type alone decides
    /// which id field is sent.
    /// </summary>
    public Task RequestFriendship(PublicId requestee, string uiSource, Func<RequestId>? nextRequestId = null) =>
        RequestFriendshipImpl(Either<PlayerId, PublicId>.Right(requestee), uiSource, nextRequestId);

    /// <summary>
    /// Fetches the friends with their profiles and statuses, together with the server's limit on
    /// the list.
    /// </summary>
    public Task<FriendsList> GetFriends(Func<RequestId>? nextRequestId = null) =>
        DoRequest(new Request { GetFriends = new GetFriendsRequest() }, nextRequestId, static success =>
        {
            var answer = Expect(success, SuccessCase.GetFriends).GetFriends;
            // Filled at once, so a friend without a profile or status fails the whole call. The
            // limit passed on below is the server's own number and not the length of this array.
            Friend[] friends =
            [
                .. answer.Friends.Select(static friend => new Friend(
                    Serializer.ToModel(Required(friend.Profile, "Friend.profile")),
                    ToModel(Required(friend.Status, "Friend.status")))),
            ];
            return new FriendsList(friends, answer.FriendsListLimit);
        });

    /// <summary>
    /// Fetches the friendship requests waiting for this player, each with the sender's profile and
    /// the UTC time it was made. The limit comes from the answer, as it does for friends.
    /// </summary>
    public Task<IncomingFriendRequestsList> GetIncomingRequests(Func<RequestId>? nextRequestId = null) =>
        DoRequest(new Request { GetIncomingFriendRequests = new GetIncomingFriendRequests() }, nextRequestId, static success =>
        {
            var answer = Expect(success, SuccessCase.GetIncomingFriendRequests).GetIncomingFriendRequests;
            FriendRequestNotification[] requests =
            [
                .. answer.Requesters.Select(static request => new FriendRequestNotification(
                    Serializer.ToModel(Required(request.Profile, "FriendRequestInfo.profile")),
                    Required(request.CreatedAt, "FriendRequestInfo.created_at").ToDateTime())),
            ];
            return new IncomingFriendRequestsList(requests, answer.IncomingFriendRequestsLimit);
        });

    /// <summary>
    /// Fetches short profiles for several players. The answer's profiles are passed on in its own
    /// order and are not matched against the ids asked for, so callers should pair them by the
    /// profile and not by position.
    /// </summary>
    public Task<IEnumerable<MiniProfile>> GetMiniProfiles(IEnumerable<PlayerId> players, Func<RequestId>? nextRequestId = null)
    {
        var request = new GetMiniProfilesRequest();
        request.PlayerIds.AddRange(Ids(players));
        return DoRequest(new Request { GetMiniProfiles = request }, nextRequestId, static success =>
        {
            var profiles = Expect(success, SuccessCase.GetMiniProfiles).GetMiniProfiles.Profiles;
            // Lazy: the conversion runs when the caller enumerates the result, and again on each
            // further pass. A profile that cannot be converted therefore fails there and not in
            // the awaited call.
            return profiles.Select(static profile => Serializer.ToModel(profile));
        });
    }

    /// <summary>
    /// Fetches the online statuses of several players. Each result names its player, so the caller
    /// can pair them without relying on order.
    /// </summary>
    public Task<IEnumerable<PlayerOnlineStatus>> GetOnlineStatuses(IEnumerable<PlayerId> players, Func<RequestId>? nextRequestId = null)
    {
        var request = new GetOnlineStatusesRequest();
        request.PlayerIds.AddRange(Ids(players));
        return DoRequest(new Request { GetOnlineStatuses = request }, nextRequestId, static success =>
        {
            var statuses = Expect(success, SuccessCase.GetOnlineStatuses).GetOnlineStatuses.Statuses;
            // Lazy like the mini profiles, so a missing status is noticed only while the caller
            // enumerates. Callers that read the result more than once should copy it to a list.
            return statuses.Select(static status => new PlayerOnlineStatus(
                new PlayerId(status.PlayerId),
                ToModel(Required(status.Status, "GetOnlineStatusesResponse.StatusWithId.status"))));
        });
    }

    /// <summary>
    /// Publishes the player's status attributes without a time to live, which leaves the Ttl field
    /// unset.
    /// </summary>
    public Task SetOnlineStatus(IReadonlyBundle attributes, Func<RequestId>? nextRequestId = null) =>
        SetOnlineStatusImpl(attributes, Option.None<TimeSpan>(), nextRequestId);

    /// <summary>The player's public profile: public id and full snapshot.</summary>
    public Task<PublicProfile> GetPublicProfile(PlayerId playerId, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        return DoRequest(new Request { GetPublicProfile = new GetPublicProfileRequest { PlayerId = playerId.Value } }, nextRequestId, static success =>
        {
            var answer = Expect(success, SuccessCase.GetPublicProfile).GetPublicProfile;
            // The snapshot arrives as serialized bytes and is decoded here, within the call, so
            // bytes that cannot be read fail the task.
            return new PublicProfile(new PublicId(answer.PublicId), Serializer.PlayerFromBytes(answer.Snapshot.Span));
        });
    }

    /// <summary>The same as <see cref="GetPublicProfile"/>.</summary>
    public Task<PublicProfile> GetPublicProfileAsync(PlayerId playerId, Func<RequestId>? nextRequestId = null) =>
        GetPublicProfile(playerId, nextRequestId);

    /// <summary>The players of one group of a leaderboard, in the server's order; built in full before the call completes.</summary>
    public Task<IReadOnlyList<LeaderboardProfile>> GetLeaderboardGroupPlayers(LeaderboardId leaderboardId, string groupId, Func<RequestId>? nextRequestId = null)
    {
        ArgumentNullException.ThrowIfNull(leaderboardId);
        ArgumentNullException.ThrowIfNull(groupId);
        var request = new GetLeaderboardGroupPlayersRequest { LeaderboardId = leaderboardId.Value, GroupId = groupId };
        // The cast fixes the list type for the collection expression and for the task, which must
        // match the declared return type exactly.
        return DoRequest(new Request { GetLeaderboardGroupPlayers = request }, nextRequestId, static success =>
            (IReadOnlyList<LeaderboardProfile>)
            [
                // The entry's attribute bytes belong to the server and are not read.
                .. Expect(success, SuccessCase.GetLeaderboardGroupPlayers).GetLeaderboardGroupPlayers.Players.Select(static player => new LeaderboardProfile(
                    Serializer.ToModel(Required(player.Profile, "LeaderboardProfile.profile")),
                    player.Score,
                    Required(player.ScoreUpdatedAt, "LeaderboardProfile.score_updated_at").ToDateTime())),
            ]);
    }

    /// <summary>
    /// Both public overloads end here, so the rule that uiSource must not be null holds for either
    /// kind of id.
    /// </summary>
    private Task RequestFriendshipImpl(Either<PlayerId, PublicId> requestee, string uiSource, Func<RequestId>? nextRequestId)
    {
        ArgumentNullException.ThrowIfNull(uiSource);
        var request = new RequestFriendshipRequest { UiSource = uiSource };
        // Sets exactly one of the two id fields, the one that matches the side of the Either, so
        // the server can tell which kind of id it was given.
        if (requestee.IsLeft)
            request.PlayerId = requestee.LeftValue.Value;
        else
            request.PublicId = requestee.RightValue.Value;
        return DoRequest(new Request { RequestFriendshipRequest = request }, nextRequestId);
    }

    /// <summary>
    /// Sends the attributes and, if there is one, the time to live. Null attributes throw; an empty
    /// bundle is converted and sent like another.
    /// </summary>
    private Task SetOnlineStatusImpl(IReadonlyBundle attributes, Option<TimeSpan> timeToLive, Func<RequestId>? nextRequestId)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        var request = new SetOnlineStatusRequest { Attributes = Serialization.ToDtoConversions.ToDto(attributes) };
        // A given time becomes a protobuf Duration, so 90 seconds goes out as seconds 90 and nanos
        // 0. Without one the field is left unset, which is not the same as a zero duration.
        if (timeToLive.TryGetValue(out var ttl))
            request.Ttl = Duration.FromTimeSpan(ttl);
        return DoRequest(new Request { SetOnlineStatus = request }, nextRequestId);
    }

    // The ids' texts in the sequence's order, duplicates kept; the sequence is read once.
    private static List<string> Ids(IEnumerable<PlayerId> players)
    {
        ArgumentNullException.ThrowIfNull(players);
        var ids = new List<string>();
        // The ids a, b, a give three texts in that order. A null element throws under the name of
        // the whole argument, and since the list is complete before the request is built, no
        // partial request goes out.
        foreach (var player in players)
            ids.Add(Ensure.NotNull(player, nameof(players)).Value);
        return ids;
    }
}
