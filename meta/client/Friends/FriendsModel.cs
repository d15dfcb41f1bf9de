using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Utility;
using Vantor.Definitions;
using Vantor.Definitions.Friends;
using Vantor.Meta.Model.Catalog;
using Vantor.Services;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Gateway.Client.Domain.Model.Friends;

namespace Vantor.Model;

/// <summary>
/// The player's friends with their mini profiles and online statuses, the backend's friend limit, the feature's
/// availability and level lock, and the checks before a request. Any change of the friend requests reloads the list.
/// </summary>
public sealed class FriendsModel : ReactiveModel, IFriendsModel, ISubscriber
{
    public const string IsAvailablePath = "friends/is-available";
    public const string UnlockLevelPath = "friends/unlock_level";

    private static readonly Trace Trace = Trace.ForType<FriendsModel>();

    private readonly DisposableCollection _lifetime = new(2);
    private readonly Dictionary<PlayerId, FriendData> _friends = [];
    private readonly IPlayerModel _playerModel;
    private readonly IFriendRequestsModel _friendRequestsModel;
    private readonly IFriendshipService _friendshipService;
    private readonly IPublicProfileService _publicProfileService;
    private int _friendsLimit;

    public FriendsModel(IPlayerModel playerModel, IFriendRequestsModel friendRequestsModel, IFriendshipService friendshipService,
        IPublicProfileService publicProfileService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _friendRequestsModel = friendRequestsModel ?? throw new ArgumentNullException(nameof(friendRequestsModel));
        _friendshipService = friendshipService ?? throw new ArgumentNullException(nameof(friendshipService));
        _publicProfileService = publicProfileService ?? throw new ArgumentNullException(nameof(publicProfileService));
        _lifetime.Retain(_friendRequestsModel.Subscribe(() => GetFriends().Forget(Trace)));
        _lifetime.Retain(_publicProfileService.Subscribe(this));
    }

    public IReadOnlyDictionary<PlayerId, FriendData> Friends => _friends;

    public bool IsAvailable => _playerModel.Player?.Catalog.GlobalValues.TryGetValue<bool>(IsAvailablePath, out var on) == true && on;

    public bool IsLockedByLevel =>
        TryGetUnlockLevel(out var level) && level > (_playerModel.Player?.Profile.ProgressionData.MaxReachedLevel ?? 0);

    /// <summary>The rating that reaches the unlock level; fails when the level is past the catalog's table.</summary>
    public int UnlockRating =>
        TryGetUnlockLevel(out var level) ? _playerModel.Player!.Catalog.PlayerProgression[new LevelIndex(level)].RequiredRating : 0;

    public int FriendsLimit => _friendsLimit;

    public int CurrentFriendsCount => _friends.Count;

    public bool LimitReached => _friends.Count >= _friendsLimit;

    public Task Init() => GetFriends();

    public bool IsFriend(PlayerId playerId) => _friends.ContainsKey(playerId);

    /// <summary>True, or fails with the reason the request may not be sent.</summary>
    public bool CanSendRequest(PublicId publicId)
    {
        ArgumentNullException.ThrowIfNull(publicId);
        if (publicId.Equals(_playerModel.PublicId))
        {
            throw new InvalidOperationException("you can't be self-friended");
        }

        if (_friendRequestsModel.HasOutgoingRequest(publicId))
        {
            throw new InvalidOperationException($"outgoing request for {publicId} exists");
        }

        return true;
    }

    /// <summary>True, or fails with the reason the request may not be sent.</summary>
    public bool CanSendRequest(PlayerId playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        if (playerId.Equals(_playerModel.PlayerId))
        {
            throw new InvalidOperationException("you can't be self-friended");
        }

        if (IsFriend(playerId))
        {
            throw new InvalidOperationException($"user with id {playerId} is your friend already");
        }

        if (_friendRequestsModel.Requests.ContainsKey(playerId))
        {
            throw new InvalidOperationException($"there is incoming request by user with id {playerId}");
        }

        return true;
    }

    public async Task GetFriends()
    {
        try
        {
            if (await _friendshipService.GetFriends() is { } list)
            {
                FillFriendsMap(list);
            }
        }
        catch (Exception exception)
        {
            NoteFailedFetch("get", exception);
        }
    }

