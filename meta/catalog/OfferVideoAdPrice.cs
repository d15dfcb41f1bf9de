using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Receipts.Offers;

namespace Vantor.Meta.Model.Catalog;

/// <summary>
/// An offer paid by watching a number of video ads. The views of the current activation are counted in the offer
/// item's attributes, so the price object itself holds nothing of a player.
/// </summary>
public sealed class OfferVideoAdPrice : IOfferPrice, IEquatable<OfferVideoAdPrice>
{
    public static readonly BundlePath ViewsCountAttr = "video_ad/view_count";

    public OfferVideoAdPrice(int viewsCount) => ViewsCount = Ensure.Positive(viewsCount, nameof(viewsCount));

    /// <summary>How many ads pay the offer; at least 1.</summary>
    public int ViewsCount { get; }

    public Option<string> SkuValue => Option<string>.None;

    /// <summary>
    /// The price of an offer's catalog price in "video-ad"; none for no price or another currency, which the offer
    /// library's own price kinds read.
    /// </summary>
    public static Validated<Option<IOfferPrice>> ReadFrom(Option<Price> price, IErrorLocation location)
    {
        if (!price.TryGetValue(out var value) || !value.Currency.Equals(OfferConstants.Currency.VideoAd))
            return Option<IOfferPrice>.None;
        if (value.Amount < 1)
            return Validated<Option<IOfferPrice>>.Fail(OfferConstants.Blueprint.InGamePriceAmountAttr.Value, "Price amount should be positive value.", location);
        return Option.Some<IOfferPrice>(new OfferVideoAdPrice(value.Amount));
    }

    /// <summary>The ads watched in the current activation; 0 when none was counted.</summary>
    public static int GetViewsCount(IBundleAttributeProvider attributes)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        return attributes.GetOptional(ViewsCountAttr).TryGetValue(out var value) && value is BundleIntValue ? value.AsInt() : 0;
    }

    /// <summary>The ads still to watch for an offer of this price.</summary>
    public int MissingViewsCount(IOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        Ensure.That(Equals(offer.Price), nameof(offer), "Specified offer price does not correspond to checked price.");
        return Math.Max(0, ViewsCount - GetViewsCount(offer.BackedBundle));
    }

    /// <summary>Counts one view; paid once the views reach the count, after which nothing more is counted.</summary>
    public bool Withdraw(OfferProcessingContext context, IResourceMovementAnalyticsAction? resourceMovement)
    {
        ArgumentNullException.ThrowIfNull(context);
        var bundle = context.Offer.BackedBundle;
        var views = GetViewsCount(bundle);
        if (views >= ViewsCount)
            return true;
        bundle.Set(ViewsCountAttr, views + 1);
        return views + 1 >= ViewsCount;
    }

    /// <summary>A new activation is paid from the first view again.</summary>
    public void OnActivate(OfferProcessingContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Offer.BackedBundle.Set(ViewsCountAttr, 0);
    }

    public bool IsRestrictsActivation(OfferProcessingContext context) => false;

    public bool Equals(OfferVideoAdPrice? other) => other is not null && ViewsCount == other.ViewsCount;

    public override bool Equals(object? obj) => obj is OfferVideoAdPrice other && Equals(other);

    public override int GetHashCode() => ViewsCount;

    public override string ToString() => "VideoAdPrice(views=" + ViewsCount + ")";
}
