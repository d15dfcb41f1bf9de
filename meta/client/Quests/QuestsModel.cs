/*
 * Keeps records of the player's quests in step with the player model and serves them by tab, with
 * badge counts and time left. The constructor fills groups and progressions, counts badges and
 * arms a timed reload. After that each player change enters through OnChanged, which rebuilds or
 * refreshes the groups, then updates the progressions, counts and timer, and notifies subscribers
 * last. Collect commands go straight to the player model and touch no record here. The group
 * dictionaries share record objects, so an update through one is seen through the other.
 */
using Vantor.Foundation;
using Vantor.Meta.Model.SatchelModel;
using ReactiveBindings;
using Vantor.Meta.Model.Commands.Quests;
using Vantor.Services;
using Veltrix.Sandbox;

namespace Vantor.Model;

/// <summary>
/// The lobby's quests over the player's quest collection: regular and season groups, the catalog's progressions,
/// badge counts, refresh times and the quest commands. It reloads the player when the nearest group refresh comes on
/// the backend's clock, so newly generated quests appear without the player doing anything. Main thread only.
/// </summary>
public class QuestsModel : ReactiveModel, IQuestsModel, ISubscriber
{
    public const string IsAvailablePath = "quests/is-available";
    public const string DailyGroupIdPath = "quests/daily-group-id";
    public const string WeeklyGroupIdPath = "quests/weekly-group-id";
    public const string EventGroupIdPath = "quests/event-group-id";
    public const string EventGroupUnlockLevelPath = "quests/event-group-unlock-level";

    private static readonly Trace Trace = Trace.ForType<QuestsModel>();

    private readonly IPlayerModel _playerModel;
    private readonly ITimeService _timeService;
    private readonly IDisposable? _playerSubscription;
    /// <summary>
    /// Keeps its value after the wait ends; ScheduleRefresh ignores it once it lies in the past.
    /// </summary>
    private DateTime? _scheduledRefreshTime;
    /// <summary>
    /// Written while NearestRefreshTime runs, so TimeToNextSeasonGeneration answers from the last
    /// scheduling pass.
    /// </summary>
    private DateTime? _nearestSeasonGeneration;
    /// <summary>
    /// Belongs to the latest armed wait. Arming another one cancels and replaces it.
    /// </summary>
    private CancellationTokenSource _refreshTokenSource = new();
    private readonly Dictionary<string, IQuestGroupData> _groups = new(StringComparer.Ordinal);
    /// <summary>
    /// Season groups that hold quests; each record is the same object as in _seasonAllGroups.
    /// </summary>
    private readonly Dictionary<string, IQuestGroupData> _seasonActiveGroups = new(StringComparer.Ordinal);
    /// <summary>
    /// Also holds season groups without quests, because their next generation still counts for the
    /// timed reload.
    /// </summary>
    private readonly Dictionary<string, IQuestGroupData> _seasonAllGroups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IQuestProgressionData> _progressions = new(StringComparer.Ordinal);
    private bool _disposed;

    public QuestsModel(IPlayerModel playerModel, ITimeService timeService)
    {
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        _timeService = timeService ?? throw new ArgumentNullException(nameof(timeService));
        _playerSubscription = playerModel.Subscribe(this);
        FillGroups();
        FillProgressions();
        // Needs both fills done: it sums the group records and looks up the progression each group
        // feeds.
        ComputeNotifications();
        Dispatch();
        // Not awaited, because the wait can last until the next generation; the method logs a
        // failed reload itself.
        _ = ScheduleRefresh();
    }

    public IReadOnlyDictionary<string, IQuestGroupData> Groups => _groups;

    public IReadOnlyDictionary<string, IQuestGroupData> BattleSeasonActiveGroups => _seasonActiveGroups;

    public IReadOnlyDictionary<string, IQuestGroupData> BattleSeasonAllGroups => _seasonAllGroups;

    public IReadOnlyDictionary<string, IQuestProgressionData> Progressions => _progressions;

    public QuestNotification RegularNotifications { get; private set; }

    public QuestNotification SeasonNotifications { get; private set; }

    /// <summary>The moment the pending reload waits for; none when none is armed.</summary>
    internal DateTime? ScheduledRefreshTime => _scheduledRefreshTime;

    private Player Player => _playerModel.Player ?? throw new InvalidOperationException("The player model holds no player.");

    private DateTime Now => _timeService.CurrentUtcTime;

    /// <summary>
    /// A catalog without this value counts as quests being off.
    /// </summary>
    public virtual bool IsAvailable => Player.Catalog.GlobalValues.TryGetValue<bool>(IsAvailablePath, out var on) && on;

    public virtual bool HasMissedProgressionRewards => Player.Profile.PlayerQuestProgressionData.MissedRewards.Count > 0;

