using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Infrastructure;

/// <summary>Opens units of work.</summary>
public interface IUnitOfWorkFactory
{
    /// <summary>A unit of work created now, in UTC.</summary>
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
        IRandom random);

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
