/*
 * Writes the state of shop, battle, temporary and guaranteed chests into a view model under fixed
 * keys. The methods are stateless: the caller passes the view model, the item and, where
 * archetypes or rewards are shown, the player model whose catalog lists the specializations.
 * Temporary and guaranteed chests both go through PresentCommonTempChestInfo, and the guaranteed
 * path then adds its own keys and grade. PresentChestCommonInfo (identity and price) and
 * PresentTempChestTimer (countdown) are not called by the other methods, so a caller that needs
 * them has to call them itself.
 */
using System.Globalization;
using Playhost;
using Reactive;
using ReactiveBindings;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.Utils;
using Vantor.Model;

namespace Vantor.Presentation.Shop;

/// <summary>The one writer of what chest items and chest popups show: identity, price, featured content and countdown.</summary>
public static class ChestInfoPresentationUtils
{
    public const string TempChestPrefix = "temp-chest/content";
    public const string GuaranteedChestPrefix = "guaranteed-chest/content";
    /// <summary>
    /// A format string, not a key: MinLevelKey puts one of the two prefixes in place of {0}. The
    /// prefixes are also handed to AllArchetypesPresenter, so changing one moves the archetype keys
    /// as well.
    /// </summary>
    public const string RobotMinLevelProperty = "{0}/robot-min-level";

    /// <summary>
    /// Holds the item's or definition's own id, while ChestIdKey holds the id of the loot box
    /// behind it; the two can differ.
    /// </summary>
    public static readonly NameId IdKey = NameId.Intern("chest/id");
    public static readonly NameId ChestIdKey = NameId.Intern("chest/chest-id");
    public static readonly NameId IsActiveKey = NameId.Intern("chest/is-active");
    public static readonly NameId ViewIdKey = NameId.Intern("chest/view-id");
    public static readonly NameId TypeKey = NameId.Intern("chest/type");
    public static readonly NameId NewKey = NameId.Intern("chest/notification/new");
    public static readonly NameId PriceCurrencyKey = NameId.Intern("chest/price-currency");
    public static readonly NameId PriceAmountKey = NameId.Intern("chest/price-amount");
    public static readonly NameId PriceTypeKey = NameId.Intern("chest/price-type");
    public static readonly NameId PriceEnoughKey = NameId.Intern("chest/price-enough");

    /// <summary>The price as the popup reads it, the amount with its currency's name ("100 Coins"); empty when nothing is paid.</summary>
    public static readonly NameId PriceShownKey = NameId.Intern("chest/price-shown");
    public static readonly NameId IsInfoKey = NameId.Intern("popup/is-info");
    public static readonly NameId TempChanceKey = NameId.Intern("temp-chest/chance");
    public static readonly NameId TempContentIdKey = NameId.Intern("temp-chest/content/id");
    public static readonly NameId TempContentRarityKey = NameId.Intern("temp-chest/content/rarity");
    public static readonly NameId TempContentTypeKey = NameId.Intern("temp-chest/content/type");
    public static readonly NameId TempContentWeaponTypeKey = NameId.Intern("temp-chest/content/weapon-type");
    public static readonly NameId TempTimerKey = NameId.Intern("temp-chest/content/timer");
    public static readonly NameId GuaranteedAmountKey = NameId.Intern("guaranteed-chest/content/amount");
    public static readonly NameId GuaranteedOpenCountKey = NameId.Intern("guaranteed-chest/content/open-count");
    public static readonly NameId GuaranteedRemainingKey = NameId.Intern("guaranteed-chest/content/remaining-open-count");
    public static readonly NameId GuaranteedAssemblyKey = NameId.Intern("guaranteed-chest/content/is-assembly");
    public static readonly NameId ContentLevelKey = NameId.Intern("content-chest/level");
    public static readonly NameId ContentRankKey = NameId.Intern("content-chest/rank");

    /// <summary>
    /// Becomes "temp-chest/content/robot-min-level". The prefix and the format are constants, so
    /// this does not depend on the order in which the static fields are initialised.
    /// </summary>
    public static readonly NameId TempMinLevelKey = MinLevelKey(TempChestPrefix);
    public static readonly NameId GuaranteedMinLevelKey = MinLevelKey(GuaranteedChestPrefix);

