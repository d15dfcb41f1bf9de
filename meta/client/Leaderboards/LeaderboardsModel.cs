/*
 * Keeps one record per leaderboard of the player's catalog and tells its subscribers when the
 * records change. Fill makes the records at construction; after that a signal from the player
 * model runs OnChanged and Refresh, which apply the player's states and then fetch members where
 * needed. The states must come first, as they bring the group id a fetch needs. Reward and
 * viewed-score commands go to the player model and leave the records alone, so their effects show
 * up through a later refresh.
 */
using Vantor.Meta.Model.Utils;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using ReactiveBindings;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.Commands.Leaderboards;
using Vantor.Services;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Sandbox;

namespace Vantor.Model;

/// <summary>The lobby's leaderboards: one record per catalog leaderboard, the group members and the leaderboard commands.</summary>
public interface ILeaderboardsModel : IReactive
{
    IReadOnlyDictionary<LeaderboardId, LeaderboardData> Leaderboards { get; }

    bool IsEnabled { get; }

    int UnlockLevel { get; }

    bool IsLockedByLevel { get; }

    int UnlockRating { get; }

    LeaderboardId? GetFirstActiveLeaderboard();

    bool HasPointsUpdate(DateTime now);

    bool HasNewLeaderboards(DateTime utcNow);

    int LeaderboardsWithNotificationsCount(DateTime utcNow);

    Task GetLeaderboardGroupPlayers(LeaderboardData data);

    Task<LeaderboardData?> GetLeaderboardMembers(LeaderboardId id, bool force);

    Task<SandboxCommandExecutionResult?> GetMilestoneReward(LeaderboardId id, int milestone, CancellationToken token);

    Task<SandboxCommandExecutionResult?> GetPositionReward(LeaderboardId id, CancellationToken token);

    Task<SandboxCommandExecutionResult?> GetMissedRewards(LeaderboardId id, CancellationToken token);

    Task UpdateViewedPoints(CancellationToken token);
}

/// <summary>
/// The leaderboards over the player: records made once from the catalog, refreshed from the player's states at every
/// change; members fetched for every grouped leaderboard at the start, later only for an active one still without
/// members or on request. Main thread only.
/// </summary>
public class LeaderboardsModel : ILeaderboardsModel, ISubscriber, IDisposable
{
    private static readonly Trace Trace = Trace.ForType<LeaderboardsModel>();

    private readonly IPlayerModel _playerModel;
    private readonly IGatewayService _gatewayService;
    private readonly ITimeService _timeService;
    private readonly DisposableCollection _lifetime = new(2);
    private readonly Dictionary<LeaderboardId, LeaderboardData> _leaderboards = [];
    /// <summary>
    /// Taken from the shared pool at the first Subscribe; until then Dispatch does nothing.
    /// </summary>
    private Dispatcher? _dispatcher;

    public LeaderboardsModel(IPlayerModel playerModel, IGatewayService gatewayService, ITimeService timeService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _gatewayService = gatewayService ?? throw new ArgumentNullException(nameof(gatewayService));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        if (playerModel.Subscribe(this) is { } subscription)
        {
            _lifetime.Retain(subscription);
        }

        // Runs without waiting up to the first member fetch, so the records and the player's
        // states are in place when the constructor returns, while members may arrive later. An
        // override of Fill runs before the derived constructor's body.
        _ = Fill();
    }

    // Insertion order is the catalog's: records are only ever added by one fill.
    public IReadOnlyDictionary<LeaderboardId, LeaderboardData> Leaderboards => _leaderboards;

    private Player Player => _playerModel.Player ?? throw new InvalidOperationException("The player model holds no player.");

    public virtual bool IsEnabled => Player.Catalog.IsLeaderboardEnabled();

    public virtual int UnlockLevel => Player.Catalog.LeaderboardUnlockLevel();

    public virtual bool IsLockedByLevel => Player.Profile.ProgressionData.MaxReachedLevel < UnlockLevel;

    public virtual int UnlockRating
    {
        get
        {
            var table = Player.Catalog.PlayerProgression;
            var level = UnlockLevel;
            // -1 stands for an unlock level past the end of the progression table: with a Length
            // of 30, level 29 is still looked up and level 30 gives -1.
            return level >= table.Length ? -1 : table[new LevelIndex(level)].RequiredRating;
        }
    }

    /// <summary>
    /// Goes by visibility, so a leaderboard in its finish phase can be returned too; among several
    /// the one earliest in the catalog wins.
    /// </summary>
    public virtual LeaderboardId? GetFirstActiveLeaderboard()
    {
        var now = _timeService.CurrentUtcTime;
        foreach (var record in _leaderboards.Values)
        {
            if (record.IsVisible(now))
            {
                return record.Id;
            }
        }

        return null;
    }

    public virtual bool HasPointsUpdate(DateTime now) => _leaderboards.Values.Any(r => r.IsVisible(now) && r.LeaderboardHasPointsUpdate);

