using Veltrix.Domain.Model;

namespace Veltrix.Sandbox;

/// <summary>What a scheduled-task handler receives: the unit of work's catalog, time and transaction, and when the task was due.</summary>
public interface ITaskContext : ICatalogBoundContext, ITimeBoundContext, ITransactionBoundContext
{
    DateTimeOffset ScheduledExecutionTime { get; }
}
