using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using static Veltrix.Receipts.Offers.OfferConstants.Blueprint;

namespace Veltrix.Receipts.Offers;

/// <summary>
/// A store product whose SKU the backend picks per player from the pool entries carrying <see cref="SkuTag"/> and
/// writes into the player's offer item.
/// </summary>
public sealed class SkuPoolPriceDescription : IPriceDescription
{
    public SkuPoolPriceDescription(SkuPool skuPool, Tag skuTag, string dollarPrice, int priceDiscountPercent, int offerDiscountPercent)
    {
        SkuPool = Ensure.NotNull(skuPool, nameof(skuPool));
        SkuTag = Ensure.NotNull(skuTag, nameof(skuTag));
        DollarPrice = Ensure.NotNull(dollarPrice, nameof(dollarPrice));
        PriceDiscountPercent = priceDiscountPercent;
        OfferDiscountPercent = offerDiscountPercent;
    }

    public SkuPool SkuPool { get; }

    public Tag SkuTag { get; }

    public string DollarPrice { get; }

    public int PriceDiscountPercent { get; }

    public int OfferDiscountPercent { get; }

    /// <summary>"sku_tag" and "dollar_price" with the two percents; none when either text is absent.</summary>
    public static Validated<Option<SkuPoolPriceDescription>> Parse(IReadonlyBundle offerAttributes, IErrorLocation location, SkuPool skuPool)
    {
        ArgumentNullException.ThrowIfNull(offerAttributes);
        ArgumentNullException.ThrowIfNull(skuPool);
        var errors = new List<ValidationError>();
        var skuTag = OfferReads.OptionalText(offerAttributes, OfferConstants.Blueprint.SkuTag, location, errors);
        var dollarPrice = OfferReads.OptionalText(offerAttributes, DollarPriceAttr, location, errors);
        var priceDiscount = OfferReads.Percent(offerAttributes, PriceDiscountPercentAttr, location, errors);
        var offerDiscount = OfferReads.Percent(offerAttributes, OfferDiscountPercentAttr, location, errors);
        if (errors.Count > 0)
            return errors;
        if (!skuTag.TryGetValue(out var tagText) || !dollarPrice.TryGetValue(out var dollars))
            return Option<SkuPoolPriceDescription>.None;
        // A blank text names no tag, so no entry carries it.
        var tag = string.IsNullOrWhiteSpace(tagText) ? null : Domain.Model.Tag.ValueOf(tagText);
        if (tag is null || !skuPool.HasSku(tag))
        {
            return Validated<Option<SkuPoolPriceDescription>>.Fail(
                OfferConstants.Blueprint.SkuTag.Value,
                string.Format(CultureInfo.InvariantCulture, "Sku with tag '{0}' not exist in sku pool", tag?.Value ?? tagText),
                location);
        }

        return Option.Some(new SkuPoolPriceDescription(skuPool, tag, dollars, priceDiscount, offerDiscount));
    }

    /// <summary>An in-app price of the SKU in the offer's item, made anew on every call.</summary>
    public IOfferPrice GetPrice(IOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        if (!ItemSku(offer).TryGetValue(out var sku))
        {
            throw new VeltrixException(
                string.Format(CultureInfo.InvariantCulture, "Backed item of offer {0} doesn't have '{1}' attribute", offer, OfferConstants.Item.Sku.Value),
                untracked: false);
        }

        return new OfferInAppPrice(sku, DollarPrice, PriceDiscountPercent, OfferDiscountPercent);
    }

    /// <summary>The SKU in the offer's item while the offer is active; none otherwise.</summary>
    public Option<string> GetSku(IOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        return offer.IsActive ? ItemSku(offer) : Option<string>.None;
    }

    private static Option<string> ItemSku(IOffer offer) =>
        offer.BackedBundle.GetOptional(OfferConstants.Item.Sku).FlatMap(static value => value is BundleStringValue ? Option.Some(value.AsString()) : Option<string>.None);
}
