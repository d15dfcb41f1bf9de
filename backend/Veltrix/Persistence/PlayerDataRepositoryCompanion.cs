using Veltrix.Common;
using Veltrix.Infrastructure;
using Veltrix.Sandbox;

namespace Veltrix.Persistence;

public static class PlayerDataRepositoryCompanion
{
    /// <summary>The transaction stored under the unit of work's own transaction id.</summary>
    public static Option<Transaction> FindAttachedTransaction(this IPlayerDataRepository repository, IUnitOfWork uow)
    {
        Ensure.NotNull(repository, nameof(repository));
        Ensure.NotNull(uow, nameof(uow));
        return repository.FindTransaction(uow, uow.TransactionId);
    }
}
