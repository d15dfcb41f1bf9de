using Veltrix.Domain.Model;

namespace Veltrix.Sandbox;

/// <summary>What a command handler's <c>Handle</c> receives first: the player, catalog, time, transaction and random source of the command.</summary>
public interface ICommandContext : IPlayerBoundContext, ICatalogBoundContext, ITimeBoundContext, ITransactionBoundContext, IRandomBoundContext
{
}
