/*
 * Builds one PeerUnitOfWork per call to Create, with a lifecycle made from the operation's
 * description. UtcNow reads the clock, but Create does not: the unit's time is the createdAt its
 * caller passes.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;

namespace Vantor.Gateway.Execution;

/// <summary>Makes the peer's units of work at the clock's time, each with a fresh lifecycle.</summary>
public sealed class PeerUnitOfWorkFactory(TimeProvider clock, Func<string, IUnitOfWorkLifecycle>? lifecycles = null) : IUnitOfWorkFactory
{
    private readonly TimeProvider _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    private readonly Func<string, IUnitOfWorkLifecycle> _lifecycles = lifecycles ?? (description => new PeerUnitOfWorkLifecycle(description));

    public DateTime UtcNow => _clock.GetUtcNow().UtcDateTime;

    /// <summary>
    /// SpecifyKind only relabels the time and shifts nothing: 12:00 marked Local becomes 12:00 UTC.
    /// Callers must therefore pass a value that is already in UTC.
    /// </summary>
    public IUnitOfWork Create(
        PlayerState playerState,
        bool isBot,
        OperationSource operationSource,
        string operationDescription,
        ICatalog catalog,
        IReadOnlyCollection<TaskId> knownTaskIds,
        IComparer<CurrencySource> currencySourceWithdrawPriority,
        ILeaderboardsService leaderboardsService,
        IRandom random,
        DateTime createdAt) =>
        new PeerUnitOfWork(playerState, isBot, catalog, knownTaskIds, currencySourceWithdrawPriority, leaderboardsService, random,
            DateTime.SpecifyKind(createdAt, DateTimeKind.Utc), _lifecycles(operationDescription));
}
