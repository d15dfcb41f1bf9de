/*
 * Carries to a scheduled task the catalog, times, id and attributes that
 * SimulationUnitOfWork.CreateTaskContext passes in.
 */
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Infrastructure;

namespace Veltrix.Sandbox.Simulation;

public sealed class SimulationTaskContext(
    ICatalog catalog,
    DateTime createdAt,
    TransactionId transactionId,
    IMutableBundle transactionAttributes,
    DateTimeOffset scheduledExecutionTime) : ITaskContext
{
    public ICatalog Catalog { get; } = catalog;

    public DateTime CreatedAt { get; } = createdAt;

    public TransactionId TransactionId { get; } = transactionId;

    /// <summary>
    /// The unit of work's own bundle, not a copy, so what is written here shows there too.
    /// </summary>
    public IMutableBundle TransactionAttributes { get; } = transactionAttributes;

    public DateTimeOffset ScheduledExecutionTime { get; } = scheduledExecutionTime;
}
