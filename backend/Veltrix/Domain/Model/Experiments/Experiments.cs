using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure.Events;
using Veltrix.Lua;

namespace Veltrix.Domain.Model.Experiments;

/// <summary>
/// The player's A/B groups, the entity at "experiments". An update from the catalog joins every running experiment
/// that is new for the player with a group drawn by weight from the player's id (<see cref="PlayerExperimentDraw"/>),
/// and leaves every one that is no longer running; it
/// records <see cref="ExperimentGroupResolved"/> and <see cref="ExperimentEnded"/> and reports both to analytics.
/// </summary>
public sealed class Experiments : IEventsPlayerEntity<ExperimentsSnapshot>, IExperiments
{
    public static readonly EventPath ExperimentsPath = new("experiments");

    private const string AbGroupEvent = "server/ab_group";

    private readonly EventPath _path;
    private readonly IOperationContext _context;
    private readonly Dictionary<ExperimentId, ExperimentGroup> _experiments;

    public Experiments(IOperationContext context, EventPath path, IReadOnlyDictionary<ExperimentId, ExperimentGroup> experiments)
    {
        _context = Ensure.NotNull(context, nameof(context));
        _path = Ensure.NotNull(path, nameof(path));
        _experiments = new Dictionary<ExperimentId, ExperimentGroup>(Ensure.NotNull(experiments, nameof(experiments)));
    }

    public EventPath Path => _path;

    public IReadOnlyList<IEventsPlayer> Underlying => [];

    /// <summary>The entity under <paramref name="parentPath"/> combined with "experiments", over a copy of the snapshot's map.</summary>
    public static Experiments Restore(IOperationContext context, EventPath parentPath, ExperimentsSnapshot snapshot)
    {
        Ensure.NotNull(parentPath, nameof(parentPath));
        Ensure.NotNull(snapshot, nameof(snapshot));
        return new Experiments(context, parentPath.CombineWith(ExperimentsPath), snapshot.Experiments);
    }

    public ExperimentsSnapshot CreateSnapshot() => new(_experiments);

    /// <summary>The update without condition scripts: an experiment's condition is not evaluated.</summary>
    public void UpdateExperimentsFrom(PlayerId playerId, ICatalogData catalog, IAnalytics analytics, bool isNewPlayer) =>
        Update(playerId, catalog, analytics, isNewPlayer, static _ => true);

    /// <summary>
    /// The update in which a candidate's condition, when it has one, runs as a script over <paramref name="context"/>
    /// and must answer true. A failing script fails the update before anything is recorded.
    /// </summary>
    public void UpdateExperimentsFrom<TContext>(
        PlayerId playerId,
        ICatalogData catalog,
        IAnalytics analytics,
        bool isNewPlayer,
        TContext context,
        ILuaScriptFactory scriptFactory)
    {
        ArgumentNullException.ThrowIfNull(scriptFactory);
        Update(
            playerId,
            catalog,
            analytics,
            isNewPlayer,
            description => !description.Condition.TryGetValue(out var condition)
                || scriptFactory.Create<TContext, bool>(condition).Execute(context));
    }

    /// <summary>Adds the group of a joined experiment (one held already is a duplicate key) or removes a left one.</summary>
    public void Play(IEvent @event)
    {
        switch (@event)
        {
            case ExperimentGroupResolved resolved:
                _experiments.Add(resolved.ExperimentId, resolved.Group);
                break;
            case ExperimentEnded ended:
                _experiments.Remove(ended.ExperimentId);
                break;
            default:
                throw EventsPlayerExtensions.UnexpectedType(@event);
        }
    }

    private void Update(PlayerId playerId, ICatalogData catalog, IAnalytics analytics, bool isNewPlayer, Func<ExperimentDescription, bool> condition)
    {
        ArgumentNullException.ThrowIfNull(playerId);
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(analytics);
        var now = OperationTime.ToOffset(_context.CreatedAt);

        var runningIds = new HashSet<ExperimentId>();
        var joins = new List<PlayerExperimentEntry>();
        foreach (var description in catalog.Experiments)
        {
            if (!IsActing(description, now))
                continue;
            runningIds.Add(description.ExperimentId);
            if (IsNew(description, isNewPlayer) && condition(description))
                joins.Add(new PlayerExperimentEntry(description.ExperimentId, description.ResolveGroup(new PlayerExperimentDraw(playerId, description))));
        }

        var leaves = new List<PlayerExperimentEntry>();
        foreach (var (id, group) in _experiments)
        {
            if (!runningIds.Contains(id))
                leaves.Add(new PlayerExperimentEntry(id, group));
        }

        if (joins.Count == 0 && leaves.Count == 0)
            return;

        foreach (var join in joins)
            this.Pass(_context, new ExperimentGroupResolved(join.ExperimentId, join.ExperimentGroup));
        foreach (var leave in leaves)
            this.Pass(_context, new ExperimentEnded(leave.ExperimentId));

        foreach (var join in joins)
            Track(analytics, "enroll", join);
        foreach (var leave in leaves)
            Track(analytics, "leave", leave);

        var properties = analytics.TrackPlayerPropertiesEvent().Properties;
        if (_experiments.Count == 0)
        {
            properties.Set("$abGroup", "null");
        }
        else
        {
            var groups = new List<string>(_experiments.Count);
            foreach (var (id, group) in _experiments)
                groups.Add(new PlayerExperimentEntry(id, group).GroupName);
            properties.Set("$abGroup", groups);
        }
    }

    /// <summary>Running unless it starts after now or ended before now: at either bound exactly it runs.</summary>
    private static bool IsActing(ExperimentDescription description, DateTimeOffset now) =>
        !(description.StartsAt.TryGetValue(out var startsAt) && startsAt > now)
        && !(description.EndsAt.TryGetValue(out var endsAt) && endsAt < now);

    private bool IsNew(ExperimentDescription description, bool isNewPlayer) =>
        !_experiments.ContainsKey(description.ExperimentId) && (!description.NewPlayersOnly || isNewPlayer);

    private static void Track(IAnalytics analytics, string action, PlayerExperimentEntry entry) =>
        analytics.TrackPlayerEvent(AbGroupEvent).Properties.Set("action", action).Set("ab_group", entry.GroupName);
}
