using Veltrix.Common;
using Veltrix.Domain.Model.Players;
using Veltrix.Gateway.Client.Domain.Model.Purchases;

namespace Veltrix.Sandbox;

/// <summary>A store receipt the server took: the player after its purchases, and the purchases in the server's order.</summary>
public sealed class SandboxHandleReceiptResult
{
    public readonly PlayerSnapshotVersioned Player;

    public readonly IReadOnlyCollection<IPurchaseTransaction> Purchases;

    public SandboxHandleReceiptResult(PlayerSnapshotVersioned player, IEnumerable<IPurchaseTransaction> purchases)
    {
        Player = Ensure.NotNull(player, nameof(player));
        Purchases = [.. Ensure.NotNull(purchases, nameof(purchases))];
    }
}
