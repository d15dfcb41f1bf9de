/*
 * Satisfies the service interfaces of a local run without doing the server's work: some
 * implementations accept calls and drop them, others have no body, and the leaderboard one refuses
 * by throwing. None holds state except the session, which carries the player id and is the type
 * SimulationUnitOfWorkFactory demands before it opens a unit of work.
 */
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Players;
using Veltrix.Infrastructure;
using Veltrix.Infrastructure.Analytics;
using Veltrix.Infrastructure.PushNotification;
using Veltrix.Infrastructure.Session;
using Veltrix.Persistence;

namespace Veltrix.Sandbox.Simulation;

/// <summary>Game results and purchases are never handled locally.</summary>
public sealed class SimulationDeprecatedRepository : IPlayerGameResultsRepository, IPlayerPurchaseRepository
{
    /// <summary>
    /// The private constructor makes this the one instance; with no state, it can be shared freely.
    /// </summary>
    public static readonly SimulationDeprecatedRepository Instance = new();

    private SimulationDeprecatedRepository()
    {
    }
}

/// <summary>Local executions report no analytics; the server's execution does.</summary>
public sealed class SimulationAnalyticsService : IAnalyticsService
{
    public void RegisterActions(IReadOnlyCollection<IAnalyticsAction> actions)
    {
    }
}

public sealed class SimulationPushNotificationService : IPushNotificationService;

/// <summary>Scores and positions live on the server only.</summary>
public sealed class SimulationLeaderboardService : ILeaderboardsService
{
    public const string NotAvailable = "Leaderboards are not available for simulation";

    public void SetScore(LeaderboardId leaderboardId, string groupId, string memberId, int score, DateTime grantedAt) =>
        throw new SimulationNotAvailableException(NotAvailable);

    /// <summary>
    /// Not async, so the exception comes out of the call itself and not from awaiting a returned
    /// task.
    /// </summary>
    public Task<LeaderboardPosition> GetPosition(
        LeaderboardId leaderboardId,
        string groupId,
        string memberId,
        IReadOnlyList<(MemberSortField Field, MemberSortDirection Direction)> sortFields) =>
        throw new SimulationNotAvailableException(NotAvailable);
}

public sealed class SimulationPlayerSession(PlayerId playerId) : IPlayerSession
{
    public PlayerId PlayerId { get; } = playerId ?? throw new ArgumentNullException(nameof(playerId));
}
