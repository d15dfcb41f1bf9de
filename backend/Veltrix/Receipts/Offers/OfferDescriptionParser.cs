/*
 * Turns a loot box or an item blueprint into an offer description. Both public Parse overloads
 * reduce their source to the same inputs (id, tags, optional price, attributes, optional content)
 * and pass them to the private Parse. That method calls GetPrice, GetCompensation and the
 * attribute readers in turn, collects their errors in one list, and builds the description only if
 * the list stays empty. Bad catalog data comes back as a failed Validated, while null sources and
 * blank context names throw. The class keeps no state; the Lua session and the optional validation
 * context are passed down to the script checks.
 */
using Veltrix.Common;
using Veltrix.Common.Validation;
using Validate = Veltrix.Domain.Validate;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.Purchases;
using Veltrix.Lua;
using Veltrix.Validation;
using Keys = Veltrix.Receipts.Offers.OfferConstants.Blueprint;

namespace Veltrix.Receipts.Offers;

/// <summary>
/// Reads one catalog offer, a loot box or an item blueprint tagged "offer", into a description, gathering every
/// problem of the offer before giving up; with a validation context its scripts are test-run once on the given session.
/// </summary>
public static class OfferDescriptionParser
{
    /// <summary>
    /// The loot box is both the source of the attributes and the content being sold, so the "Offer
    /// has no content" error cannot arise on this path.
    /// </summary>
    public static Validated<OfferDescription<TLuaScriptContext>> Parse<TLuaScriptContext>(
        LootBox lootBox,
        SkuPool skuPool,
        Func<Option<Price>, IReadonlyBundle, IErrorLocation, Validated<Option<IOfferPrice>>>? customPrice,
        Func<IReadonlyBundle, IErrorLocation, Validated<Option<IOfferCompensation>>>? customCompensation,
        Func<Currency, bool>? isAllowedInGameCurrency,
        Option<TimeSpan> defaultDuration,
        LuaScriptSession luaSession,
        string luaScriptContextName,
        Option<TLuaScriptContext> luaValidationContext)
    {
        ArgumentNullException.ThrowIfNull(lootBox);
        Ensure.NotBlank(luaScriptContextName, nameof(luaScriptContextName));
        return Parse(
            ProductId.ValueOf(lootBox.Id.Value),
            lootBox.Tags,
            lootBox.Price,
            OfferUtils.GetOfferAttributes(lootBox),
            Option.Some(lootBox),
            skuPool,
            customPrice,
            customCompensation,
            isAllowedInGameCurrency,
            defaultDuration,
            luaSession,
            luaScriptContextName,
            luaValidationContext,
            new CustomErrorLocation("loot_box_id=" + lootBox.Id.Value));
    }

    /// <summary>
    /// Unlike a loot box, a blueprint only names its content, so the loot box is looked up through
    /// lootBoxProvider. An id the provider does not know ends as the same "Offer has no content"
    /// error as a missing one.
    /// </summary>
    public static Validated<OfferDescription<TLuaScriptContext>> Parse<TLuaScriptContext>(
        ItemBlueprint itemBlueprint,
        SkuPool skuPool,
        Func<Option<Price>, IReadonlyBundle, IErrorLocation, Validated<Option<IOfferPrice>>>? customPrice,
        Func<IReadonlyBundle, IErrorLocation, Validated<Option<IOfferCompensation>>>? customCompensation,
        Func<Currency, bool>? isAllowedInGameCurrency,
        Option<TimeSpan> defaultDuration,
        LuaScriptSession luaSession,
        string luaScriptContextName,
        Option<TLuaScriptContext> luaValidationContext,
        Func<LootBoxId, Option<LootBox>> lootBoxProvider)
    {
        ArgumentNullException.ThrowIfNull(itemBlueprint);
        Ensure.NotBlank(luaScriptContextName, nameof(luaScriptContextName));
        ArgumentNullException.ThrowIfNull(lootBoxProvider);
        var location = new CustomErrorLocation("item_blueprint_id=" + itemBlueprint.Id.Value);
        // Holds only the errors of reading the content id, because the private Parse starts a list
        // of its own; the two are joined at the end.
        var errors = new List<ValidationError>();
        var contentId = OfferReads.OptionalText(OfferReads.OwnAttributes(itemBlueprint), OfferConstants.ContentIdAttr, location, errors);
        // A blank text names no loot box, so the offer has no content.
        var content = contentId.TryGetValue(out var id) && !string.IsNullOrWhiteSpace(id)
            ? lootBoxProvider(LootBoxId.ValueOf(id))
            : Option<LootBox>.None;
        // Only the first price counts. With prices of 100 gold and 5 gems, in that order, the gems
        // are ignored; with no prices, the in-game step of GetPrice is skipped.
        var prices = itemBlueprint.Prices.Values;
        var parsed = Parse(
            ProductId.ValueOf(itemBlueprint.Id.Value),
            itemBlueprint.Tags,
            prices.Count > 0 ? Option.Some(prices[0]) : Option<Price>.None,
            OfferReads.OwnAttributes(itemBlueprint),
            content,
            skuPool,
            customPrice,
            customCompensation,
            isAllowedInGameCurrency,
            defaultDuration,
            luaSession,
            luaScriptContextName,
            luaValidationContext,
            location);
        // A content id error fails the whole offer even when the rest parsed well, so the parsed
        // description is then dropped. Content id errors come first in the result, followed by
        // those of the inner parse.
        if (errors.Count == 0)
            return parsed;
        if (parsed.IsFail)
            errors.AddRange(parsed.Errors);
        return errors;
    }

