using Veltrix.Domain.Model.Players;
using Veltrix.Sandbox;

namespace Veltrix.Persistence;

/// <summary>What the repository holds of a player: the snapshot, its version and the transactions stored after it, oldest first.</summary>
public sealed record PlayerDataForRestore(PlayerDataVersion Version, PlayerSnapshot Snapshot, IReadOnlyList<Transaction> Transactions);
