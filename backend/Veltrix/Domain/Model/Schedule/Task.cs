using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;

namespace Veltrix.Domain.Model.Schedule;

/// <summary>
/// One scheduled task: the handler's id, its parameters and when it becomes due. Equal only to itself: two tasks with
/// the same fields are still two scheduled tasks.
/// </summary>
public sealed class Task
{
    public Task(TaskId id, IReadonlyBundle parameters, DateTimeOffset createdAt, DateTimeOffset executeAt, bool executeInBackground)
    {
        Id = Ensure.NotNull(id, nameof(id));
        Parameters = Ensure.NotNull(parameters, nameof(parameters));
        CreatedAt = createdAt;
        ExecuteAt = executeAt;
        ExecuteInBackground = executeInBackground;
    }

    public TaskId Id { get; }

    public IReadonlyBundle Parameters { get; }

    public DateTimeOffset CreatedAt { get; }

    /// <summary>When it becomes due; compared as the instant it denotes.</summary>
    public DateTimeOffset ExecuteAt { get; }

    /// <summary>A background task is never handed out by the due-task poll.</summary>
    public bool ExecuteInBackground { get; }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}={1},", nameof(Id), Id)
        + string.Format(CultureInfo.InvariantCulture, "{0}={1},", nameof(Parameters), Parameters)
        + string.Format(CultureInfo.InvariantCulture, "{0}={1},", nameof(CreatedAt), CreatedAt)
        + string.Format(CultureInfo.InvariantCulture, "{0}={1},", nameof(ExecuteAt), ExecuteAt)
        + string.Format(CultureInfo.InvariantCulture, "{0}={1}", nameof(ExecuteInBackground), ExecuteInBackground);
}
