using ReactiveBindings;
using ReactiveBindings.Detail;
using Vantor.Battle.Utility;
using Vantor.Presentation;
using Vantor.Presentation.Shop;
using Vantor.UI;
using C = Vantor.Battle.Utility.TableJson.Collection;
using P = Vantor.Battle.Utility.TableJson.Property;
using static Vantor.Screens.Content.TemplateTables;

namespace Vantor.Screens.Content;

/// <summary>The shop screen's view-model table: every key its presenters read or write, one element for every list.</summary>
public static class ShopScreenTable
{
    public const float RowHeight = 44;

    /// <summary>Every key an entry of any category writes: one element serves every list, so a kind never misses a key of another.</summary>
    internal static readonly P[] ItemKeys = Distinct(
    [
        S("item/id"), S("item/price-currency"), I("item/price-amount"), S("item/price-type"), E("item/on-buy-click"), E("item/on-update"),
        S("item/currency/reward-currency"), I("item/currency/reward-amount"), B("item/currency/is-free"), B("item/currency/cooldown"),
        S("item/currency/price-string"), B("item/currency/has-resolved-price"),
        S("item/offer/type"), S("item/offer/loc-key"), S("item/offer/loc-sub-key"), S("item/offer/loc-key-desc-full"), S("item/offer/loc-key-desc-short"),
        S("item/offer/loc-key-subtitle"), S("item/offer/visual-type"), S("item/offer/image-id"), I("item/offer/discount"), I("item/offer/benefit"),
        B("item/offer/has-old-price"), B("item/offer/show-widget"), S("item/offer/old-price"), I("item/offer/old-price-amount"), S("item/offer/price-string"),
        B("item/offer/has-resolved-price"), B("item/offer/is-active"), B("offer/ad/loading"), B("item/is-busy"), B("item/offer/has-timer"),
        F("item/offer/timer"), E("item/offer/content/show-probability"), S("item/offer/content/rarity"), S("item/offer/content/currency-type"),
        S("item/offer/content/main-content-id"),
        I("item/exp-required"), S("item/state"), B("item/is-locked"), B("item/is-collected"), B("item/is-new"), S("item/content-type"), S("item/shard/type"),
        I("item/count"), B("item/is-free"), S("item/shard/rarity"), S("item/shard/id"), I("item/shard/progress/current"), I("item/shard/progress/price"),
        B("item/shard/has-item"), E("item/on-bought-click"), E("item/on-new-click"), E("item/on-locked-click"),
        .. ChestKeys, E("chest/show-info"), E("ad/box/on-collect"),
        I("ad/box/current"), I("ad/box/total"), F("ad/box/progress"), B("ad/box/is-active"),
        new(WidgetList.SizeKey, PropertyType.Float, RowHeight),
    ]);

    /// <summary>The category lists by items key, in the order the view lays them out.</summary>
    public static readonly string[] Lists =
    [
        "category/offers/items", "category/chests/items", "category/chests/temp-items", "category/chests/guaranteed-items",
        "category/chests/content-guaranteed-items", "category/chests/adbox-items", "category/daily-deals/items", "category/hard/items", "category/soft/items",
    ];

    /// <summary>The keys of one reward entry of an item's content list.</summary>
    public static readonly P[] RewardEntry =
    [
        I(LootBoxItemPresenter.IndexKey.ToString()), S(LootBoxItemPresenter.TypeKey.ToString()), S(LootBoxItemPresenter.IdKey.ToString()),
        S(LootBoxItemPresenter.RarityKey.ToString()), I(LootBoxItemPresenter.AmountKey.ToString()), I(LootBoxItemPresenter.MaxAmountKey.ToString()),
        S(LootBoxItemPresenter.ViewIdKey.ToString()), I(LootBoxItemPresenter.PriorityKey.ToString()), E(LootBoxItemPresenter.OnClickKey.ToString()),
    ];

    private static P[] ChestKeys =>
    [
        S("chest/id"), S("chest/chest-id"), B("chest/is-active"), S("chest/view-id"), S("chest/type"), B("chest/notification/new"), S("chest/price-currency"),
        I("chest/price-amount"), S("chest/price-type"), B("chest/price-enough"), B("popup/is-info"), I("temp-chest/chance"), S("temp-chest/content/id"),
        S("temp-chest/content/rarity"), S("temp-chest/content/type"), S("temp-chest/content/weapon-type"), F("temp-chest/content/timer"),
        I("guaranteed-chest/content/amount"), I("guaranteed-chest/content/open-count"), I("guaranteed-chest/content/remaining-open-count"),
        B("guaranteed-chest/content/is-assembly"), I("content-chest/level"), I("content-chest/rank"),
        I(string.Format(System.Globalization.CultureInfo.InvariantCulture, ChestInfoPresentationUtils.RobotMinLevelProperty, ChestInfoPresentationUtils.TempChestPrefix)),
        I(string.Format(System.Globalization.CultureInfo.InvariantCulture, ChestInfoPresentationUtils.RobotMinLevelProperty,
            ChestInfoPresentationUtils.GuaranteedChestPrefix)),
    ];

    public static Table Build() => TableJson.BuildTree(
        [
            E("screen/back"), E("screen/home"), F("free-items-refresh-time"), F("category/daily-deals/timer/refresh-time"), F("battle-pass-offer-card/timer"),
            E("on-update"), I("tabs/selected"), I("tabs/selected-visual"), E("tabs/on-click-global"), B("has-free-currencies"), B("has-free-daily-deals"),
            B("has-lucky-wheel-views"), B("has-video-offers"), S("not-enough/floating-currency"), E("category/not-enough"), I("category/product-type"),
            S("category/product-type-string"), I("daily-floating/exp"), E("daily-floating/on-click"), B(MetaIsBusyPresenter.IsBusyId),
            I("ad/box/current"), I("ad/box/total"), F("ad/box/progress"), B("ad/box/is-active"),
            I("current"), I("total"), F("progress"), E("on-click"), E("on-changed"),
            B("battle-pass-offer-card/is-active"), I("battle-pass-offer-card/levels"), S("battle-pass-offer-card/season-id"),
            S("battle-pass-offer-card/price-string"), B("battle-pass-offer-card/has-resolved-price"), B("battle-pass-offer-card/is-season-over"),
            B("battle-pass-offer-card/has-skins"), S("battle-pass-offer-card/reskin-id"), I("battle-pass-offer-card/rewards-count"),
            E("battle-pass-offer-card/on-click"),
        ],
        [
            new C("tabs", [S("tab/category"), I("tab/index"), B("tab/has-items"), E("tab/on-click")]),
            new C("resources", [S("resource/name"), I("resource/amount"), E("resource/on-click"), B("resource/interactable"), I("resource/granted-amount"),
                E("resource/update")]),
            .. Lists.Select(static key => new C(key, ItemKeys, new C(LootBoxContentPresenter.RewardsKey.ToString(), RewardEntry))),
        ]);

    private static P[] Distinct(P[] keys) => [.. keys.DistinctBy(static k => (k.Id, k.Type))];

}
