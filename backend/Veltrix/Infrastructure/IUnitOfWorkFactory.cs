using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Infrastructure;

/// <summary>Opens units of work.</summary>
public interface IUnitOfWorkFactory
{
    /// <summary>The time, in UTC, of a unit of work created without one: the system's clock unless the factory keeps its own.</summary>
    DateTime UtcNow => DateTime.UtcNow;

    /// <summary>A unit of work created now (<see cref="UtcNow"/>).</summary>
    /// <param name="operationDescription">For a command "Execute " followed by the command type's name and ".".</param>
    IUnitOfWork Create(
        PlayerState playerState,
        bool isBot,
        OperationSource operationSource,
        string operationDescription,
        ICatalog catalog,
        IReadOnlyCollection<TaskId> knownTaskIds,
        IComparer<CurrencySource> currencySourceWithdrawPriority,
        ILeaderboardsService leaderboardsService,
        IRandom random) =>
        Create(playerState, isBot, operationSource, operationDescription, catalog, knownTaskIds, currencySourceWithdrawPriority,
            leaderboardsService, random, UtcNow);

    /// <summary>A unit of work created at <paramref name="createdAt"/>.</summary>
    IUnitOfWork Create(
        PlayerState playerState,
        bool isBot,
        OperationSource operationSource,
        string operationDescription,
        ICatalog catalog,
        IReadOnlyCollection<TaskId> knownTaskIds,
        IComparer<CurrencySource> currencySourceWithdrawPriority,
        ILeaderboardsService leaderboardsService,
        IRandom random,
        DateTime createdAt);
}
