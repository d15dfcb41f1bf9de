using Veltrix.Domain.Analytics;
using Veltrix.Domain.Leaderboards;
using Veltrix.Domain.Model;
using Veltrix.Infrastructure.Session;
using Veltrix.Sandbox;

namespace Veltrix.Infrastructure;

/// <summary>
/// One command's execution for one player: the context its handler receives, the operation context of the player's
/// entities while it runs, and the collector of its events, analytics and leaderboard points. The transaction id is
/// set once; events are registered only while a stage is open and are kept in registration order; disposing ends the
/// unit of work and disposes <see cref="DomainModels"/>.
/// </summary>
public interface IUnitOfWork : ICommandContext, IOperationContext, IDisposable
{
    IPlayerSession Session { get; }

    /// <summary>The long-lived state of the player.</summary>
    PlayerState PlayerState { get; }

    IUnitOfWorkLifecycle Lifecycle { get; }

    /// <summary>The analytics actions of the command.</summary>
    AnalyticsImplementation Analytics { get; }

    /// <summary>The pending leaderboard points of the command.</summary>
    LeaderboardsCapacitor Leaderboards { get; }

    UnitOfWorkData Data { get; }

    /// <summary>The resolver of the command's scope, installed by the engine once the player data is known.</summary>
    IDomainModelResolver DomainModels { get; set; }

    /// <summary>Whether <see cref="CompactEvents"/> ran.</summary>
    bool EventsCompacted { get; }

    /// <summary>The context of one scheduled task due at <paramref name="scheduledExecutionTime"/>.</summary>
    ITaskContext CreateTaskContext(DateTimeOffset scheduledExecutionTime);

    /// <summary>Sets the transaction id; a second call fails.</summary>
    void SetTransactionId(TransactionId id);

    /// <summary>Replaces the registered events by their compacted form.</summary>
    void CompactEvents();
}
