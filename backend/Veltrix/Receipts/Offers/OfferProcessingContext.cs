using Veltrix.Common;
using Veltrix.Domain.Model;

namespace Veltrix.Receipts.Offers;

/// <summary>The offer and the player's providers, handed to a price's withdrawal and a compensation's grant.</summary>
public sealed class OfferProcessingContext
{
    public OfferProcessingContext(IOffer offer, IProfileProvider profile, IInventoryProvider inventory, IWalletProvider wallet)
    {
        Offer = Ensure.NotNull(offer, nameof(offer));
        Profile = Ensure.NotNull(profile, nameof(profile));
        Inventory = Ensure.NotNull(inventory, nameof(inventory));
        Wallet = Ensure.NotNull(wallet, nameof(wallet));
    }

    public IOffer Offer { get; }

    public IProfileProvider Profile { get; }

    public IInventoryProvider Inventory { get; }

    public IWalletProvider Wallet { get; }
}