    /// <summary>
    /// A finish phase needs a group, so this comes down to enabled, running leaderboards in which
    /// the player has no group yet.
    /// </summary>
    public virtual bool HasNewLeaderboards(DateTime utcNow) => _leaderboards.Values.Any(r => r.IsVisible(utcNow) && r.GroupId.Length == 0);

    public virtual int LeaderboardsWithNotificationsCount(DateTime utcNow) => _leaderboards.Values.Count(r => r.HasNotifications(utcNow));

    public virtual async Task GetLeaderboardGroupPlayers(LeaderboardData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The group is tested first, so an ungrouped leaderboard does not wait for a connection.
        // Neither case changes the members or notifies subscribers.
        if (data.GroupId.Length == 0 || !await _gatewayService.WaitForConnection(CancellationToken.None))
        {
            return;
        }

        try
        {
            var players = await _gatewayService.Api.GetLeaderboardGroupPlayers(data.Id, data.GroupId);
            data.RefreshMembers(players);
        }
        catch (Exception e)
        {
            Trace.Warning("Can't fetch the members of leaderboard " + data.Id.Value + ": " + e.Message);
            // Passed on so that a caller awaiting the fetch learns of the failure; subscribers are
            // not notified then.
            throw;
        }

        Dispatch();
    }

    public virtual async Task<LeaderboardData?> GetLeaderboardMembers(LeaderboardId id, bool force)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (!_leaderboards.TryGetValue(id, out var record))
        {
            return null;
        }

        // Without force, a record that has members or is outside its period is returned as it
        // stands; an active one with none is tried again at a later refresh.
        if (force || (record.Members.Count == 0 && record.IsActive(_timeService.CurrentUtcTime)))
        {
            await GetLeaderboardGroupPlayers(record);
        }

        return record;
    }

    public virtual Task<SandboxCommandExecutionResult?> GetMilestoneReward(LeaderboardId id, int milestone, CancellationToken token) =>
        _playerModel.ExecuteCommandWithResult(new GrantLeaderboardMilestoneRewardCommand { LeaderboardId = id.Value, Milestone = milestone }, token);

    public virtual Task<SandboxCommandExecutionResult?> GetPositionReward(LeaderboardId id, CancellationToken token) =>
        _playerModel.ExecuteCommandWithResult(new GrantLeaderboardPositionRewardCommand { LeaderboardId = id.Value }, token);

    public virtual Task<SandboxCommandExecutionResult?> GetMissedRewards(LeaderboardId id, CancellationToken token) =>
        _playerModel.ExecuteCommandWithResult(new GrantLeaderboardMissedRewardCommand { LeaderboardId = id.Value }, token);

    public virtual Task UpdateViewedPoints(CancellationToken token) =>
        _playerModel.ExecuteCommand(new UpdateViewedLeaderboardsPointsCommand(), token, inBackground: false);

    public IDisposable? Subscribe(ISubscriber subscriber)
    {
        _dispatcher ??= DispatchersPool.Shared.Retain();
        return _dispatcher.Subscribe(subscriber);
    }

    /// <summary>
    /// Returns once the states are applied; a member fetch it starts may go on afterwards.
    /// </summary>
    public virtual void OnChanged() => _ = Refresh();

    public void Dispose()
    {
        // Ends the subscription to the player first, so its changes no longer lead to a dispatch
        // once the dispatcher is given back.
        _lifetime.Dispose();
        DispatchersPool.Shared.Release(ref _dispatcher, this);
    }

    protected virtual async Task Fill()
    {
        _leaderboards.Clear();
        foreach (var description in Player.Catalog.Leaderboards.Collection?.Leaderboards ?? [])
        {
            // Assigning through the indexer lets a repeated id replace the earlier record, where
            // Add would throw.
            _leaderboards[description.Id] = new LeaderboardData(description, _playerModel);
        }

        RefreshPlayerLeaderboards();
        // Forced, so that ended leaderboards get members too; their points decide whether a
        // position reward is waiting.
        await GetAllLeaderboardsMembers(force: true);
        Dispatch();
    }

    protected virtual async Task Refresh()
    {
        RefreshPlayerLeaderboards();
        await GetAllLeaderboardsMembers(force: false);
        // Needed even when no members were fetched, since the player's states alone may have
        // changed the records.
        Dispatch();
    }

    protected virtual async Task GetAllLeaderboardsMembers(bool force)
    {
        // A copy: the map is never changed after the fill, but a pass must not see a later fill's records.
        foreach (var id in _leaderboards.Keys.ToArray())
        {
            await GetLeaderboardMembers(id, force);
        }
    }

    protected virtual void RefreshPlayerLeaderboards()
    {
        if (_playerModel.Player is not { } player)
        {
            return;
        }

        // States without a record are skipped, and records without a state keep their values.
        foreach (var state in player.Leaderboards.Leaderboards)
        {
            if (_leaderboards.TryGetValue(state.Id, out var record))
            {
                record.RefreshLeaderboard(state, player.Catalog);
            }
        }
    }

    protected void Dispatch() => _dispatcher?.Dispatch();
}
