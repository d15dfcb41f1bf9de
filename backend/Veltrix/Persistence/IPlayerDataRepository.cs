using Veltrix.Common;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;

namespace Veltrix.Persistence;

/// <summary>Where players' data and transactions are stored.</summary>
public interface IPlayerDataRepository
{
    /// <summary>The stored version, snapshot and later transactions of the unit of work's player; none for an unknown player.</summary>
    Option<PlayerDataForRestore> Load(IUnitOfWork uow);

    ISaveDataResult Save(IUnitOfWork uow, IDataToSave data);

    /// <summary>The transaction already stored under <paramref name="txId"/> for the unit of work's player.</summary>
    Option<Transaction> FindTransaction(IUnitOfWork uow, TransactionId txId);
}
