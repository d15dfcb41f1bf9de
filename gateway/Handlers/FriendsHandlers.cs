/*
 * Serves the friend requests of signed-in players: asking, accepting, discarding, unfriending and
 * the two lists. Register builds one handler object whose methods share a lock, the limits and the
 * hourly allowance of sent requests. A pending request lives in the store until it is accepted,
 * which makes a friendship, or discarded, which holds the sender off for a while. Changes check
 * and write the store under the lock, while the lists read it without. Refusals leave as
 * exceptions, thrown before the store is changed.
 */
using Google.Protobuf.WellKnownTypes;
using Veltrix.Domain.Model.Friends.Exceptions;
using Veltrix.Exceptions;
using Veltrix.Gateway.Protocol;
using Veltrix.Gateway.Protocol.Exceptions;
using Vantor.Gateway.Storage;
using Dto = Veltrix.Serialization.Proto;

namespace Vantor.Gateway.Handlers;

/// <summary>How many friends a player may have and how many requests may wait for one.</summary>
public sealed record FriendRules
{
    /// <summary>
    /// Checked for both sides when a request is sent and again when it is accepted, and reported to
    /// clients with the friends list.
    /// </summary>
    public int MaxFriends { get; init; } = 50;

    /// <summary>
    /// Counted on the requestee's side when a request is sent, and reported to clients with the
    /// incoming list.
    /// </summary>
    public int MaxIncomingRequests { get; init; } = 30;

    /// <summary>The most requests of one player that may wait at once for their answer.</summary>
    public int MaxOutgoingRequests { get; init; } = 30;

    /// <summary>How many requests one player may send within an hour (the allowance refills evenly over the hour).</summary>
    public int OutgoingRequestsPerHour { get; init; } = 60;

    /// <summary>How long the sender of a discarded request may not ask the same player again, so a cleared list stays open to others.</summary>
    public TimeSpan AskAgainAfterDiscard { get; init; } = TimeSpan.FromDays(1);
}

/// <summary>
/// Friends: a request by player id or public id, its acceptance or discarding, the end of a friendship, and the two
/// lists. A stored request is pushed to the requestee's live session.
/// </summary>
public sealed class FriendsHandlers
{
    private const int MaxUiSourceLength = 64;

    // One friends change at a time across the peer: a check and the change it allows never interleave with another.
    private readonly Lock _gate = new();
    private readonly FriendRules _rules;
    private readonly OnlineStatuses _statuses;

    /// <summary>
    /// Keyed by the sender's player id, so one player's requests do not use up another's allowance.
    /// </summary>
    private readonly RateAllowance<string> _sent;

    private FriendsHandlers(FriendRules rules, OnlineStatuses statuses)
    {
        (_rules, _statuses) = (rules, statuses);
        _sent = new RateAllowance<string>(rules.OutgoingRequestsPerHour, TimeSpan.FromHours(1), StringComparer.Ordinal);
    }

