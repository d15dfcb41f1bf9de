/*
 * Holds the state of one local execution, from the inputs checked in the constructor to the events
 * it yields. A caller opens a stage with ProcessStage, and RegisterEvent then stamps each event
 * with that stage and appends it. SetTransactionId must come before TransactionId,
 * RegisteredEvents or CreateTaskContext is used, since they throw until then, while registering
 * events needs no id. DomainModels likewise has to be assigned before it is read. One lock guards
 * the id and the event list.
 */
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Events;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Domain.PushNotification;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Infrastructure.Session;

namespace Veltrix.Sandbox.Simulation;

/// <summary>One local execution: its events under the open stage and its transaction id, set once.</summary>
public sealed class SimulationUnitOfWork : IUnitOfWork
{
    private readonly Lock _syncRoot = new();
    private TransactionId? _transactionId;
    private OperationStage? _currentStage;
    private List<EventEnvelope>? _events;
    private IDomainModelResolver? _domainModels;

    public SimulationUnitOfWork(
        PlayerState playerState,
        bool isBot,
        OperationSource operationSource,
        string? operationDescription,
        ICatalog catalog,
        IReadOnlyCollection<TaskId> knownTaskIds,
        IComparer<CurrencySource> currencySourceWithdrawPriority,
        ILeaderboardsService leaderboardsService,
        IRandom random,
        DateTime createdAt)
    {
        PlayerState = Ensure.NotNull(playerState, nameof(playerState));
        // Read once here, so a session later put on the player state does not change Session or
        // PlayerId.
        Session = playerState.Session ?? throw new ArgumentNullException("session");
        Catalog = catalog ?? throw new ArgumentNullException(nameof(catalog));
        IsBot = isBot;
        OperationSource = operationSource;
        OperationDescription = operationDescription ?? string.Empty;
        KnownTaskIds = Ensure.NotNull(knownTaskIds, nameof(knownTaskIds));
        CurrencySourceWithdrawPriority = Ensure.NotNull(currencySourceWithdrawPriority, nameof(currencySourceWithdrawPriority));
        Random = Ensure.NotNull(random, nameof(random));
        CreatedAt = createdAt;
        // Gets the wallet provider rather than a wallet, so the player's data may still be
        // unloaded at this point.
        Analytics = new AnalyticsImplementation(Session.PlayerId, new PlayerWallet(playerState), catalog);
        Leaderboards = new LeaderboardsCapacitor(Ensure.NotNull(leaderboardsService, nameof(leaderboardsService)), Session.PlayerId, createdAt);
    }

    public PlayerState PlayerState { get; }

    public bool IsBot { get; }

    public DateTime CreatedAt { get; }

    public ICatalog Catalog { get; }

    public IReadOnlyCollection<TaskId> KnownTaskIds { get; }

    public IDomainModelResolver DomainModels
    {
        get => _domainModels ?? throw new InvalidOperationException("The unit of work has no domain models yet.");
        set => _domainModels = value;
    }

    public AnalyticsImplementation Analytics { get; }

    public LeaderboardsCapacitor Leaderboards { get; }

    public UnitOfWorkData Data { get; } = new();

    public IRandom Random { get; }

    public OperationSource OperationSource { get; }

    public string OperationDescription { get; }

    public IMutableBundle TransactionAttributes { get; } = new DetachedBundle();

    public IPlayerSession Session { get; }

    public IComparer<CurrencySource> CurrencySourceWithdrawPriority { get; }

    /// <summary>The simulation collects no push notifications.</summary>
    public IPendingPushNotifications? PushNotification => null;

    public PlayerId PlayerId => Session.PlayerId;

    public IUnitOfWorkLifecycle Lifecycle => SimulationLifecycle.Instance;

    /// <summary>The simulation's engine never compacts.</summary>
    public bool EventsCompacted => false;

    public TransactionId TransactionId
    {
        get
        {
            lock (_syncRoot)
                return _transactionId ?? throw new VeltrixException("Readonly unit of work", untracked: false);
        }
    }

    public IReadOnlyList<EventEnvelope> RegisteredEvents
    {
        get
        {
            lock (_syncRoot)
            {
                // Checked even when events are waiting: without an id they stay unreadable.
                if (_transactionId is null)
                    throw new VeltrixException("Readonly unit of work", untracked: false);
                // A copy, so a caller who took two events still holds two after a third is
                // registered.
                return _events is null ? [] : [.. _events];
            }
        }
    }

    public void SetTransactionId(TransactionId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        lock (_syncRoot)
        {
            // A second call throws even with the same id.
            if (_transactionId is not null)
                throw new InvalidOperationException("TransactionId is already assigned: " + _transactionId.Value);
            _transactionId = id;
        }
    }

    /// <summary>
    /// Dispose the returned scope to close the stage. Stages do not nest: opening B inside A
    /// replaces A, and closing B leaves no stage, so a further event in A is refused until
    /// ProcessStage is called again.
    /// </summary>
    public IDisposable ProcessStage(OperationStage stage)
    {
        _currentStage = stage;
        return new StageScope(this);
    }

    public void RegisterEvent(EventPath path, IEvent @event)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(@event);
        // The nullable type tells a missing stage from an enum value of zero, which counts as
        // open.
        if (_currentStage is not { } stage)
            throw new InvalidOperationException("Can't register event, because stage is not set.");
        // The envelope keeps the stage read above, so later stage changes leave it as it is; the
        // list is made at the first event.
        lock (_syncRoot)
            (_events ??= []).Add(new EventEnvelope(stage, path, @event));
    }

    /// <summary>
    /// Throws until the transaction id is set, because it reads TransactionId.
    /// </summary>
    public ITaskContext CreateTaskContext(DateTimeOffset scheduledExecutionTime) =>
        new SimulationTaskContext(Catalog, CreatedAt, TransactionId, TransactionAttributes, scheduledExecutionTime);

    public void CompactEvents() => throw new NotImplementedException("The simulation does not compact events.");

    /// <summary>
    /// Releases only the domain models, and does nothing if none were assigned.
    /// </summary>
    public void Dispose() => _domainModels?.Dispose();

    /// <summary>
    /// Reads the wallet anew at each request, so it follows the player state as it is then.
    /// </summary>
    private sealed class PlayerWallet(PlayerState state) : IWalletProvider
    {
        public WalletUnion GetRawWallet() =>
            new(state.Player?.Wallet ?? throw new InvalidOperationException("The player's data is not loaded."));
    }

    private sealed class StageScope(SimulationUnitOfWork uow) : IDisposable
    {
        public void Dispose() => uow._currentStage = null;
    }
}
