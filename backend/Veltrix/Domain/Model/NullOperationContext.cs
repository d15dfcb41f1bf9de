using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model;

/// <summary>
/// The context of entities that are only replayed, never changed by commands: every member fails with "No operation",
/// and so does the random source it hands out.
/// </summary>
public sealed class NullOperationContext : IOperationContext
{
    public static readonly NullOperationContext Instance = new();

    private NullOperationContext()
    {
    }

    public bool IsBot => throw NoOperation();

    public IReadOnlyList<EventEnvelope> RegisteredEvents => throw NoOperation();

    public IComparer<CurrencySource> CurrencySourceWithdrawPriority => throw NoOperation();

    public DateTime CreatedAt => throw NoOperation();

    public ICatalog Catalog => throw NoOperation();

    public IReadOnlyCollection<TaskId> KnownTaskIds => throw NoOperation();

    public IRandom Random => new NoRandom();

    public IDisposable ProcessStage(OperationStage stage) => throw NoOperation();

    public void RegisterEvent(EventPath path, IEvent @event) => throw NoOperation();

    private static InvalidOperationException NoOperation() => new("No operation");

    private sealed class NoRandom : IRandom
    {
        public int Next(int from, int to) => throw NoOperation();
    }
}
