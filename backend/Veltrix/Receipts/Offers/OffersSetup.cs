using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Receipts.Offers;

/// <summary>Process-wide defaults of the player offers; nothing here assigns them (tests switch the time points), so they keep their initial values.</summary>
public static class OffersSetup
{
#pragma warning disable CS0649, IDE0044 // Never assigned here: the defaults below stand.
    private static CurrencySource? _currencySource;
    private static ILootBoxOpenResolver? _lootBoxOpenResolver;
#pragma warning restore CS0649, IDE0044

    /// <summary>Whether the offer history writes the time of each action besides its count.</summary>
    public static bool TrackHistoryTimePoints { get; internal set; }

    /// <summary>The source under which a purchase grants currency when it is given none: <see cref="CurrencySource.Paid"/>.</summary>
    public static CurrencySource CurrencySource => _currencySource ?? CurrencySource.Paid;

    /// <summary>The resolver of a content opening when a purchase is given none; none, so the inventory's default applies.</summary>
    public static ILootBoxOpenResolver? OpenResolver => _lootBoxOpenResolver;
}