    public virtual bool IsAdAvailable => false;

    /// <summary>
    /// A catalog without this value counts as unlocked. With a value of 10, a highest reached level
    /// of 9 is locked and 10 is unlocked.
    /// </summary>
    public virtual bool IsEventUnlockedByLevel =>
        !Player.Catalog.GlobalValues.TryGetValue<int>(EventGroupUnlockLevelPath, out var level)
        || Player.Profile.ProgressionData.MaxReachedLevel >= level;

    public virtual long LastView(string groupId) => Player.Profile.QuestsViewTime(groupId);

    /// <summary>False without a group.</summary>
    public virtual bool IsNewGeneration(IQuestGroupData? group) => group is not null && LastView(group.Id) < group.GetLastGenerationTime();

    public virtual bool IsGroupAvailable(QuestGroupType type) => GetGroupByType(type) is { } group && group.Id.Length > 0;

    /// <summary>
    /// The group whose quests and track a tab shows: for <see cref="QuestGroupType.BattleSeason"/> the first season group
    /// with quests that feeds a track (else the first with quests), for the others the group the catalog names.
    /// </summary>
    public virtual IQuestGroupData? GetGroupByType(QuestGroupType type)
    {
        if (type == QuestGroupType.BattleSeason)
        {
            return _seasonActiveGroups.Values.FirstOrDefault(group => GetProgressionForGroup(group) is not null) ?? _seasonActiveGroups.Values.FirstOrDefault();
        }

        var path = type switch
        {
            QuestGroupType.Daily => DailyGroupIdPath,
            QuestGroupType.Weekly => WeeklyGroupIdPath,
            QuestGroupType.Event => EventGroupIdPath,
            _ => null,
        };
        // An unlisted type, a value the catalog lacks and an empty id all end as no group.
        if (path is null || !Player.Catalog.GlobalValues.TryGetValue<string>(path, out var id) || string.IsNullOrEmpty(id))
        {
            return null;
        }

        // Searches regular groups only, so an id that belongs to a season group gives null.
        return _groups.GetValueOrDefault(id);
    }

    /// <summary>
    /// A missing group is told by the time: the earliest one for daily, weekly and event, the
    /// latest one for the season.
    /// </summary>
    public virtual (DateTime GenerationTime, ReadOnlyArray<IQuestData> Quests) GetQuestsByGroupType(QuestGroupType type)
    {
        switch (type)
        {
            case QuestGroupType.Daily:
            case QuestGroupType.Weekly:
            case QuestGroupType.Event:
                return GetGroupByType(type) is { } group ? (group.GenerationTime, group.Quests) : (DateTime.MinValue, default);
            case QuestGroupType.BattleSeason:
                if (_seasonActiveGroups.Count == 0)
                {
                    return (DateTime.MaxValue, default);
                }

                var quests = new List<IQuestData>();
                var time = DateTime.MaxValue;
                foreach (var season in _seasonActiveGroups.Values)
                {
                    for (var i = 0; i < season.Quests.Length; i++)
                    {
                        quests.Add(season.Quests[i]);
                    }

                    // Overwritten on each pass, so with several season groups the quests of all
                    // are joined but the time is that of the last one enumerated.
                    time = season.GenerationTime;
                }

                return (time, new ReadOnlyArray<IQuestData>([.. quests]));
            default:
                return (DateTime.MinValue, default);
        }
    }

    /// <summary>
    /// Null for no group as well as for a group whose progression id is not in the catalog.
    /// </summary>
    public virtual IQuestProgressionData? GetProgressionForGroup(IQuestGroupData? group) =>
        group is null ? null : _progressions.GetValueOrDefault(group.ProgressionId);

    /// <summary>Negative once the group's next generation has passed; zero without one.</summary>
    public virtual TimeSpan TimeToRefreshGroup(QuestGroupType type) =>
        GetGroupByType(type) is { } group && group.Id.Length > 0 && group.NextGenerationTime.TryGetValue(out var next)
            ? DateTime.SpecifyKind(next, DateTimeKind.Utc) - Now
            : TimeSpan.Zero;

    /// <summary>
    /// Measured against the current time from a stored moment, so it turns negative if that moment
    /// passes before the next scheduling pass.
    /// </summary>
    public virtual TimeSpan? TimeToNextSeasonGeneration() => _nearestSeasonGeneration is { } at ? at - Now : null;

    public virtual Task<SandboxCommandExecutionResult?> CollectQuestReward(string questId, CancellationToken token) =>
        _playerModel.ExecuteCommandWithResult(new CollectQuestCommand { QuestId = questId }, token);

