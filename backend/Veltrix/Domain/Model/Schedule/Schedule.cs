using System.Globalization;
using System.Text;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Schedule;

/// <summary>
/// The player's list of deferred tasks, the entity at "sched". It changes only by playing <see cref="TaskAdded"/>,
/// <see cref="TaskRemoved"/> and <see cref="TaskUpdated"/>, which scheduling and cancelling pass through the context;
/// the due-task poll takes tasks out without an event, as the command engine runs them in the same operation.
/// </summary>
public sealed class Schedule : IEventsPlayerEntity<ScheduleSnapshot>, ISchedule
{
    public static readonly EventPath SchedulePath = new("sched");

    private static readonly IReadOnlyList<Task> NoTasks = [];

    private readonly IOperationContext _context;
    private readonly EventPath _path;
    private readonly List<Task> _tasks;

    private Schedule(IOperationContext context, EventPath path, IEnumerable<Task> tasks)
    {
        _context = context;
        _path = path;
        _tasks = [.. tasks];
    }

    public EventPath Path => _path;

    public IReadOnlyList<IEventsPlayer> Underlying => [];

    /// <summary>The schedule under <paramref name="parentPath"/> combined with "sched", over a copy of the snapshot's list.</summary>
    public static Schedule Restore(IOperationContext context, EventPath parentPath, ScheduleSnapshot snapshot)
    {
        Ensure.NotNull(context, nameof(context));
        Ensure.NotNull(parentPath, nameof(parentPath));
        Ensure.NotNull(snapshot, nameof(snapshot));
        return new Schedule(context, parentPath.CombineWith(SchedulePath), snapshot.Tasks);
    }

    public ScheduleSnapshot CreateSnapshot() => new(_tasks);

    /// <summary>
    /// Passes a <see cref="TaskAdded"/> of a foreground task created now. Refused before anything changes: an id
    /// scheduled already (ids ignore letter case) and an id the context knows no handler for.
    /// </summary>
    public void ScheduleTask(TaskId id, IReadonlyBundle parameters, DateTimeOffset executeAt)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(parameters);
        if (FindById(id).IsExists)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Scheduled task already exists ({0}={1})", "id", id.Value));
        if (!_context.IsKnown(id))
            throw UnknownHandler(id, _context.KnownTaskIds);

        var createdAt = OperationTime.ToOffset(_context.CreatedAt);
        this.Pass(_context, new TaskAdded(id, parameters, createdAt, executeAt, executeInBackground: false));
    }

    public Option<Task> FindById(TaskId id) => Find(_tasks, id);

    public bool Cancel(TaskId id)
    {
        if (!FindById(id).TryGetValue(out var task))
            return false;
        this.Pass(_context, new TaskRemoved(task.Id, task.ExecuteInBackground));
        return true;
    }

    /// <summary>
    /// Takes the due foreground tasks out, without an event, and returns them by due time (equal times in list order);
    /// background tasks stay.
    /// </summary>
    public IReadOnlyList<Task> PollReadyForExecution()
    {
        var now = OperationTime.ToOffset(_context.CreatedAt);
        List<Task>? due = null;
        foreach (var task in _tasks)
        {
            if (!task.ExecuteInBackground && task.ExecuteAt <= now)
                (due ??= []).Add(task);
        }

        if (due is null)
            return NoTasks;

        // A stable sort: OrderBy keeps the list order of equal times, where List.Sort would not.
        Task[] ordered = [.. due.OrderBy(static task => task.ExecuteAt)];
        var taken = new HashSet<Task>(ordered, ReferenceEqualityComparer.Instance);
        _tasks.RemoveAll(taken.Contains);
        return ordered;
    }

    public void Play(IEvent @event)
    {
        switch (@event)
        {
            case TaskAdded added:
                _tasks.Add(new Task(added.Id, added.Parameters, added.CreatedAt, added.ExecuteAt, added.ExecuteInBackground));
                break;
            case TaskRemoved removed:
                RemoveAll(removed.Id);
                break;
            case TaskUpdated updated:
                Update(updated);
                break;
            default:
                throw EventsPlayerExtensions.UnexpectedType(@event);
        }
    }

    internal static Option<Task> Find(IReadOnlyList<Task> tasks, TaskId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        for (var i = 0; i < tasks.Count; i++)
        {
            if (id.Equals(tasks[i].Id))
                return Option.Some(tasks[i]);
        }

        return Option<Task>.None;
    }

    /// <summary>The replacement takes the new time and parameters where given and moves to the end of the list.</summary>
    private void Update(TaskUpdated updated)
    {
        if (!FindById(updated.Id).TryGetValue(out var old))
        {
            throw new InvalidOperationException(
                string.Format(CultureInfo.InvariantCulture, "Scheduled task to update not found (id={0})", updated.Id?.Value));
        }

        var replacement = new Task(
            updated.Id,
            updated.NewParameters.GetOrElse(old.Parameters),
            old.CreatedAt,
            updated.NewExecuteAt.GetOrElse(old.ExecuteAt),
            old.ExecuteInBackground);
        RemoveAll(updated.Id);
        _tasks.Add(replacement);
    }

    private void RemoveAll(TaskId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        _tasks.RemoveAll(task => id.Equals(task.Id));
    }

    private static NotSupportedException UnknownHandler(TaskId id, IReadOnlyCollection<TaskId> known)
    {
        var message = new StringBuilder(string.Format(CultureInfo.InvariantCulture, "Handler for task with id '{0}' was not found. ", id.Value));
        message.Append("Known ids: ");
        var first = true;
        foreach (var knownId in known)
        {
            if (!first)
                message.Append(", ");
            message.Append(CultureInfo.InvariantCulture, $"'{knownId.Value}'");
            first = false;
        }

        return new NotSupportedException(message.ToString());
    }
}
