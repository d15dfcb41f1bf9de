/*
 * Collects what one command's run produces, starting from inputs fixed in the constructor. Code
 * opens a stage with ProcessStage, and RegisterEvent tags each event with the stage open at that
 * moment. SetTransactionId has to come before TransactionId or RegisteredEvents is read, and
 * DomainModels has to be assigned before it is read; otherwise they throw. CompactEvents may swap
 * the event list for a shorter one. Nothing here takes a lock, so a unit serves one thread at a
 * time.
 */
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Events;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.PushNotification;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Events;
using Veltrix.Infrastructure.Session;
using Veltrix.Persistence;
using Veltrix.Sandbox;

namespace Vantor.Gateway.Execution;

/// <summary>
/// One command's execution on the peer: the events registered under the open stage, the transaction id (set once,
/// required before the events are read), the transaction attributes, the analytics and leaderboard collectors and
/// the scope's resolver, which it disposes at the end.
/// </summary>
public sealed class PeerUnitOfWork : IUnitOfWork
{
    private List<EventEnvelope> _events = [];
    /// <summary>
    /// Null while no stage is open, and RegisterEvent then refuses events.
    /// </summary>
    private OperationStage? _stage;
    private TransactionId? _transactionId;
    private IDomainModelResolver? _domainModels;

    public PeerUnitOfWork(
        PlayerState playerState,
        bool isBot,
        ICatalog catalog,
        IReadOnlyCollection<TaskId> knownTaskIds,
        IComparer<CurrencySource> currencySourceWithdrawPriority,
        ILeaderboardsService leaderboardsService,
        IRandom random,
        DateTime createdAt,
        IUnitOfWorkLifecycle lifecycle)
    {
        // Checked first because the analytics and leaderboard collectors below read its PlayerId.
        PlayerState = Ensure.NotNull(playerState, nameof(playerState));
        IsBot = isBot;
        Catalog = Ensure.NotNull(catalog, nameof(catalog));
        KnownTaskIds = Ensure.NotNull(knownTaskIds, nameof(knownTaskIds));
        CurrencySourceWithdrawPriority = Ensure.NotNull(currencySourceWithdrawPriority, nameof(currencySourceWithdrawPriority));
        Random = Ensure.NotNull(random, nameof(random));
        CreatedAt = createdAt;
        Lifecycle = Ensure.NotNull(lifecycle, nameof(lifecycle));
        Analytics = new AnalyticsImplementation(playerState.PlayerId, new PlayerWallet(playerState), catalog);
        Leaderboards = new LeaderboardsCapacitor(Ensure.NotNull(leaderboardsService, nameof(leaderboardsService)), playerState.PlayerId, createdAt);
    }

    public bool IsBot { get; }

    public DateTime CreatedAt { get; }

    public ICatalog Catalog { get; }

    public IRandom Random { get; }

    public IReadOnlyCollection<TaskId> KnownTaskIds { get; }

    public IComparer<CurrencySource> CurrencySourceWithdrawPriority { get; }

    public PlayerId PlayerId => PlayerState.PlayerId;

    /// <summary>The peer sends no push notifications.</summary>
    public IPendingPushNotifications? PushNotification => null;

    /// <summary>
    /// Task contexts made by this unit forward here, so a task handler that reads the id too early
    /// gets the same exception.
    /// </summary>
    public TransactionId TransactionId => _transactionId ?? throw new InvalidOperationException("Readonly unit of work");

    public IMutableBundle TransactionAttributes { get; } = new DetachedBundle();

    public IPlayerSession Session => PlayerState.Session;

    public PlayerState PlayerState { get; }

    public IUnitOfWorkLifecycle Lifecycle { get; }

    public AnalyticsImplementation Analytics { get; }

    public LeaderboardsCapacitor Leaderboards { get; }

    public UnitOfWorkData Data { get; } = new();

    public IDomainModelResolver DomainModels
    {
        get => _domainModels ?? throw new InvalidOperationException("The unit of work has no domain models yet.");
        set => _domainModels = value;
    }

    /// <summary>
    /// Turns true once CompactEvents has run, even if that removed nothing, and never goes back.
    /// </summary>
    public bool EventsCompacted { get; private set; }

    /// <summary>A copy, in registration order.</summary>
    public IReadOnlyList<EventEnvelope> RegisteredEvents =>
        _transactionId is null ? throw new InvalidOperationException("Readonly unit of work") : [.. _events];

    /// <summary>
    /// Stages nest. If B is opened inside A, events carry B until B's scope is disposed, then A
    /// again; disposing A's scope brings back null, and registering fails once more.
    /// </summary>
    public IDisposable ProcessStage(OperationStage stage)
    {
        var previous = _stage;
        _stage = stage;
        return new StageScope(this, previous);
    }

    public void RegisterEvent(EventPath path, IEvent @event)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(@event);
        // The stage is stored in the envelope now, so a later change of stage does not retag the
        // event.
        if (_stage is not { } stage)
            throw new InvalidOperationException("Can't register event, because stage is not set.");
        _events.Add(new EventEnvelope(stage, path, @event));
    }

    public void SetTransactionId(TransactionId id)
    {
        ArgumentNullException.ThrowIfNull(id);
        // A second call throws even with the same id, so the id cannot change after someone has
        // read it.
        if (_transactionId is not null)
            throw new InvalidOperationException("The unit of work has its transaction id already.");
        _transactionId = id;
    }

    public ITaskContext CreateTaskContext(DateTimeOffset scheduledExecutionTime) => new PeerTaskContext(this, scheduledExecutionTime);

    /// <summary>
    /// Builds a new list instead of editing the old one, and a null result from the compactor
    /// becomes an empty list. It needs no transaction id. Copies already handed out by
    /// RegisteredEvents keep the events as they were.
    /// </summary>
    public void CompactEvents()
    {
        _events = [.. EventsCompactor.Compact(_events) ?? []];
        EventsCompacted = true;
    }

    /// <summary>
    /// Reads the field, not the DomainModels property, because the property throws when no resolver
    /// was assigned and such a unit must still be disposable.
    /// </summary>
    public void Dispose() => _domainModels?.Dispose();

    /// <summary>Reads the wallet of the player being executed when analytics ask, not when the unit of work is made.</summary>
    private sealed class PlayerWallet(PlayerState state) : IWalletProvider
    {
        /// <summary>
        /// Looks the player up on each call, so it follows whatever the state holds then, and
        /// throws while no player is loaded.
        /// </summary>
        public WalletUnion GetRawWallet() =>
            new(state.Player?.Wallet ?? throw new InvalidOperationException("The player's data is not loaded."));
    }

    private sealed class StageScope(PeerUnitOfWork uow, OperationStage? previous) : IDisposable
    {
        /// <summary>
        /// Writes the remembered stage back whatever is open now, so scopes must be closed
        /// innermost first.
        /// </summary>
        public void Dispose() => uow._stage = previous;
    }
}
