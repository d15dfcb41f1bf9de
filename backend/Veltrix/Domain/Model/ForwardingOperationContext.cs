/*
 * Passes each operation-context member on to the context that Delegate returns, so a subclass
 * supplies that one property and overrides only the members it wants to change. Nothing is stored
 * here: events registered through this object land in the target's log, and RegisteredEvents reads
 * them back from there.
 */
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model;

/// <summary>A context that forwards every member unchanged to the one <see cref="Delegate"/> returns.</summary>
public abstract class ForwardingOperationContext : IOperationContext
{
    public virtual bool IsBot => Delegate.IsBot;

    public virtual IReadOnlyList<EventEnvelope> RegisteredEvents => Delegate.RegisteredEvents;

    public virtual IComparer<CurrencySource> CurrencySourceWithdrawPriority => Delegate.CurrencySourceWithdrawPriority;

    public virtual IDisposable ProcessStage(OperationStage stage) => Delegate.ProcessStage(stage);

    public virtual void RegisterEvent(EventPath path, IEvent @event) => Delegate.RegisterEvent(path, @event);

    public virtual DateTime CreatedAt => Delegate.CreatedAt;

    public virtual ICatalog Catalog => Delegate.Catalog;

    public virtual IReadOnlyCollection<TaskId> KnownTaskIds => Delegate.KnownTaskIds;

    public virtual IRandom Random => Delegate.Random;

    /// <summary>
    /// Read anew on every member access, so a subclass that returns another context redirects all
    /// later calls at once.
    /// </summary>
    protected abstract IOperationContext Delegate { get; }
}