    public static void PresentChestCommonInfo(IViewModel viewModel, IShopItem item, bool isPriceEnough)
    {
        ArgumentNullException.ThrowIfNull(item);
        // Whether the price is affordable is decided by the caller and only passed on here. The
        // raw amount, currency and type are written beside the ready-made text, which is empty for
        // a price that is not in game.
        viewModel.SetOptional(IdKey, item.Id).SetOptional(PriceCurrencyKey, item.PriceCurrency).SetOptional(PriceAmountKey, item.PriceAmount)
            .SetOptional(PriceTypeKey, item.PriceType.ToString()).SetOptional(PriceEnoughKey, isPriceEnough)
            .SetOptional(PriceShownKey, PriceShown(item.PriceType, item.PriceAmount, item.PriceCurrency));
    }

    /// <summary>
    /// The amount of an in-game price in the wallet's words ("100 Coins"); none for a chest given for free, sold for
    /// real money or opened by its battles' progress, whose popup tells no price.
    /// </summary>
    public static string PriceShown(PriceType type, int amount, string? currency) =>
        type == PriceType.InGame && amount > 0 && !string.IsNullOrEmpty(currency) ? Vantor.Game.DisplayNames.Amount(null, currency, amount) : string.Empty;

    /// <summary>A shop chest is never shown for information only.</summary>
    public static void PresentShopChestInfo(IViewModel viewModel, ChestShopItem item, ChestType chestType)
    {
        ArgumentNullException.ThrowIfNull(item);
        viewModel.SetOptional(IdKey, item.Id).SetOptional(ChestIdKey, item.LootBoxId).SetOptional(ViewIdKey, item.ViewId)
            .SetOptional(IsActiveKey, item.IsActive).SetOptional(TypeKey, chestType.ToString()).SetOptional(IsInfoKey, false)
            .SetOptional(NewKey, item.IsNew);
    }

    /// <summary>The caller's price may differ from the definition's; the price is always in game.</summary>
    public static void PresentBattleChestInfo(IViewModel viewModel, in ChestDefinition definition, ChestType chestType, bool isInfo, int price)
    {
        // A definition without a loot box, view or currency is written with empty strings, so the
        // view model gets no nulls from it. The amount is the price argument; only the currency is
        // taken from the definition's price.
        viewModel.SetEnum(TypeKey, chestType).Set(IdKey, definition.Id).Set(ChestIdKey, definition.LootBoxId ?? string.Empty)
            .Set(ViewIdKey, definition.ViewId ?? string.Empty).Set(IsInfoKey, isInfo)
            .SetOptional(PriceCurrencyKey, definition.Price.Currency?.Name ?? string.Empty).SetOptional(PriceAmountKey, price)
            .SetOptional(PriceTypeKey, nameof(PriceType.InGame));

    }

    public static void PresentTempChestInfo(IViewModel viewModel, TempChestShopItem item, IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(item);
        // The chance is the one value that temporary chests do not share with guaranteed ones; the
        // rest comes from the common method.
        viewModel.Set(TempChanceKey, item.Chance);
        PresentCommonTempChestInfo(viewModel, item, playerModel);
    }

    /// <summary>Guaranteed chests show the temporary chest's keys too, and their archetypes under both prefixes.</summary>
    public static void PresentGuaranteedChestInfo(IViewModel viewModel, GuaranteedChestShopItem item, IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(item);
        viewModel.SetOptional(GuaranteedAmountKey, item.GuaranteedAmount).Set(GuaranteedOpenCountKey, item.OpenCount)
            .Set(GuaranteedRemainingKey, item.RemainingOpenCount).SetOptional(GuaranteedAssemblyKey, item.IsAssembly);
        // Writes identity, featured content, rewards and the archetypes under the temporary
        // prefix. It borrows and releases its own pooled list, so the list taken below is a
        // separate loan.
        PresentCommonTempChestInfo(viewModel, item, playerModel);
        var specializations = ListPool<string>.Get();
        // The list is on loan from a pool. The finally block gives it back even when the catalog
        // lookup throws, and nothing may use the list after its release.
        try
        {
            Catalog(playerModel).GetAllSpecializations(specializations);
            viewModel.SetOptional(GuaranteedMinLevelKey, item.RobotMinLevel);
            AllArchetypesPresenter.Present(specializations, item.Archetypes, viewModel, GuaranteedChestPrefix);
        }
        finally
        {
            ListPool<string>.Release(specializations);
        }

        // Adds the grade, and does so only for chests of the Content type.
        PresentGuaranteedContentChestInfo(viewModel, item);
    }