    /// <summary>
    /// Reloads the list first, telling the subscribers only of a change: nobody is told when another player accepts
    /// this player's request, so the open friends screen's periodic fetch is what brings the new friend in.
    /// </summary>
    public async Task FetchProfiles(PublicProfileRequest request, CancellationToken token)
    {
        await Reload();
        if (request == PublicProfileRequest.None || _friends.Count == 0)
        {
            return;
        }

        var players = ListPool<PlayerId>.Get();
        try
        {
            players.AddRange(_friends.Keys);
            await _publicProfileService.Fetch(request, players, token);
        }
        finally
        {
            players.Clear();
            ListPool<PlayerId>.Release(players);
        }
    }

    /// <summary>Never fails: a refusal is logged and the friend stays listed.</summary>
    public async Task Unfriend(PlayerId playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        try
        {
            await _friendshipService.Unfriend(playerId);
        }
        catch (Exception exception)
        {
            Trace.Error($"Can't unfriend user {playerId}, error = {exception}");
            return;
        }

        _friends.Remove(playerId);
        Dispatch();
    }

    /// <summary>The public-profile service fetched: the friends it updated take their new status and profile.</summary>
    public void OnChanged()
    {
        var updated = _publicProfileService.UpdatedPlayers;
        var changed = false;
        foreach (var (id, friend) in _friends)
        {
            if (!updated.Contains(id))
            {
                continue;
            }

            if (_publicProfileService.TryGetStatus(id, out var status))
            {
                changed |= friend.RefreshStatus(status);
            }

            // Only a profile this fetch brought: the cached one may be older than the friend list's last reload, and
            // taking it at every status fetch swung a friend's rating between the two.
            if (_publicProfileService.UpdatedProfiles.Contains(id) && _publicProfileService.TryGetProfile(id, out var profile) && profile is not null)
            {
                changed |= friend.RefreshProfile(profile);
            }
        }

        if (changed)
        {
            Dispatch();
        }
    }

    protected override void Dispose() => _lifetime.Dispose();

    private bool TryGetUnlockLevel(out int level)
    {
        level = 0;
        return _playerModel.Player?.Catalog.GlobalValues.TryGetValue(UnlockLevelPath, out level) == true;
    }

    // The list keeps what it had.
    private static void NoteFailedFetch(string verb, Exception exception) =>
        Trace.Unforeseen("Can't " + verb + " friends list", exception);

    private async Task Reload()
    {
        FriendsList? list;
        try
        {
            list = await _friendshipService.GetFriends();
        }
        catch (Exception exception)
        {
            NoteFailedFetch("reload", exception);
            return;
        }

        if (list is null)
        {
            return;
        }

        // The entries kept are the same objects: a reload that finds nothing new changes nothing on screen.
        var changed = _friendsLimit != list.FriendsListLimit;
        _friendsLimit = list.FriendsListLimit;
        var seen = new HashSet<PlayerId>();
        foreach (var friend in list.Friends)
        {
            if (friend is null || !seen.Add(friend.Profile.Id))
            {
                continue;
            }

            if (_friends.TryGetValue(friend.Profile.Id, out var known))
            {
                changed |= known.RefreshProfile(friend.Profile);
                changed |= known.RefreshStatus(friend.OnlineStatus);
            }
            else
            {
                _friends[friend.Profile.Id] = new FriendData(friend.Profile, friend.OnlineStatus);
                changed = true;
            }
        }

        foreach (var id in _friends.Keys.ToArray())
        {
            if (!seen.Contains(id))
            {
                _friends.Remove(id);
                changed = true;
            }
        }

        if (changed)
        {
            Dispatch();
        }
    }

    private void FillFriendsMap(FriendsList list)
    {
        _friends.Clear();
        _friendsLimit = list.FriendsListLimit;
        foreach (var friend in list.Friends)
        {
            if (friend is not null)
            {
                _friends[friend.Profile.Id] = new FriendData(friend.Profile, friend.OnlineStatus);
            }
        }

        Dispatch();
    }
}
