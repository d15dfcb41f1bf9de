/*
 * Turns friends actions into gateway calls and hands pushed friend requests on to subscribers. The
 * loads test the connection themselves, since they answer null without one, while the commands
 * check their arguments and share Send, which throws instead. Mount and Unmount tie the gateway's
 * friend request event to the dispatcher, so pushes reach the handlers given to Subscribe only
 * between those two calls.
 */
using Deduz;
using Vantor.Analytics;
using Vantor.Services;
using Veltrix.Domain.Model.Friends;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Client.Domain.Model.Friends;

namespace Vantor.Meta.Core;

/// <summary>
/// The backend's friends calls: each waits for the connection, then goes out with its duration reported. Without a
/// connection the loads give none and the other calls fail as a disconnected client's would, so nobody takes an
/// action that never reached the backend for one that did. Pushed friend requests pass to the subscribers on the
/// gateway's thread.
/// </summary>
public sealed class FriendshipService : SyncStorey, IFriendshipService
{
    private static readonly Trace Trace = Trace.ForType<FriendshipService>();

    private readonly IGatewayService _gatewayService;
    private readonly SignalDispatcher<FriendRequestNotification> _friendRequestDispatcher = new();
    /// <summary>
    /// The API object whose event was subscribed in Mount. Unmount detaches from this object rather
    /// than from whatever Friends returns by then; null means nothing is attached.
    /// </summary>
    private IGatewayFriendsApi? _mounted;

    public FriendshipService(IGatewayService gatewayService) =>
        _gatewayService = gatewayService ?? throw new ArgumentNullException(nameof(gatewayService));

    public IDisposable Subscribe(Action<FriendRequestNotification> handler) => _friendRequestDispatcher.Subscribe(handler);

    public async Task<FriendsList?> GetFriends()
    {
        if (!await Connected())
        {
            return null;
        }

        return await Friends.GetFriends().TrackDuration(_gatewayService.DurationTracker, "Friends.GetFriendsAsync");
    }

    /// <summary>
    /// Not async itself, so a null argument throws straight at the call, while a missing connection
    /// or a failed request comes through the returned task.
    /// </summary>
    public Task RequestFriendship(PlayerId playerId, string screenName)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(screenName);
        return Send(api => api.RequestFriendship(playerId, screenName), "Friends.RequestFriendshipAsync");
    }

    /// <summary>
    /// Shares its request name with the PlayerId overload, so the durations of both are reported
    /// under one name.
    /// </summary>
    public Task RequestFriendship(PublicId publicId, string screenName)
    {
        ArgumentNullException.ThrowIfNull(publicId);
        ArgumentNullException.ThrowIfNull(screenName);
        return Send(api => api.RequestFriendship(publicId, screenName), "Friends.RequestFriendshipAsync");
    }

    public Task AcceptFriendRequest(PlayerId requesterId)
    {
        ArgumentNullException.ThrowIfNull(requesterId);
        return Send(api => api.AcceptFriendRequest(requesterId), "Friends.AcceptFriendRequestAsync");
    }

    public Task DiscardFriendRequest(PlayerId requesterId)
    {
        ArgumentNullException.ThrowIfNull(requesterId);
        return Send(api => api.DiscardFriendRequest(requesterId), "Friends.DiscardFriendRequestAsync");
    }

    public Task Unfriend(PlayerId playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        return Send(api => api.Unfriend(playerId), "Friends.UnfriendAsync");
    }

    public async Task<IncomingFriendRequestsList?> GetIncomingRequests()
    {
        if (!await Connected())
        {
            return null;
        }

        return await Friends.GetIncomingRequests().TrackDuration(_gatewayService.DurationTracker, "Friends.GetIncomingRequestsAsync");
    }

    protected override void Mount()
    {
        _mounted = Friends;
        _mounted.OnFriendRequest += _friendRequestDispatcher.Dispatch;
    }

    protected override void Unmount()
    {
        // Leaves the event alone when Mount has not run or Unmount already has.
        if (_mounted is { } api)
        {
            _mounted = null;
            // Removes the handler although this creates a new delegate: delegates with the same
            // target and method compare equal.
            api.OnFriendRequest -= _friendRequestDispatcher.Dispatch;
        }

        base.Unmount();
    }

    private IGatewayFriendsApi Friends => _gatewayService.Api.Friends;

    private Task<bool> Connected() => _gatewayService.WaitForConnection(CancellationToken.None);

    /// <summary>
    /// Takes the request as a delegate so that it starts only once the connection is there, with
    /// the API object read after the wait.
    /// </summary>
    private async Task Send(Func<IGatewayFriendsApi, Task> call, string requestName)
    {
        if (!await Connected())
        {
            // Told to the player by the caller, as any failed friends call is.
            Trace.Warning(requestName + " was not sent: there is no connection to the backend");
            throw new Veltrix.Gateway.Client.ClientDisconnectedException("The friends request was not sent: there is no connection to the backend.");
        }

        await call(Friends).TrackDuration(_gatewayService.DurationTracker, requestName);
    }
}
