/*
 * Guards the way to a SimulationUnitOfWork: it checks the player state and the kind of its
 * session, then hands the arguments on unchanged to the constructor, which makes its own checks on
 * them.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure;

namespace Veltrix.Sandbox.Simulation;

/// <summary>Opens units of work for the simulated player only.</summary>
public sealed class SimulationUnitOfWorkFactory : IUnitOfWorkFactory
{
    /// <exception cref="VeltrixException">The player's session is not a <see cref="SimulationPlayerSession"/>.</exception>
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
        DateTime createdAt)
    {
        ArgumentNullException.ThrowIfNull(playerState);
        // A missing session fails this test too, and the message then has a blank where the type
        // name would be. SimulationPlayerSession is sealed, so no subclass can pass in its place.
        if (playerState.Session is not SimulationPlayerSession)
        {
            throw new VeltrixException(
                "Could not create unit of work because player session if not a SimulationPlayerSession. Instead of the " +
                playerState.Session?.GetType().Name + " was found.", untracked: false);
        }

        return new SimulationUnitOfWork(playerState, isBot, operationSource, operationDescription, catalog, knownTaskIds,
            currencySourceWithdrawPriority, leaderboardsService, random, createdAt);
    }
}
