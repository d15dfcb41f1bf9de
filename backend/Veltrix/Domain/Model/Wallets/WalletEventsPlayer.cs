using Veltrix.Infrastructure.Events;

namespace Veltrix.Domain.Model.Wallets;

/// <summary>Restores wallets that are only replayed: their grants and withdrawals fail with "No operation".</summary>
public static class WalletEventsPlayer
{
    public static Wallet Restore(EventPath parentPath, WalletSnapshot snapshot) =>
        Wallet.Restore(NullOperationContext.Instance, parentPath, snapshot);
}
