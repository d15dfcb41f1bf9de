using Vantor.Content;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Support;

/// <summary>
/// The backend's unit of work as tests and benchmarks need it: it collects every registered event in an envelope
/// stamped with the open stage, at a fixed operation time, against the sample backend catalog, with a seeded random
/// source, known task ids and the default withdraw order.
/// Shared by the backend tests and the backend benchmarks.
/// </summary>
internal sealed class CollectingOperationContext : IOperationContext
{
    public static readonly DateTime DefaultCreatedAt = new(2026, 3, 14, 9, 30, 15, DateTimeKind.Utc);

    public static readonly IReadOnlyCollection<TaskId> DefaultKnownTaskIds =
        [TaskId.ValueOf("daily-reward"), TaskId.ValueOf("season-end")];

    private readonly List<EventEnvelope> _events = [];
    private readonly Lock _registration = new();
    private OperationStage? _stage;

    public CollectingOperationContext(
        int seed,
        ICatalog? catalog = null,
        DateTime? createdAt = null,
        IReadOnlyCollection<TaskId>? knownTaskIds = null,
        bool isBot = false)
    {
        Random = new SeededRandom(seed);
        Catalog = catalog ?? SampleBackendCatalog.Load();
        CreatedAt = createdAt ?? DefaultCreatedAt;
        KnownTaskIds = knownTaskIds ?? DefaultKnownTaskIds;
        IsBot = isBot;
    }

    public bool IsBot { get; }

    public DateTime CreatedAt { get; }

    public ICatalog Catalog { get; }

    public IReadOnlyCollection<TaskId> KnownTaskIds { get; }

    public IRandom Random { get; }

    public IComparer<CurrencySource> CurrencySourceWithdrawPriority => CurrencySourcePriority.Default;

    /// <summary>A copy of the envelopes registered so far, in registration order.</summary>
    public IReadOnlyList<EventEnvelope> RegisteredEvents
    {
        get
        {
            lock (_registration)
                return [.. _events];
        }
    }

    /// <summary>A context whose <see cref="OperationStage.HandleCommand"/> stage is open for its whole life.</summary>
    public static CollectingOperationContext Opened(int seed = 1, ICatalog? catalog = null)
    {
        var context = new CollectingOperationContext(seed, catalog);
        context.ProcessStage(OperationStage.HandleCommand);
        return context;
    }

    public IDisposable ProcessStage(OperationStage stage)
    {
        _stage = stage;
        return new StageScope(this);
    }

    public void RegisterEvent(EventPath path, IEvent @event)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(@event);
        if (_stage is not { } stage)
            throw new InvalidOperationException("Can't register event, because stage is not set.");
        lock (_registration)
            _events.Add(new EventEnvelope(stage, path, @event));
    }

    private sealed class StageScope(CollectingOperationContext context) : IDisposable
    {
        public void Dispose() => context._stage = null;
    }
}