    public static void PresentCommonTempChestInfo(IViewModel viewModel, ITempChestItem item, IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(item);
        // An ITempChestItem need not be a shop item. One that is not has no shop id to write, so
        // the id key keeps its value, and further down it is presented as inactive.
        if (item is IShopItem shopItem)
        {
            viewModel.SetOptional(IdKey, shopItem.Id);
        }

        viewModel.SetOptional(ChestIdKey, item.LootBoxId)
            .Set(ViewIdKey, item.ViewId).Set(IsActiveKey, item is IShopItem { IsActive: true })
            .SetEnum(TempContentTypeKey, item.ContentType).Set(TempContentIdKey, item.FeaturedContent ?? string.Empty)
            .SetEnum(TempContentRarityKey, item.ContentRarity).Set(NewKey, item.IsNew);
        var specializations = ListPool<string>.Get();
        try
        {
            // Throws when no player is loaded. The identity and content keys above are already
            // written by then, so such a failure leaves the view model partly filled.
            Catalog(playerModel).GetAllSpecializations(specializations);
            viewModel.SetOptional(TempMinLevelKey, item.RobotMinLevel);
            AllArchetypesPresenter.Present(specializations, item.Archetypes, viewModel, TempChestPrefix);
            // The reward entries also need the player model, so this call belongs after the
            // catalog check has passed.
            LootBoxContentPresenter.Present(item.Reward, playerModel, viewModel);
        }
        finally
        {
            ListPool<string>.Release(specializations);
        }
    }

    public static void PresentGuaranteedContentChestInfo(IViewModel viewModel, GuaranteedChestShopItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        // For other chest types the level and rank keys are left as they are, not reset.
        if (item.ChestType == GuaranteedChestType.Content)
        {
            viewModel.Set(ContentLevelKey, (int)item.Grade.Level).Set(ContentRankKey, (int)item.Grade.Rank);
        }
    }

    /// <summary>Seconds left, never below 0; without a finish time the countdown stays as it is.</summary>
    public static void PresentTempChestTimer(IViewModel viewModel, DateTime? finishTime, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        // The timer key is not touched here, so a value written earlier remains.
        if (finishTime is not { } finish)
        {
            return;
        }

        // A DateTime of unspecified kind would be read as local time by DateTimeOffset and shift
        // the countdown by the machine's offset, so it is marked as UTC first. Utc and Local
        // values keep their kind. A finish of 12:01:30 UTC seen at 12:00:00 UTC gives 90.
        var seconds = (float)(new DateTimeOffset(DateTime.SpecifyKind(finish, finish.Kind == DateTimeKind.Unspecified ? DateTimeKind.Utc : finish.Kind)) - now).TotalSeconds;
        // A finish 5 seconds in the past gives -5 and is written as 0.
        viewModel.SetOptional(TempTimerKey, Math.Max(seconds, 0f));
    }

    /// <summary>
    /// A missing model and a model without a player are treated alike: both throw, since archetypes
    /// cannot be listed without the player's catalog.
    /// </summary>
    private static ISatchelServerCatalog Catalog(IPlayerModel playerModel) =>
        (playerModel?.Player ?? throw new InvalidOperationException("No player is loaded to present a chest for")).Catalog;

    /// <summary>
    /// The invariant culture keeps the key text the same on every machine, as the view's table has
    /// to declare exactly this string.
    /// </summary>
    private static NameId MinLevelKey(string prefix) => NameId.Intern(string.Format(CultureInfo.InvariantCulture, RobotMinLevelProperty, prefix));
}
