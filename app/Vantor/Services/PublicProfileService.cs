using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Analytics;
using Vantor.Definitions;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Profiles.Public;
using Veltrix.Domain.Model.Profiles.Public.OnlineStatus;

namespace Vantor.Services;

/// <summary>
/// Other players' mini profiles and online statuses, fetched from the gateway and kept by player id for as long as the
/// layer lives; subscribers hear of every fetch that changed a player and read the changed ones in
/// <see cref="UpdatedPlayers"/> while they are told. Also publishes the player's own online-status attributes, again at each sign-in.
/// Failures are swallowed; the gateway layer tells its own, and an unforeseen one is logged. Main thread only.
/// </summary>
public sealed class PublicProfileService : SyncStorey, IPublicProfileService
{
    public const string GetMiniProfilesRequestName = "PublicProfile.GetMiniProfilesAsync";
    public const string GetOnlineStatusesRequestName = "PublicProfile.GetOnlineStatusesAsync";
    public const string SetOnlineStatusRequestName = "PublicProfile.SetOnlineStatusAsync";

    private static readonly HashSet<PlayerId> EmptyChangeSet = [];
    private static readonly Trace Trace = Trace.ForType<PublicProfileService>();

    private readonly IGatewayService _gatewayService;
    private readonly DetachedBundle _attributes = new();
    private readonly Dictionary<PlayerId, MiniProfile> _cachedProfileMap = [];
    private readonly Dictionary<PlayerId, OnlineStatus> _cachedStatusMap = [];
    private Dispatcher? _dispatcher;
    private IDisposable? _signIns;
    private bool _changed;
    private HashSet<PlayerId> _updatedPlayers = EmptyChangeSet;
    private HashSet<PlayerId> _updatedProfiles = EmptyChangeSet;

    public PublicProfileService(IGatewayService gatewayService) =>
        _gatewayService = gatewayService ?? throw new ArgumentNullException(nameof(gatewayService));

    public IReadOnlySet<PlayerId> UpdatedPlayers => _updatedPlayers;

    public IReadOnlySet<PlayerId> UpdatedProfiles => _updatedProfiles;

    public async Task UpdateAttribute(BundlePath path, BundleValue? value)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var stored = _attributes.GetOptional(path);
            if (value is not null)
            {
                if (stored.TryGetValue(out var current) && current.Equals(value))
                {
                    return;
                }

                _attributes.Set(path, value);
            }
            else
            {
                if (stored.IsEmpty)
                {
                    return;
                }

                _attributes.Remove(path);
            }

            _changed = true;
            await Publish();
        }
        catch (Exception e)
        {
            Trace.Unforeseen("Can't publish the online status", e);
        }
    }

    // Not connected: the attributes stay here and go out with the next change or sign-in.
    private async Task Publish()
    {
        if (!await _gatewayService.WaitForConnection(CancellationToken.None))
        {
            return;
        }

        await _gatewayService.Api.Players.SetOnlineStatus(_attributes.ToReadonly())
            .TrackDuration(_gatewayService.DurationTracker, SetOnlineStatusRequestName);
    }

    // The peer keeps a status for the session that published it: a new session, a reconnect's too, starts without.
    private async Task Republish()
    {
        try
        {
            if (_changed)
            {
                await Publish();
            }
        }
        catch (Exception e)
        {
            Trace.Unforeseen("Can't publish the online status", e);
        }
    }

    public async Task Fetch(PublicProfileRequest request, IReadOnlyList<PlayerId> players, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(players);
        if (request == PublicProfileRequest.None)
        {
            return;
        }

        HashSet<PlayerId>? changed = null;
        HashSet<PlayerId>? profilesChanged = null;
        try
        {
            if (!await _gatewayService.WaitForConnection(token))
            {
                return;
            }

            changed = HashSetPool<PlayerId>.Get();
            profilesChanged = HashSetPool<PlayerId>.Get();
            if ((request & PublicProfileRequest.MiniProfile) != 0)
            {
                var profiles = await _gatewayService.Api.Players.GetMiniProfiles(players)
                    .TrackDuration(_gatewayService.DurationTracker, GetMiniProfilesRequestName);
                foreach (var profile in profiles)
                {
                    if (profile?.Id is not { } id)
                    {
                        continue;
                    }

                    if (!_cachedProfileMap.TryGetValue(id, out var cached) || !cached.Attributes.Equals(profile.Attributes))
                    {
                        _cachedProfileMap[id] = profile;
                        changed.Add(id);
                        profilesChanged.Add(id);
                    }
                }
            }

            // Cancelled once the profiles are in: they stay cached, but nobody is told and no status is asked.
            if (token.IsCancellationRequested)
            {
                return;
            }

            if ((request & PublicProfileRequest.OnlineStatus) != 0)
            {
                var statuses = await _gatewayService.Api.Players.GetOnlineStatuses(players)
                    .TrackDuration(_gatewayService.DurationTracker, GetOnlineStatusesRequestName);
                foreach (var status in statuses)
                {
                    if (status?.Id is not { } id || status.Status is not { } value)
                    {
                        continue;
                    }

                    // By identity: the shared offline and attribute-less online values repeat unchanged, while an
                    // online status with attributes is new on every answer.
                    if (!_cachedStatusMap.TryGetValue(id, out var cached) || !ReferenceEquals(cached, value))
                    {
                        _cachedStatusMap[id] = value;
                        changed.Add(id);
                    }
                }
            }

            if (changed.Count > 0)
            {
                _updatedPlayers = changed;
                _updatedProfiles = profilesChanged;
                _dispatcher?.Dispatch();
            }
        }
        catch (Exception e)
        {
            Trace.Unforeseen("Can't fetch public profiles", e);
        }
        finally
        {
            _updatedPlayers = EmptyChangeSet;
            _updatedProfiles = EmptyChangeSet;
            HashSetPool<PlayerId>.Release(changed);
            HashSetPool<PlayerId>.Release(profilesChanged);
        }
    }

    public bool TryGetProfile(PlayerId playerId, out MiniProfile? profile) => _cachedProfileMap.TryGetValue(playerId, out profile);

    public bool TryGetStatus(PlayerId playerId, out OnlineStatus? status) => _cachedStatusMap.TryGetValue(playerId, out status);

    public IDisposable? Subscribe(ISubscriber subscriber)
    {
        _dispatcher ??= DispatchersPool.Shared.Retain();
        return _dispatcher.Subscribe(subscriber);
    }

    protected override void Mount() => _signIns = _gatewayService.SubscribeSignedIn(_ => Republish().Forget(Trace));

    // The caches stay: a layer mounted again starts from what it knew.
    protected override void Unmount()
    {
        _signIns?.Dispose();
        _signIns = null;
        DispatchersPool.Shared.Release(ref _dispatcher, this);
    }
}
