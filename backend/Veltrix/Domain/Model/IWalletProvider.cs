using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Domain.Model;

/// <summary>Whatever hands out the player's current wallet view.</summary>
public interface IWalletProvider
{
    WalletUnion GetRawWallet();
}
