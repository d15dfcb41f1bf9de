/*
 * Models an offer price that is paid in the platform store under a fixed SKU, and reads it from
 * catalog attributes. ReadFrom collects the errors of its four reads and builds a price only when
 * both texts are present. The instance is immutable and compares by value.
 * OfferDescriptionsCollection takes the SKU from here for its duplicate and pool checks.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model.Bundles;
using static Veltrix.Receipts.Offers.OfferConstants.Blueprint;

namespace Veltrix.Receipts.Offers;

/// <summary>A store product of fixed SKU; paid through the store and its receipt, so withdrawing takes nothing.</summary>
public sealed class OfferInAppPrice : IOfferPrice, IEquatable<OfferInAppPrice>
{
    /// <summary>
    /// The percents are stored as given, with no range check here or in ReadFrom.
    /// </summary>
    public OfferInAppPrice(string sku, string dollarPrice, int priceDiscountPercent, int offerDiscountPercent)
    {
        Sku = Ensure.NotNull(sku, nameof(sku));
        DollarPrice = Ensure.NotNull(dollarPrice, nameof(dollarPrice));
        PriceDiscountPercent = priceDiscountPercent;
        OfferDiscountPercent = offerDiscountPercent;
    }

    public string Sku { get; }

    /// <summary>The store price in dollars, as the catalog has it.</summary>
    public string DollarPrice { get; }

    public int PriceDiscountPercent { get; }

    public int OfferDiscountPercent { get; }

    /// <summary>
    /// Always holds a value, unlike the in-game currency price, which has no SKU.
    /// </summary>
    public Option<string> SkuValue => Option.Some(Sku);

    /// <summary>"sku" and "dollar_price" with the two percents; none when either text is absent.</summary>
    public static Validated<Option<OfferInAppPrice>> ReadFrom(IReadonlyBundle attributes, IErrorLocation location)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        var errors = new List<ValidationError>();
        var dollarPrice = OfferReads.OptionalText(attributes, DollarPriceAttr, location, errors);
        var sku = OfferReads.OptionalText(attributes, SkuAttr, location, errors);
        var priceDiscount = OfferReads.Percent(attributes, PriceDiscountPercentAttr, location, errors);
        var offerDiscount = OfferReads.Percent(attributes, OfferDiscountPercentAttr, location, errors);
        // Errors are tested before absence, so a percent that fails to read is reported even when
        // the offer has no SKU.
        if (errors.Count > 0)
            return errors;
        // A SKU without a dollar price, or the reverse, gives none and no error, so the caller
        // can't tell a half-filled price from a missing one by this result.
        if (!sku.TryGetValue(out var skuText) || !dollarPrice.TryGetValue(out var dollars))
            return Option<OfferInAppPrice>.None;
        return Option.Some(new OfferInAppPrice(skuText, dollars, priceDiscount, offerDiscount));
    }

    public bool Withdraw(OfferProcessingContext context, IResourceMovementAnalyticsAction? resourceMovement) => true;

    /// <summary>
    /// The SKU is compared with letter case here, so "Gold" and "gold" are different prices, while
    /// the duplicate check in OfferDescriptionsCollection treats them as the same SKU.
    /// </summary>
    public bool Equals(OfferInAppPrice? other) =>
        other is not null
        && string.Equals(Sku, other.Sku, StringComparison.Ordinal)
        && string.Equals(DollarPrice, other.DollarPrice, StringComparison.Ordinal)
        && PriceDiscountPercent == other.PriceDiscountPercent
        && OfferDiscountPercent == other.OfferDiscountPercent;

    public override bool Equals(object? obj) => obj is OfferInAppPrice other && Equals(other);

    /// <summary>
    /// Hashes the four fields that Equals compares, with the same ordinal rule for the texts, so
    /// equal prices get equal hashes. The multiplications may overflow and simply wrap.
    /// </summary>
    public override int GetHashCode()
    {
        unchecked
        {
            var hash = Sku.GetHashCode(StringComparison.Ordinal);
            hash = (hash * 397) ^ DollarPrice.GetHashCode(StringComparison.Ordinal);
            hash = (hash * 397) ^ PriceDiscountPercent;
            return (hash * 397) ^ OfferDiscountPercent;
        }
    }

    public override string ToString() => "InAppPrice(sku=" + Sku + ", dollar_price=" + DollarPrice + ")";
}
