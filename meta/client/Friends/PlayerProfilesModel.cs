using ReactiveBindings;
using ReactiveBindings.Detail;
using Vantor.Context.Definitions.Friends;
using Vantor.Services;
using Veltrix.Domain.Model.Players;

namespace Vantor.Model;

/// <summary>
/// Other players' full public profiles, fetched once and served from a cache until older than the validity time, and
/// the player's own profile, rebuilt on every change of the player. Entries are refreshed in place, never removed,
/// so every holder of a profile sees its new values.
/// </summary>
public class PlayerProfilesModel : IPlayerProfilesModel, ISubscriber, IDisposable
{
    public const string CacheValidTimePath = "profile/cache-valid-time";

    private readonly IPlayerModel _playerModel;
    private readonly ITimeService _timeService;
    private readonly IGatewayService _gatewayService;
    private readonly Dictionary<PlayerId, PublicProfileFullData> _cachedProfiles = [];
    private readonly PublicProfileFullData _myProfile;
    private readonly IDisposable? _subscription;
    private readonly TimeSpan _validTime = TimeSpan.FromSeconds(600);
    private Dispatcher? _dispatcher;

    public PlayerProfilesModel(IPlayerModel playerModel, ITimeService timeService, IGatewayService gatewayService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _gatewayService = gatewayService ?? throw new ArgumentNullException(nameof(gatewayService));
        if (_playerModel.Player?.Catalog.GlobalValues.TryGetValue<int>(CacheValidTimePath, out var seconds) == true)
        {
            _validTime = TimeSpan.FromSeconds(seconds);
        }

        _myProfile = new PublicProfileFullData(_playerModel, _timeService.CurrentTime);
        _subscription = _playerModel.Subscribe(this);
    }

    /// <summary>The cached profile while fresh, else fetched; none without a connection. A failed fetch reaches the caller.</summary>
    public virtual async Task<PublicProfileFullData?> GetPlayerProfile(PlayerId playerId)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        if (_cachedProfiles.TryGetValue(playerId, out var cached) && cached.RefreshTime + _validTime > _timeService.CurrentTime)
        {
            return cached;
        }

        if (!await _gatewayService.WaitForConnection(CancellationToken.None))
        {
            return null;
        }

        var fetched = await _gatewayService.Api.GetPublicProfileAsync(playerId);
        var catalog = _playerModel.Player?.Catalog ?? throw new InvalidOperationException("The player model holds no player yet");
        // Looked up again: an overlapping call may have added the player meanwhile, and its object is the one kept.
        if (_cachedProfiles.TryGetValue(playerId, out cached))
        {
            cached.Refresh(catalog, fetched, _timeService.CurrentTime);
            return cached;
        }

        var made = new PublicProfileFullData(catalog, fetched, _timeService.CurrentTime);
        _cachedProfiles.Add(playerId, made);
        return made;
    }

    public virtual PublicProfileFullData GetMyProfile() => _myProfile;

    public virtual IDisposable? Subscribe(ISubscriber subscriber)
    {
        _dispatcher ??= DispatchersPool.Shared.Retain();
        return _dispatcher.Subscribe(subscriber);
    }

    public virtual void OnChanged()
    {
        if (_playerModel.Player is { } player)
        {
            _myProfile.Refresh(player, _timeService.CurrentTime);
        }

        _dispatcher?.Dispatch();
    }

    public virtual void Dispose()
    {
        _subscription?.Dispose();
        DispatchersPool.Shared.Release(ref _dispatcher, this);
        GC.SuppressFinalize(this);
    }
}