    public static void Register(HandlerTable table, FriendRules rules, OnlineStatuses statuses)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(rules);
        ArgumentNullException.ThrowIfNull(statuses);
        // The lock and the allowance belong to this one object, so the handlers registered below
        // must come from the same instance to exclude each other.
        var friends = new FriendsHandlers(rules, statuses);
        table.Register(Request.PayloadOneofCase.RequestFriendshipRequest, friends.RequestFriendship);
        table.Register(Request.PayloadOneofCase.AcceptFriend, friends.Accept);
        table.Register(Request.PayloadOneofCase.DiscardFriend, friends.Discard);
        table.Register(Request.PayloadOneofCase.Unfriend, friends.Unfriend);
        table.Register(Request.PayloadOneofCase.GetFriends, friends.GetFriends);
        table.Register(Request.PayloadOneofCase.GetIncomingFriendRequests, friends.GetIncoming);
    }

    /// <summary>
    /// Checks run from the shape of the request to the state of the store, and the request is
    /// written only when all pass. The push follows outside the lock, since an await is not allowed
    /// inside it.
    /// </summary>
    private async Task<Response.Types.Success> RequestFriendship(Request request, HandlerContext context)
    {
        var ask = request.RequestFriendshipRequest;
        var player = context.PlayerId;
        if (ask.UiSource.Length > MaxUiSourceLength)
            throw new InvalidRequestException($"The ui source is at most {MaxUiSourceLength} characters long.");
        // Resolved to the account's player id first, so that asking oneself is caught below even
        // when the request names a public id.
        var requestee = Requestee(ask, context);
        if (requestee == player)
            throw new SelfFriendRequestException();

        // One time serves the hold check, the stored request and the notice, so they agree.
        // UtcDateTime has the Utc kind, which Timestamp.FromDateTime demands.
        var now = context.Clock.GetUtcNow().UtcDateTime;
        lock (_gate)
        {
            var store = context.Store;
            if (store.AreFriends(player, requestee))
                throw new AlreadyFriendsException("Player " + requestee + " is a friend already.");
            // Either direction counts: when the requestee has already asked this player, that
            // request must be answered instead of a second one crossing it.
            if (store.HasFriendRequest(player, requestee) || store.HasFriendRequest(requestee, player))
                throw new AlreadyHasRequestException("A friend request between the players is pending.", untracked: false);
            // Told as a full list: the requester learns no more than that the player takes no request from it now.
            if (store.FriendRequestHeldUntil(player, requestee, now) is { } heldUntil)
                throw new RequesteeRequestListIsFullException("Player " + requestee + " takes no friend request from this player until " + heldUntil.ToString("O", System.Globalization.CultureInfo.InvariantCulture) + ".");
            // The limit is reached, not passed: with 30 allowed, 29 waiting lets one more in and
            // 30 refuses.
            if (store.CountIncomingFriendRequests(requestee) >= _rules.MaxIncomingRequests)
                throw new RequesteeRequestListIsFullException("Player " + requestee + " has too many friend requests.");
            CheckLists(store, requester: player, requestee: requestee);
            if (store.CountOutgoingFriendRequests(player) >= _rules.MaxOutgoingRequests)
                throw new InvalidRequestException($"At most {_rules.MaxOutgoingRequests} friend requests may wait at once.");
            // Asked last, because a successful take spends allowance: a request refused by a check
            // above costs the sender nothing.
            if (!_sent.TryTake(player, context.Clock.GetUtcNow()))
                throw new InvalidRequestException("Too many friend requests sent within the hour; try again later.");
            store.AddFriendRequest(player, requestee, now, ask.UiSource);
        }

        context.Log.Info("Friend request from {player} to {requestee}", [player, requestee]);
        // The request is stored by now. If the requester has no mini profile, only the notice is
        // left out and the answer is still a success.
        if (ProfileHandlers.MiniProfile(player, context.Store) is { } requester)
        {
            var notice = new Dto.FriendRequestNotification { Requester = requester, CreatedAt = Timestamp.FromDateTime(now) };
            await context.Push.SendAsync(requestee, new Dto.Notification { FriendRequest = notice }).ConfigureAwait(false);
        }

        return new Response.Types.Success { RequestFriendshipResponse = new RequestFriendshipResponse() };
    }

    /// <summary>
    /// The signed-in player is the requestee here, and the message names the one who asked. The
    /// request must exist in that direction; one the player sent cannot be accepted by its own
    /// sender.
    /// </summary>
    private Task<Response.Types.Success> Accept(Request request, HandlerContext context)
    {
        var player = context.PlayerId;
        var requester = Required(request.AcceptFriend.PlayerId);
        var now = context.Clock.GetUtcNow().UtcDateTime;
        lock (_gate)
        {
            var store = context.Store;
            if (!store.HasFriendRequest(requester, player))
                throw NoRequest(requester);
            // Checked again because either list may have filled since the request was sent. A
            // refusal here comes before the store is touched, so the request stays pending and can
            // be accepted once there is room.
            CheckLists(store, requester: requester, requestee: player);
            store.AcceptFriendRequest(requester, player, now);
        }

        return Task.FromResult(new Response.Types.Success { AcceptFriend = new AcceptFriendResponse() });
    }

    private Task<Response.Types.Success> Discard(Request request, HandlerContext context)
    {
        var requester = Required(request.DiscardFriend.PlayerId);
        var now = context.Clock.GetUtcNow().UtcDateTime;
        lock (_gate)
        {
            // The store finds and discards in one call, and false means there was nothing to
            // discard. The last argument ends the hold: with the default of one day, a request
            // discarded at 10:00 keeps its sender from asking this player again until 10:00 the
            // next day.
            if (!context.Store.DiscardFriendRequest(requester, context.PlayerId, now, now + _rules.AskAgainAfterDiscard))
                throw NoRequest(requester);
        }

        return Task.FromResult(new Response.Types.Success { DiscardFriend = new DiscardFriendResponse() });
    }

    private Task<Response.Types.Success> Unfriend(Request request, HandlerContext context)
    {
        var other = Required(request.Unfriend.PlayerId);
        // No result is looked at, so unlike Accept and Discard this has no refusal of its own for
        // a player who is not a friend.
        lock (_gate)
            context.Store.RemoveFriendship(context.PlayerId, other);
        return Task.FromResult(new Response.Types.Success { Unfriend = new UnFriendResponse() });
    }

    private Task<Response.Types.Success> GetFriends(Request request, HandlerContext context)
    {
        var answer = new GetFriendsResponse { FriendsListLimit = _rules.MaxFriends };
        foreach (var friend in context.Store.GetFriends(context.PlayerId))
        {
            // A friend lacking either a mini profile or a status is skipped instead of failing the
            // whole list, so the answer may hold fewer entries than the store returned.
            if (ProfileHandlers.MiniProfile(friend.PlayerId, context.Store) is not { } profile || _statuses.Of(friend.PlayerId, context) is not { } status)
                continue;
            answer.Friends.Add(new Friend { Profile = profile, Status = status });
        }

        return Task.FromResult(new Response.Types.Success { GetFriends = answer });
    }

    private Task<Response.Types.Success> GetIncoming(Request request, HandlerContext context)
    {
        var answer = new GetIncomingFriendResponse { IncomingFriendRequestsLimit = _rules.MaxIncomingRequests };
        foreach (var waiting in context.Store.GetIncomingFriendRequests(context.PlayerId))
        {
            // Skipped as in GetFriends; the request itself stays in the store and is not discarded
            // by being left out.
            if (ProfileHandlers.MiniProfile(waiting.PlayerId, context.Store) is not { } profile)
                continue;
            // Since must carry the Utc kind, or FromDateTime throws.
            answer.Requesters.Add(new FriendRequestInfo { Profile = profile, CreatedAt = Timestamp.FromDateTime(waiting.Since) });
        }

        return Task.FromResult(new Response.Types.Success { GetIncomingFriendRequests = answer });
    }

    // Both sides must have room for one more friend: the requestee's list first, then the requester's own.
    private void CheckLists(GatewayStore store, string requester, string requestee)
    {
        // A count equal to the limit is already full: with 50 allowed, 49 passes and the new
        // friendship makes 50. Callers hold the lock, so the counts cannot change through another
        // handler before the write. The order decides which exception is thrown when both lists
        // are full.
        if (store.CountFriends(requestee) >= _rules.MaxFriends)
            throw new RequesteeFriendListIsFullException("Player " + requestee + " has too many friends.");
        if (store.CountFriends(requester) >= _rules.MaxFriends)
            throw new RequesterFriendListIsFullException("Player " + requester + " has too many friends.");
    }

    private static string Requestee(RequestFriendshipRequest ask, HandlerContext context)
    {
        // The lookup depends on which id the message carries, and a message with neither is a bad
        // request. An id that matches no account ends as player not found, whichever kind it was.
        Account? account = ask.RequesteeCase switch
        {
            RequestFriendshipRequest.RequesteeOneofCase.PlayerId => context.Store.FindAccount(Required(ask.PlayerId)),
            RequestFriendshipRequest.RequesteeOneofCase.PublicId => context.Store.FindAccountByPublicId(Required(ask.PublicId)),
            _ => throw new InvalidRequestException("request_friendship names no requestee."),
        };
        return account?.PlayerId ?? throw new PlayerNotFoundException("There is no such player.", untracked: false);
    }

    /// <summary>
    /// Protobuf string fields are never null, so an unset id arrives with length 0. The length cap
    /// is applied before the id reaches the store or an error message, and holds for public ids
    /// too.
    /// </summary>
    private static string Required(string id)
    {
        if (id.Length == 0)
            throw new InvalidRequestException("The request names no player.");
        if (id.Length > ProfileHandlers.MaxPlayerIdLength)
            throw new InvalidRequestException($"A player id is at most {ProfileHandlers.MaxPlayerIdLength} characters long.");
        return id;
    }

    private static RequestNotExistsException NoRequest(string requester) => new("There is no friend request from " + requester + ".");
}