    /// <summary>The first price kind that applies: the custom reader, an in-app price, a SKU-pool price, then an allowed in-game price.</summary>
    public static Validated<IPriceDescription> GetPrice(
        Option<Price> inGameCurrencyPrice,
        IReadonlyBundle attributes,
        IErrorLocation location,
        SkuPool skuPool,
        Func<Option<Price>, IReadonlyBundle, IErrorLocation, Validated<Option<IOfferPrice>>>? customPriceProvider,
        Func<Currency, bool>? isAllowedInGameCurrency)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        ArgumentNullException.ThrowIfNull(skuPool);
        // A custom reader has three outcomes: a failure ends the search, a price wins over the
        // built-in kinds, and a success holding no price means the reader does not apply, so the
        // search goes on.
        if (customPriceProvider is not null)
        {
            var custom = customPriceProvider(inGameCurrencyPrice, attributes, location);
            if (custom.IsFail)
                return Validated<IPriceDescription>.Fail(custom.Errors);
            if (custom.Value.TryGetValue(out var price))
                return new StaticPriceDescription(price);
        }

        // The in-app and pool prices are both read before either is used, since the clash check
        // below needs to know whether both exist. A failure in the first returns at once, so the
        // pool's errors are not reported with it.
        var inApp = OfferInAppPrice.ReadFrom(attributes, location);
        if (inApp.IsFail)
            return Validated<IPriceDescription>.Fail(inApp.Errors);
        var pool = SkuPoolPriceDescription.Parse(attributes, location, skuPool);
        if (pool.IsFail)
            return Validated<IPriceDescription>.Fail(pool.Errors);
        if (inApp.Value.IsExists && pool.Value.IsExists)
        {
            return Validated<IPriceDescription>.Fail(
                Keys.SkuAttr.Value + ", " + Keys.SkuTag.Value,
                "Attributes cannot be used together",
                location);
        }

        // An in-app price is already complete and needs a wrapper to serve as a description; the
        // pool result is a price description itself and is returned directly.
        if (inApp.Value.TryGetValue(out var inAppPrice))
            return new StaticPriceDescription(inAppPrice);
        if (pool.Value.TryGetValue(out var poolPrice))
            return poolPrice;

        // Reached only when no store price was found, so an offer with both a SKU and a price of
        // 100 gold is sold by its SKU. A null isAllowedInGameCurrency turns in-game prices off
        // altogether.
        if (isAllowedInGameCurrency is not null && inGameCurrencyPrice.TryGetValue(out var candidate))
        {
            var inGame = OfferInGameCurrencyPrice.ReadFrom(candidate, attributes, location, isAllowedInGameCurrency);
            if (inGame.IsFail)
                return Validated<IPriceDescription>.Fail(inGame.Errors);
            if (inGame.Value.TryGetValue(out var inGamePrice))
                return new StaticPriceDescription(inGamePrice);
        }