    public virtual Task<SandboxCommandExecutionResult?> CollectProgressionReward(string progressionId, int stepIndex, CancellationToken token) =>
        _playerModel.ExecuteCommandWithResult(new CollectQuestProgressionRewardCommand { ProgressionId = progressionId, StepIndex = stepIndex }, token);

    public virtual Task<SandboxCommandExecutionResult?> GetMissedProgressionReward(CancellationToken token) =>
        _playerModel.ExecuteCommandWithResult(new CollectMissedQuestRewardsCommand(), token);

    public virtual void OnChanged()
    {
        // Records can be refreshed in place only while their number and sizes still fit. A rebuild
        // makes new records, and references held from before stop being updated.
        if (NeedsRebuild())
        {
            FillGroups();
        }
        else
        {
            RefreshGroups();
        }

        // Comes before the count, which reads the reward badges of the progressions.
        RefreshProgressions();
        ComputeNotifications();
        // Runs synchronously up to its wait, so the season generation time and the armed moment
        // are already updated when subscribers are told below.
        _ = ScheduleRefresh();
        Dispatch();
    }

    protected override void Dispose()
    {
        // Makes ScheduleRefresh return at once from here on, so it never cancels the token source
        // disposed below.
        _disposed = true;
        _playerSubscription?.Dispose();
        // Ends a pending wait, so no reload follows after disposal.
        _refreshTokenSource.Cancel();
        _refreshTokenSource.Dispose();
    }

    private void FillGroups()
    {
        _groups.Clear();
        _seasonActiveGroups.Clear();
        _seasonAllGroups.Clear();
        foreach (var group in Player.Quests.Collection.Groups)
        {
            var id = group.Id.Value;
            // The last view is read per group id, so each group counts its new quests against its
            // own viewing time.
            var record = new QuestGroupData(group, Now, LastView(id));
            if (group.Description.IsSeason)
            {
                _seasonAllGroups[id] = record;
                if (group.Quests.Count > 0)
                {
                    // Stores the same record again rather than a second one, so a refresh through
                    // the active groups also reaches the full set.
                    _seasonActiveGroups[id] = record;
                }
            }
            else
            {
                _groups[id] = record;
            }
        }
    }

    /// <summary>
    /// Runs once, from the constructor: later changes update these records but add or remove none.
    /// </summary>
    private void FillProgressions()
    {
        var progressions = Player.Catalog.QuestsProgressionConfig.Progressions;
        for (var i = 0; i < progressions.Length; i++)
        {
            // A missing id becomes the empty string, matching what the record's own Id returns.
            _progressions[progressions[i].Id ?? string.Empty] = new QuestProgressionData(progressions[i], _playerModel);
        }
    }

