using Veltrix.Domain.Events;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model;

/// <summary>What an entity is given to act in one backend operation: its time, catalog, tasks, randomness and event log.</summary>
public interface IOperationContext : ITimeBoundContext, ICatalogBoundContext, IKnownTasksBoundContext, IRandomBoundContext
{
    bool IsBot { get; }

    /// <summary>The envelopes registered so far, in registration order.</summary>
    IReadOnlyList<EventEnvelope> RegisteredEvents { get; }

    /// <summary>The order in which a withdrawal spends currency sources.</summary>
    IComparer<CurrencySource> CurrencySourceWithdrawPriority { get; }

    /// <summary>Opens <paramref name="stage"/>; disposing the scope closes it.</summary>
    IDisposable ProcessStage(OperationStage stage);

    /// <summary>Records the event under the path, stamped with the open stage.</summary>
    void RegisterEvent(EventPath path, IEvent @event);
}
