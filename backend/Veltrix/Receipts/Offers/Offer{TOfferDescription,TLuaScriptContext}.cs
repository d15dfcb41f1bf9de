using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Analytics;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Domain.Model.Wallets;

namespace Veltrix.Receipts.Offers;

/// <summary>
/// The player's side of one offer description. Everything it remembers lives in its inventory item's attributes
/// ("complete", "activated_at", the histories); the object itself holds only references. Not safe for concurrent use.
/// </summary>
public class Offer<TOfferDescription, TLuaScriptContext> : IOffer
    where TOfferDescription : IOfferDescription<TLuaScriptContext>
{
    private readonly OfferProcessingContext _processingContext;
    private readonly TOfferDescription _description;
    private readonly BundleUnion _backedBundle;
    private IOffersCollection? _allOffers;

    public Offer(IProfileProvider profile, IInventoryProvider inventory, IWalletProvider wallet, TOfferDescription description, BundleUnion backedBundle)
    {
        _description = description ?? throw new ArgumentNullException(nameof(description));
        _backedBundle = Ensure.NotNull(backedBundle, nameof(backedBundle));
        _processingContext = new OfferProcessingContext(this, profile, inventory, wallet);
        ActivationsHistory = new OfferHistory("activate", backedBundle);
        BuyHistory = new OfferHistory("buy", backedBundle);
    }

    public OfferHistory ActivationsHistory { get; }

    public OfferHistory BuyHistory { get; }

    public ProductId Id => _description.Id;

    public TOfferDescription Description => _description;

    /// <summary>A fresh price of the description for this offer on every read.</summary>
    public IOfferPrice Price => _description.PriceDescription.GetPrice(this);

    public Option<string> Sku => _description.PriceDescription.GetSku(this);

    /// <summary>The tags of the content loot box.</summary>
    public IReadOnlyCollection<Tag> Tags => _description.Container.Tags;

    public bool IsCompleted
    {
        get => _backedBundle.GetOptional(OfferConstants.Item.CompleteAttr).TryGetValue(out var complete) && complete is BundleBoolValue && complete.AsBool();
        set => _backedBundle.Set(OfferConstants.Item.CompleteAttr, value);
    }

    public Option<DateTimeOffset> ActivatedAt =>
        _backedBundle.GetOptional(OfferConstants.Item.ActivatedAtAttr).TryGetValue(out var at) && at is BundleDateTimeOffsetValue
            ? Option.Some(at.AsDateTime())
            : Option<DateTimeOffset>.None;

    /// <summary>Activated and not completed; neither the clock nor the activation window is looked at.</summary>
    public bool IsActive => !IsCompleted && ActivatedAt.IsExists;

    /// <summary>The end of the sale, its activation plus the description's duration; none for an offer never activated or without a duration.</summary>
    public Option<DateTimeOffset> EndsAt =>
        ActivatedAt.TryGetValue(out var at) && _description.Duration.TryGetValue(out var duration) && duration <= DateTimeOffset.MaxValue - at
            ? Option.Some(at + duration)
            : Option<DateTimeOffset>.None;

    /// <summary>Whether the sale is over at the time given: a time-limited offer is sold only before its end.</summary>
    public bool HasEnded(DateTimeOffset now) => EndsAt.TryGetValue(out var end) && now >= end;

    public BundleUnion BackedBundle => _backedBundle;

    /// <summary>The collection the offer belongs to, once it was set.</summary>
    protected IOffersCollection? AllOffers => _allOffers;

    public void SetOffersCollection(IOffersCollection collection) => _allOffers = Ensure.NotNull(collection, nameof(collection));

    /// <summary>
    /// Withdraws the price, then grants the content, or the compensation when <see cref="IsCompensationRequired"/>
    /// says so, and marks the offer completed. A failure part-way is not rolled back here: on the backend the
    /// command's unit of work discards it.
    /// </summary>
    /// <returns>False, with no result, when the price could not be withdrawn.</returns>
    public bool Buy(
        out IOfferBuyResult? result,
        CurrencySource? currencySource = null,
        ILootBoxOpenResolver? resolver = null,
        IResourceMovementAnalyticsAction? resourceMovement = null,
        IResourceMovementAnalyticsAction? compensationResourceMovement = null)
    {
        if (!Price.Withdraw(_processingContext, resourceMovement))
        {
            result = null;
            return false;
        }

        var source = currencySource ?? OffersSetup.CurrencySource;
        if (IsCompensationRequired(_processingContext))
        {
            if (!_description.Compensation.TryGetValue(out var compensation))
            {
                throw new VeltrixException(
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "Value of {0} is true for offer {1}, but compensation is not configured",
                        nameof(IsCompensationRequired),
                        "Offer(id=" + Id.Value + ")"),
                    untracked: false);
            }

            result = compensation.Grant(_processingContext, source, compensationResourceMovement ?? resourceMovement);
            IsCompleted = true;
            BuyHistory.RegisterActionTime(DateTimeOffset.Now);
            return true;
        }

        var inventory = _processingContext.Inventory.GetRawInventory();
        var wallet = _processingContext.Wallet.GetRawWallet();
        var opened = inventory.OpenLootBox(_description.Container.Id, wallet, source, resolver ?? OffersSetup.OpenResolver, resourceMovement);
        IsCompleted = true;
        BuyHistory.RegisterActionTime(DateTimeOffset.Now);
        result = new OfferContentBought(opened);
        return true;
    }

    public override string ToString() => "Offer(id=" + Id.Value + ")";

    /// <summary>Whether the content is to be replaced by the compensation; never here.</summary>
    protected virtual bool IsCompensationRequired(OfferProcessingContext context) => false;
}