    private bool NeedsRebuild()
    {
        var groups = Player.Quests.Collection.Groups;
        var withQuests = 0;
        foreach (var group in groups)
        {
            if (group.Quests.Count > 0)
            {
                withQuests++;
            }
        }

        // Compares groups that hold quests with the regular and active season records: against
        // three regular and one season record, four such groups go on to the next check and five
        // force a rebuild.
        if (withQuests != _groups.Count + _seasonActiveGroups.Count)
        {
            return true;
        }

        foreach (var group in groups)
        {
            var id = group.Id.Value;
            // The second lookup runs only when the first fails, so the record comes from whichever
            // dictionary has the id. A record of three quests facing a group of four needs a
            // rebuild, since refreshing pairs by position and cannot add one.
            if ((_groups.TryGetValue(id, out var record) || _seasonActiveGroups.TryGetValue(id, out record))
                && record.Quests.Length != group.Quests.Count)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Relies on NeedsRebuild having answered false, so quest counts agree. Groups without a record
    /// here are passed over, and the casts hold because FillGroups stores only QuestGroupData.
    /// </summary>
    private void RefreshGroups()
    {
        foreach (var group in Player.Quests.Collection.Groups)
        {
            var id = group.Id.Value;
            if (_groups.TryGetValue(id, out var regular))
            {
                ((QuestGroupData)regular).Refresh(group, Now, LastView(id));
            }

            if (_seasonActiveGroups.TryGetValue(id, out var season))
            {
                ((QuestGroupData)season).Refresh(group, Now, LastView(id));
            }
        }
    }

    /// <summary>
    /// Passes the level as it is now, which makes the steps resolve their rewards again once the
    /// player's progression level has changed.
    /// </summary>
    private void RefreshProgressions()
    {
        var player = Player;
        var data = player.Profile.PlayerQuestProgressionData;
        foreach (var progression in _progressions.Values)
        {
            ((QuestProgressionData)progression).Refresh(player.Catalog, player.Profile, player.Wallet, data.GetLevel(progression.Id));
        }
    }

    // A track's reached steps count where its group's quests are shown: the season's with the season quests.
    private void ComputeNotifications()
    {
        int regularNew = 0, regularRewards = 0, seasonNew = 0, seasonRewards = 0;
        // Groups may feed the same track: if daily and weekly share one with two open rewards, the
        // badge grows by 2, not 4.
        var tracks = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in _groups.Values)
        {
            regularNew += group.NewNotificationCount;
            regularRewards += group.RewardsNotificationCount;
            if (GetProgressionForGroup(group) is { } track && tracks.Add(track.Id))
            {
                regularRewards += track.RewardNotificationCount;
            }
        }

        foreach (var group in _seasonActiveGroups.Values)
        {
            seasonNew += group.NewNotificationCount;
            seasonRewards += group.RewardsNotificationCount;
        }

        // Only the track of the group that the season tab shows is added; without such a group or
        // track it adds 0.
        seasonRewards += GetProgressionForGroup(GetGroupByType(QuestGroupType.BattleSeason))?.RewardNotificationCount ?? 0;

        RegularNotifications = new QuestNotification(regularNew, regularRewards);
        SeasonNotifications = new QuestNotification(seasonNew, seasonRewards);
    }

    /// <summary>
    /// Finds the earliest next generation over regular and season groups, or none, and updates
    /// _nearestSeasonGeneration on the way.
    /// </summary>
    private DateTime? NearestRefreshTime()
    {
        DateTime? nearest = null;
        var first = true;
        foreach (var group in _groups.Values)
        {
            if (first)
            {
                first = false;
                // The first regular group seeds the comparison; when it has no next generation,
                // the search ends with none and no reload is armed.
                if (!group.NextGenerationTime.TryGetValue(out var head))
                {
                    return null;
                }

                nearest = head;
            }

            if (group.NextGenerationTime.TryGetValue(out var next) && next < nearest)
            {
                nearest = next;
            }
        }

        if (nearest is null)
        {
            return null;
        }

        // Must run before the next line reads its result. With regular groups due at 18:00 and a
        // season group at 12:00, 12:00 is returned.
        FindNearestSeasonGeneration();
        return _nearestSeasonGeneration is { } season && season < nearest ? season : nearest;
    }

    private void FindNearestSeasonGeneration()
    {
        _nearestSeasonGeneration = null;
        var now = Now;
        foreach (var group in _seasonAllGroups.Values)
        {
            // Moments already past are dropped here, so an overdue season group cannot hide a
            // later one that is still to come.
            if (!group.NextGenerationTime.TryGetValue(out var next) || next < now)
            {
                continue;
            }

            if (_nearestSeasonGeneration is null || _nearestSeasonGeneration > next)
            {
                // Only marks the value as UTC and shifts nothing; the comparisons above go by
                // ticks and ignore the kind.
                _nearestSeasonGeneration = DateTime.SpecifyKind(next, DateTimeKind.Utc);
            }
        }
    }

    /// <summary>
    /// Arms at most one timed reload. It is called at construction and on each player change, so it
    /// must cope with a wait that is already running.
    /// </summary>
    private async Task ScheduleRefresh()
    {
        if (_disposed || NearestRefreshTime() is not { } nearest)
        {
            return;
        }

        // Converting to DateTimeOffset below would read an unspecified kind as local time and move
        // the moment by the machine's offset.
        nearest = DateTime.SpecifyKind(nearest, DateTimeKind.Utc);
        var now = Now;
        // Keeps a wait that ends soon enough: at 10:00 with one pending for 12:00, a nearest time
        // of 15:00 changes nothing, while 11:00 arms a new wait.
        if (_scheduledRefreshTime is { } pending && pending > now && pending <= nearest)
        {
            return;
        }

        // A group the backend has not regenerated yet: reloading now would find the same group again.
        if (nearest <= now)
        {
            return;
        }

        // Set before the wait begins, so a player change during it sees the pending moment.
        _scheduledRefreshTime = nearest;
        // Cancelled before it is disposed, so that the earlier wait ends and does not reload
        // alongside the new one.
        _refreshTokenSource.Cancel();
        _refreshTokenSource.Dispose();
        _refreshTokenSource = new CancellationTokenSource();
        // Held in a local because the field may point to a newer source by the time the wait
        // returns.
        var token = _refreshTokenSource.Token;
        if (!await _timeService.WaitUntil(new DateTimeOffset(nearest), token))
        {
            return;
        }

        // Nothing awaits this task, so a failed reload is logged here; a cancellation passes the
        // filter and merely ends the task.
        try
        {
            await _playerModel.Reload(token);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // There is no retry here: the next attempt is armed by the next OnChanged.
            Trace.Warning("The scheduled reload of the quests failed: " + e.Message);
        }
    }
}
