/*
 * Models an offer price paid from the player's wallet in in-game currency. ReadFrom takes a price
 * the catalog has already parsed, adds the two percents from the attributes and lets the caller's
 * predicate accept or refuse the currency. Withdraw later takes the stored amount from the wallet
 * in the processing context.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using static Veltrix.Receipts.Offers.OfferConstants.Blueprint;

namespace Veltrix.Receipts.Offers;

/// <summary>An amount of an in-game currency, withdrawn from the wallet whole: the percents are only shown.</summary>
public sealed class OfferInGameCurrencyPrice : IOfferPrice
{
    /// <summary>
    /// The amount is what the player pays, already final: with 80 and a discount of 20 percent,
    /// Withdraw takes 80, not 64.
    /// </summary>
    public OfferInGameCurrencyPrice(int amount, Currency currency, int priceDiscountPercent, int offerDiscountPercent)
    {
        Amount = Ensure.Positive(amount, nameof(amount));
        Currency = Ensure.NotNull(currency, nameof(currency));
        PriceDiscountPercent = priceDiscountPercent;
        OfferDiscountPercent = offerDiscountPercent;
    }

    public int Amount { get; }

    public Currency Currency { get; }

    public int PriceDiscountPercent { get; }

    public int OfferDiscountPercent { get; }

    /// <summary>
    /// No store product stands behind this price, so a search by SKU finds nothing through it.
    /// </summary>
    public Option<string> SkuValue => Option<string>.None;

    /// <summary>The catalog's own price with the two percents; none when <paramref name="isAllowedCurrency"/> refuses its currency.</summary>
    public static Validated<Option<OfferInGameCurrencyPrice>> ReadFrom(
        Price inGameCurrencyPrice,
        IReadonlyBundle attributes,
        IErrorLocation location,
        Func<Currency, bool> isAllowedCurrency)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        ArgumentNullException.ThrowIfNull(isAllowedCurrency);
        var errors = new List<ValidationError>();
        var priceDiscount = OfferReads.Percent(attributes, PriceDiscountPercentAttr, location, errors);
        var offerDiscount = OfferReads.Percent(attributes, OfferDiscountPercentAttr, location, errors);
        // An amount of 0 or less joins the percent errors, so one read reports them together and
        // the constructor's positive check is not reached.
        if (inGameCurrencyPrice.Amount < 1)
            errors.Add(new ValidationError(InGamePriceAmountAttr.Value, "Price amount should be positive value.", location));
        if (errors.Count > 0)
            return errors;
        // Asked only after the error test, so a bad amount or percent fails even for a currency
        // that would be refused. Refusal itself is no error: the result is a successful none.
        if (!isAllowedCurrency(inGameCurrencyPrice.Currency))
            return Option<OfferInGameCurrencyPrice>.None;
        return Option.Some(new OfferInGameCurrencyPrice(inGameCurrencyPrice.Amount, inGameCurrencyPrice.Currency, priceDiscount, offerDiscount));
    }

    /// <summary>Withdraws the amount; a short balance fails with the wallet's not-enough-funds error.</summary>
    public bool Withdraw(OfferProcessingContext context, IResourceMovementAnalyticsAction? resourceMovement)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Wallet.GetRawWallet().Withdraw(Amount, Currency, resourceMovement);
        // False is never returned here; a withdrawal that can't be made leaves by the wallet's
        // exception instead, so callers must not rely on the result alone.
        return true;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "InGamePrice({0} {1})", Amount, Currency.Name);
}