        // An offer without a usable price is an error, not a free offer. The message names the
        // currency that found no taker, or "(none)" when the source had no price.
        return Validated<IPriceDescription>.Fail(
            "price",
            "There is no any offer price resolver which correspond to specified loot box currency '"
            + (inGameCurrencyPrice.TryGetValue(out var named) ? named.Currency.Name : "(none)")
            + "'",
            location);
    }

    /// <summary>The custom reader's compensation, else the in-game currency compensation, else none.</summary>
    public static Validated<Option<IOfferCompensation>> GetCompensation(
        IReadonlyBundle attributes,
        IErrorLocation location,
        Func<IReadonlyBundle, IErrorLocation, Validated<Option<IOfferCompensation>>>? customCompensationProvider)
    {
        ArgumentNullException.ThrowIfNull(attributes);
        if (customCompensationProvider is not null)
        {
            var custom = customCompensationProvider(attributes, location);
            // Both a failure and a found compensation are final; only a success holding nothing
            // falls through to the in-game currency reader.
            if (custom.IsFail || custom.Value.IsExists)
                return custom;
        }

        var inGame = OfferInGameCurrencyCompensation.Read(attributes, location);
        if (inGame.IsFail)
            return Validated<Option<IOfferCompensation>>.Fail(inGame.Errors);
        // Having no compensation is valid: Map leaves an empty option empty and otherwise only
        // changes the type to the interface.
        return inGame.Value.Map(static compensation => (IOfferCompensation)compensation);
    }

    private static Validated<OfferDescription<TLuaScriptContext>> Parse<TLuaScriptContext>(
        ProductId offerId,
        IReadOnlyList<Tag> tags,
        Option<Price> inGameCurrencyPrice,
        IReadonlyBundle offerAttributes,
        Option<LootBox> offerContent,
        SkuPool skuPool,
        Func<Option<Price>, IReadonlyBundle, IErrorLocation, Validated<Option<IOfferPrice>>>? customPrice,
        Func<IReadonlyBundle, IErrorLocation, Validated<Option<IOfferCompensation>>>? customCompensation,
        Func<Currency, bool>? isAllowedInGameCurrency,
        Option<TimeSpan> defaultDuration,
        LuaScriptSession luaSession,
        string luaScriptContextName,
        Option<TLuaScriptContext> luaValidationContext,
        IErrorLocation location)
    {
        var errors = new List<ValidationError>();
        // Missing content is recorded without returning, so price, script and date problems of the
        // same offer are still reported alongside it.
        if (offerContent.IsEmpty)
            errors.Add(new ValidationError(OfferConstants.ContentIdAttr.Value, "Offer has no content", location));
        var price = OfferReads.Collect(GetPrice(inGameCurrencyPrice, offerAttributes, location, skuPool, customPrice, isAllowedInGameCurrency), errors);
        var compensation = OfferReads.Collect(GetCompensation(offerAttributes, location, customCompensation), errors);
        var duration = OfferReads.Collect(Validate.ShouldHasOptTimeSpanAttr(offerAttributes, Keys.DurationAttr, location), errors);
        // The default may be empty too, and then the description carries no duration.
        if (duration.IsEmpty)
            duration = defaultDuration;
        // Priority is optional and counts as 0 when absent.
        var priority = OfferReads.Collect(offerAttributes.ShouldHasAttribute(Keys.PriorityAttr, location).AsInt().GetOptional(), errors).GetOrElse(0);
        // All three scripts are required: leaving out any one of them fails the offer.
        var activate = OfferReads.Collect(Condition(Keys.LuaActivateAttr), errors);
        var complete = OfferReads.Collect(Condition(Keys.LuaCompleteAttr), errors);
        var invalidate = OfferReads.Collect(Condition(Keys.LuaInvalidateAttr), errors);
        var from = OfferReads.Collect(offerAttributes.ShouldHasAttribute(Keys.ActivationFromAttr, location).AsDateTime().GetOptional(), errors);
        var to = OfferReads.Collect(offerAttributes.ShouldHasAttribute(Keys.ActivationToAttr, location).AsDateTime().GetOptional(), errors);
        // The window is checked only when both ends are present, so an offer may be open at either
        // side. Equal ends are refused: from 10:00 to 10:00 fails, from 10:00 to 10:01 passes.
        if (from.TryGetValue(out var start) && to.TryGetValue(out var end) && start >= end)
            errors.Add(new ValidationError(Keys.ActivationToAttr.Value, "Value must be greater than " + Keys.ActivationFromAttr.Value, location));

        // This check must stay ahead of the construction below: values collected from failed reads
        // are not meant for use, and offerContent.Value relies on the content having been found
        // present.
        if (errors.Count > 0)
            return errors;
        return new OfferDescription<TLuaScriptContext>(
            offerId,
            tags,
            price,
            offerContent.Value,
            compensation,
            duration,
            priority,
            activate,
            complete,
            invalidate,
            from,
            to,
            offerAttributes);

        // Fixes everything but the attribute path, so the three scripts are read under identical
        // conditions.
        Validated<ILuaScript<TLuaScriptContext, bool>> Condition(BundlePath path) =>
            GetLuaScript(offerAttributes, path, luaSession, luaScriptContextName, luaValidationContext, location);
    }

    private static Validated<ILuaScript<TLuaScriptContext, bool>> GetLuaScript<TLuaScriptContext>(
        IReadonlyBundle attributes,
        BundlePath scriptPath,
        LuaScriptSession luaSession,
        string scriptContextName,
        Option<TLuaScriptContext> context,
        IErrorLocation location)
    {
        var script = attributes.ShouldHasAttribute(scriptPath, location).AsLuaScript<TLuaScriptContext, bool>(scriptContextName);
        // The test run is added before GetRequired, which closes the chain and yields the result.
        // Without a validation context the script is read but not evaluated, and luaSession goes
        // unused.
        if (context.TryGetValue(out var validationContext))
            script = script.WithEvaluation(luaSession, validationContext);
        return script.GetRequired();
    }
}
