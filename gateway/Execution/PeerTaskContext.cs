using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Execution;

/// <summary>What a task handler sees of its unit of work, with the task's own scheduled time.</summary>
internal sealed class PeerTaskContext(IUnitOfWork uow, DateTimeOffset scheduledExecutionTime) : ITaskContext
{
    public ICatalog Catalog => uow.Catalog;

    public DateTime CreatedAt => uow.CreatedAt;

    public TransactionId TransactionId => uow.TransactionId;

    public IMutableBundle TransactionAttributes => uow.TransactionAttributes;

    public DateTimeOffset ScheduledExecutionTime => scheduledExecutionTime;
}
