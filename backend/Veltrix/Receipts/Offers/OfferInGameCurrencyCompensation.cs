/*
 * Replaces an offer's content with an amount of in-game currency. Read turns two catalog
 * attributes into a compensation, none or errors, and Grant later pays the amount into the
 * player's wallet. The amount and currency are fixed at construction, which lets the buy result be
 * built once and returned by each grant.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Wallets;
using static Veltrix.Receipts.Offers.OfferConstants.Blueprint;

namespace Veltrix.Receipts.Offers;

/// <summary>An amount of in-game currency granted instead of the content; every grant hands out the same result.</summary>
public sealed class OfferInGameCurrencyCompensation : IOfferCompensation, IEquatable<OfferInGameCurrencyCompensation>
{
    /// <summary>
    /// Shared by all grants of this instance, and so across the players whose offers use the same
    /// description.
    /// </summary>
    private readonly OfferContentCompensatedWithInGameCurrency _result;

    public OfferInGameCurrencyCompensation(int amount, Currency currency)
    {
        Amount = Ensure.Positive(amount, nameof(amount));
        Currency = Ensure.NotNull(currency, nameof(currency));
        _result = new OfferContentCompensatedWithInGameCurrency(amount, currency);
    }

    public int Amount { get; }

    /// <summary>
    /// Inside this class the simple name serves both as this property and as the type, which is why
    /// Currency.ValueOf in the static Read still compiles.
    /// </summary>
    public Currency Currency { get; }

    /// <summary>"compensation/amount" and "compensation/currency", both or neither; none when neither is set.</summary>
    public static Validated<Option<OfferInGameCurrencyCompensation>> Read(IReadonlyBundle attributes, IErrorLocation location)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        var errors = new List<ValidationError>();
        var amount = OfferReads.Collect(Veltrix.Validation.Extensions.ShouldHasAttribute(attributes, CompensationAmount, location).AsInt().GetOptional(), errors);
        var currencyName = OfferReads.OptionalText(attributes, CompensationCurrency, location, errors);
        // A blank name is no currency; it would otherwise fail as an argument error.
        if (currencyName.TryGetValue(out var blank) && string.IsNullOrWhiteSpace(blank))
            errors.Add(new ValidationError(CompensationCurrency.Value, "Value required", location));
        // Must come before the absence tests: a failed read leaves a default placeholder, which
        // must not be taken for an attribute that was not set.
        if (errors.Count > 0)
            return errors;

        if (amount.IsEmpty && currencyName.IsEmpty)
            return Option<OfferInGameCurrencyCompensation>.None;
        // Exactly one of the two is present here, since the case of neither has returned above.
        // With an amount of 50 and no currency, the error names the amount's path as the one
        // found.
        if (amount.IsEmpty || currencyName.IsEmpty)
        {
            var present = amount.IsExists ? CompensationAmount : CompensationCurrency;
            return Validated<Option<OfferInGameCurrencyCompensation>>.Fail(
                "compensation",
                "Compensation attributes should be both set or unset, " + "but only one was found: '" + present.Value + "'",
                location);
        }

        // Rejects 0 and negative amounts as a catalog error with a location, before the
        // constructor applies its own positive check.
        if (amount.Value < 1)
            return Validated<Option<OfferInGameCurrencyCompensation>>.Fail(CompensationAmount.Value, "Compensation should be a positive value.", location);
        return Option.Some(new OfferInGameCurrencyCompensation(amount.Value, Currency.ValueOf(currencyName.Value)));
    }

    public IOfferBuyResult Grant(OfferProcessingContext context, CurrencySource currencySource, IResourceMovementAnalyticsAction? resourceMovement)
    {
        ArgumentNullException.ThrowIfNull(context);
        // The wallet is credited before the result is returned, so if the grant throws, the caller
        // gets no compensation result.
        context.Wallet.GetRawWallet().Grant(Amount, Currency, currencySource, resourceMovement);
        return _result;
    }

    public bool Equals(OfferInGameCurrencyCompensation? other) => other is not null && Amount == other.Amount && Currency == other.Currency;

    public override bool Equals(object? obj) => obj is OfferInGameCurrencyCompensation other && Equals(other);

    /// <summary>
    /// Uses the same two fields as Equals, so equal compensations share a hash; overflow in the
    /// multiplication wraps.
    /// </summary>
    public override int GetHashCode() => Currency.GetHashCode() ^ unchecked(Amount * 397);
}
