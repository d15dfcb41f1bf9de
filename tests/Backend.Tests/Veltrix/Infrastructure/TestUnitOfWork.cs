/*
 * Lets tests run code that needs a unit of work without a real transaction. Context calls such as
 * stages and event registration are forwarded to a collecting context, while the player, catalog
 * and collectors come from the constructor arguments. Members outside that use throw, so a test
 * that strays into them fails at once.
 */
using Backend.Tests.Support;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Domain.PushNotification;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Session;
using Veltrix.Sandbox;

namespace Backend.Tests.Veltrix.Infrastructure;

/// <summary>
/// A unit of work over a collecting context, for the code that only reads what a unit of work carries: its player,
/// catalog, collectors and stage handling. The transaction members are plain; nothing is saved.
/// </summary>
internal sealed class TestUnitOfWork : ForwardingOperationContext, IUnitOfWork
{
    /// <summary>
    /// Receives the forwarded calls through Delegate, so the events a test inspects are the ones
    /// gathered here.
    /// </summary>
    private readonly CollectingOperationContext _context;
    private TransactionId? _transactionId;

    /// <summary>
    /// The context is built first because the leaderboard collector takes its creation time; the
    /// fixed default seed is handed to the same context.
    /// </summary>
    public TestUnitOfWork(PlayerState playerState, ICatalog catalog, WalletUnion wallet, int seed = 1)
    {
        _context = new CollectingOperationContext(seed, catalog);
        PlayerState = playerState;
        Analytics = new AnalyticsImplementation(playerState.PlayerId, wallet, catalog);
        Leaderboards = new LeaderboardsCapacitor(NoLeaderboards.Instance, playerState.PlayerId, _context.CreatedAt);
    }

    public PlayerId PlayerId => PlayerState.PlayerId;

    public IPendingPushNotifications? PushNotification => null;

    /// <summary>
    /// Throws until SetTransactionId has been called, so code reading the id too early fails
    /// instead of getting an empty one; a later call replaces the id.
    /// </summary>
    public TransactionId TransactionId => _transactionId ?? throw new InvalidOperationException("Readonly unit of work");

    public IMutableBundle TransactionAttributes { get; } = new DetachedBundle();

    public IPlayerSession Session => PlayerState.Session;

    public PlayerState PlayerState { get; }

    public IUnitOfWorkLifecycle Lifecycle => throw new NotSupportedException();

    public AnalyticsImplementation Analytics { get; }

    public LeaderboardsCapacitor Leaderboards { get; }

    public UnitOfWorkData Data { get; } = new();

    /// <summary>
    /// Null until a test assigns it, despite the non-nullable type, so code that resolves domain
    /// models needs it set first.
    /// </summary>
    public IDomainModelResolver DomainModels { get; set; } = null!;

    public bool EventsCompacted => false;

    protected override IOperationContext Delegate => _context;

    public ITaskContext CreateTaskContext(DateTimeOffset scheduledExecutionTime) => throw new NotSupportedException();

    public void SetTransactionId(TransactionId id) => _transactionId = id;

    public void CompactEvents() => throw new NotSupportedException();

    /// <summary>
    /// Disposes the resolver if one was assigned, which makes this unit of work its owner; the null
    /// check covers tests that never set it.
    /// </summary>
    public void Dispose() => DomainModels?.Dispose();

    /// <summary>
    /// Satisfies the collector's constructor only: scores may be gathered, but any attempt to send
    /// or query them throws.
    /// </summary>
    private sealed class NoLeaderboards : ILeaderboardsService
    {
        public static readonly NoLeaderboards Instance = new();

        public void SetScore(LeaderboardId leaderboardId, string groupId, string memberId, int score, DateTime grantedAt) =>
            throw new NotSupportedException();

        public Task<LeaderboardPosition> GetPosition(
            LeaderboardId leaderboardId,
            string groupId,
            string memberId,
            IReadOnlyList<(MemberSortField Field, MemberSortDirection Direction)> sortFields) =>
            throw new NotSupportedException();
    }
}
