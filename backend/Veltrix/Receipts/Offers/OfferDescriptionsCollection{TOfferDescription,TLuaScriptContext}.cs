/*
 * Builds the checked set of offers and groups from a catalog, or returns the errors found on the
 * way. CollectFrom parses the SKU pool first, then the tagged loot boxes, the tagged item
 * blueprints and last the group blueprints, whose parser is given the offers gathered before it.
 * Parsed offers pass through the caller's map, so the collection can hold a derived description
 * type. The loops and the two SKU checks share one error list, and a single entry in it turns the
 * whole result into a failure.
 */
using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Lua;
using Veltrix.Receipts.Offers.Group;

namespace Veltrix.Receipts.Offers;

/// <summary>
/// All offers and offer groups of one catalog version, checked against each other: the complete set or the complete
/// list of errors.
/// </summary>
public sealed class OfferDescriptionsCollection<TOfferDescription, TLuaScriptContext>
    where TOfferDescription : IOfferDescription
{
    /// <summary>
    /// Checks the lists for null and nothing more. The duplicate, pool and group checks run in
    /// CollectFrom, so a direct caller has to bring lists that already satisfy them.
    /// </summary>
    public OfferDescriptionsCollection(IReadOnlyList<TOfferDescription> all, IReadOnlyList<IOfferGroupDescription> groups)
    {
        All = Ensure.NotNull(all, nameof(all));
        Groups = Ensure.NotNull(groups, nameof(groups));
    }

    /// <summary>Loot-box offers first, then item-blueprint offers, each in catalog order.</summary>
    public IReadOnlyList<TOfferDescription> All { get; }

    /// <summary>The groups that parsed and share no offer with an earlier group, in catalog order.</summary>
    public IReadOnlyList<IOfferGroupDescription> Groups { get; }

    public static Validated<OfferDescriptionsCollection<TOfferDescription, TLuaScriptContext>> CollectFrom(
        ICatalog catalog,
        Func<OfferDescription<TLuaScriptContext>, Validated<TOfferDescription>> map,
        Func<Option<Price>, IReadonlyBundle, IErrorLocation, Validated<Option<IOfferPrice>>>? customPrice,
        Func<IReadonlyBundle, IErrorLocation, Validated<Option<IOfferCompensation>>>? customCompensation,
        Func<Currency, bool>? isAllowedInGameCurrency,
        Option<TimeSpan> defaultDuration,
        string luaScriptContextName,
        Option<TLuaScriptContext> luaValidationContext)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        ArgumentNullException.ThrowIfNull(map);
        var pool = SkuPool.Parse(catalog);
        // The offer parsers and the last SKU check need a pool, so a pool that fails ends the run
        // here and its errors are reported alone.
        if (pool.IsFail)
            return Validated<OfferDescriptionsCollection<TOfferDescription, TLuaScriptContext>>.Fail(pool.Errors);
        var skuPool = pool.Value;

        var errors = new List<ValidationError>();
        var offers = new List<TOfferDescription>();
        var groups = new List<IOfferGroupDescription>();
        // One session serves the parses of both offer loops. Without a validation context none is
        // taken and the parsers get the default value.
        var session = luaValidationContext.IsExists ? LuaScriptSession.Get() : default;
        try
        {
            foreach (var lootBox in catalog.LootBoxes)
            {
                if (!lootBox.HasTag(OfferConstants.Blueprint.Tag))
                    continue;
                Add(OfferDescriptionParser.Parse(
                    lootBox,
                    skuPool,
                    customPrice,
                    customCompensation,
                    isAllowedInGameCurrency,
                    defaultDuration,
                    session,
                    luaScriptContextName,
                    luaValidationContext));
            }

            foreach (var blueprint in catalog.ItemBlueprints)
            {
                if (!blueprint.HasTag(OfferConstants.Blueprint.Tag))
                    continue;
                Add(OfferDescriptionParser.Parse(
                    blueprint,
                    skuPool,
                    customPrice,
                    customCompensation,
                    isAllowedInGameCurrency,
                    defaultDuration,
                    session,
                    luaScriptContextName,
                    luaValidationContext,
                    catalog.FindLootBox));
            }

            // This needs its own pass after both offer loops: the group parser reads the offers
            // list, and a group handled inside the loop above would miss offers whose blueprints
            // come later. An offer that failed to parse or map is missing from that list too.
            foreach (var blueprint in catalog.ItemBlueprints)
            {
                if (!blueprint.HasTag(OfferConstants.Blueprint.Group.Tag))
                    continue;
                var group = OfferGroupDescriptionParser.Parse(blueprint, offers);
                if (group.IsFail)
                {
                    errors.AddRange(group.Errors);
                    continue;
                }

                // An overlapping group is left out, yet the loop goes on, so one run can report
                // clashes of several groups. The errors added here still fail the whole result.
                if (ValidateOfferGroupsIntersections(group.Value, groups, blueprint, errors))
                    groups.Add(group.Value);
            }
        }
        finally
        {
            // Tests the same flag as the line that took the session, so just a taken session is
            // released, also when a parser or the caller's map throws.
            if (luaValidationContext.IsExists)
                session.Dispose();
        }

        ValidatedSkuDuplicates(offers, errors);
        ValidateThatSkuInPoolIsNotUsedInOffers(offers, skuPool, errors);
        if (errors.Count > 0)
            return errors;
        return new OfferDescriptionsCollection<TOfferDescription, TLuaScriptContext>(offers, groups);

        // Sorts one parse result into the shared lists. The map runs only on a successful parse,
        // and when it fails its errors are kept and no offer is added.
        void Add(Validated<OfferDescription<TLuaScriptContext>> parsed)
        {
            if (parsed.IsFail)
            {
                errors.AddRange(parsed.Errors);
                return;
            }

            var mapped = map(parsed.Value);
            if (mapped.IsFail)
                errors.AddRange(mapped.Errors);
            else
                offers.Add(mapped.Value);
        }
    }

    /// <summary>
    /// The first offer with a SKU passes and each repeat adds one error: "gem.1", "GEM.1" and
    /// "gem.1" give two, because letter case is ignored. Offers without a fixed SKU yield null and
    /// are skipped.
    /// </summary>
    private static void ValidatedSkuDuplicates(List<TOfferDescription> offers, List<ValidationError> errors)
    {
        var skus = new HashSet<string>(StringComparer.InvariantCultureIgnoreCase);
        foreach (var offer in offers)
        {
            if (FixedSku(offer) is { } sku && !skus.Add(sku))
                errors.Add(new ValidationError("sku", "Sku '" + sku + "' duplicated in several offers"));
        }
    }

    private static void ValidateThatSkuInPoolIsNotUsedInOffers(List<TOfferDescription> offers, SkuPool skuPool, List<ValidationError> errors)
    {
        foreach (var offer in offers)
        {
            if (FixedSku(offer) is { } sku && skuPool.Contains(sku))
            {
                errors.Add(new ValidationError(
                    "Id/Name",
                    string.Format(CultureInfo.InvariantCulture, "Sku {0} can't be used in sku pool, because it used in offer '{1}'", sku, offer.Id.Value)));
            }
        }
    }

    /// <returns>True when the new group shares no offer with an accepted one.</returns>
    private static bool ValidateOfferGroupsIntersections(
        IOfferGroupDescription offerGroupDescription,
        List<IOfferGroupDescription> offerGroups,
        IErrorLocation location,
        List<ValidationError> errors)
    {
        // Suppose group A with offers x and y is accepted and group B takes y and z. The loop
        // finds y in both, adds one error and returns false. B is then not in the accepted list,
        // so a later group with only z does not clash with it.
        var disjoint = true;
        foreach (var accepted in offerGroups)
        {
            foreach (var offerId in accepted.Filter.Offers)
            {
                if (!offerGroupDescription.Filter.IsInPool(offerId))
                    continue;
                disjoint = false;
                errors.Add(new ValidationError(
                    "filter/tags",
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "Offer {0} is in both {1} and {2} groups. " + "Offer must belong to one group only.",
                        offerId.Value,
                        accepted.Id.Value,
                        offerGroupDescription.Id.Value),
                    location));
            }
        }

        return disjoint;
    }

    // The SKU of a fixed in-app price; other price kinds take no part in the SKU checks.
    private static string? FixedSku(TOfferDescription offer) =>
        offer.PriceDescription is StaticPriceDescription { Price: OfferInAppPrice inApp } ? inApp.Sku : null;
}
