/*
 * Declares the shape of the shop screen's view model as static key lists and assembles them into
 * one table in Build. The root holds the keys of the screen, its tabs and cards; below it lie the
 * tab rows, the wallet rows and one list per category. The category lists share the element
 * ItemKeys, and each of their entries carries a nested list of rewards. Keys come from the
 * presenters' own fields, so a renamed key follows by itself, but a new one must be added here by
 * hand. The lists are filled once when the class initialises, and Build only reads them.
 */
using ReactiveBindings;
using ReactiveBindings.Detail;
using Vantor.Battle.Utility;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.Presentation.Shop;
using Vantor.UI;
using C = Vantor.Battle.Utility.TableJson.Collection;
using P = Vantor.Battle.Utility.TableJson.Property;
using static Vantor.Screens.Content.TemplateTables;

namespace Vantor.Screens.Content;

/// <summary>The shop screen's view-model table: every key its presenters read or write, one element for every list.</summary>
public static class ShopScreenTable
{
    /// <summary>
    /// Stored under WidgetList.SizeKey in ItemKeys, the shared element, so entries of all the
    /// category lists declare the same size and changing it affects all of them. A category that
    /// needs another height has to write its own value to that key, since the table makes no
    /// difference between kinds.
    /// </summary>
    public const float RowHeight = 44;

    /// <summary>Every key an entry of any category writes: one element serves every list, so a kind never misses a key of another.</summary>
    internal static readonly P[] ItemKeys = Distinct(
    [
        S(ShopItemPresenter.IdKey), S(ShopItemPresenter.PriceCurrencyKey), I(ShopItemPresenter.PriceAmountKey), S(ShopItemPresenter.PriceTypeKey),
        E(ShopItemPresenter.BuyClickKey), E(ShopItemPresenter.UpdateKey),
        S(CurrencyItemPresenter.RewardCurrencyKey), I(CurrencyItemPresenter.RewardAmountKey), B(CurrencyItemPresenter.IsFreeKey),
        B(CurrencyItemPresenter.CooldownKey), S(CurrencyItemPresenter.PriceStringKey), B(CurrencyItemPresenter.HasResolvedPriceKey),
        S(OfferItemPresenter.TypeKey), S(OfferItemPresenter.LocKey), S(OfferItemPresenter.LocSubKey), S(OfferItemPresenter.DescFullKey),
        S(OfferItemPresenter.DescShortKey), S(OfferItemPresenter.SubtitleKey), S(OfferItemPresenter.VisualTypeKey), S(OfferItemPresenter.ImageIdKey),
        I(OfferItemPresenter.DiscountKey), I(OfferItemPresenter.BenefitKey), B(OfferItemPresenter.HasOldPriceKey), B(OfferItemPresenter.ShowWidgetKey),
        S(OfferItemPresenter.OldPriceKey), I(OfferItemPresenter.OldPriceAmountKey), S(OfferItemPresenter.PriceStringKey),
        B(OfferItemPresenter.HasResolvedPriceKey), B(OfferItemPresenter.IsActiveKey), B(OfferItemPresenter.AdLoadingKey), B(OfferItemPresenter.IsBusyKey),
        B(OfferItemPresenter.HasTimerKey), F(OfferItemPresenter.TimerKey), E(OfferItemPresenter.ShowProbabilityKey),
        S(OfferItemPresenter.ContentPrefix + OfferContentPropertiesPresenter.RarityKey), S(OfferItemPresenter.ContentPrefix + OfferContentPropertiesPresenter.CurrencyTypeKey),
        S(OfferItemPresenter.ContentPrefix + OfferContentPropertiesPresenter.MainContentIdKey),
        I(DailyDealItemPresenter.ExpRequiredKey), S(DailyDealItemPresenter.StateKey), B(DailyDealItemPresenter.IsLockedKey),
        B(DailyDealItemPresenter.IsCollectedKey), B(DailyDealItemPresenter.IsNewKey), S(DailyDealItemPresenter.ContentTypeKey),
        S(DailyDealItemPresenter.ShardTypeKey), I(DailyDealItemPresenter.CountKey), B(DailyDealItemPresenter.IsFreeKey),
        E(DailyDealItemPresenter.BoughtClickKey), E(DailyDealItemPresenter.NewClickKey),
        E(DailyDealItemPresenter.LockedClickKey),
        .. ChestKeys, E(Vantor.Presentation.Shop.ChestItemPresenter.ShowInfoKey), E(AdChestItemPresenter.CollectKey), .. AdBoxKeys,
        new(WidgetList.SizeKey, PropertyType.Float, RowHeight),
    ]);

    /// <summary>The category lists by items key, in the order the view lays them out.</summary>
    public static readonly string[] Lists =
    [
        .. new[]
        {
            OffersShopCategoryPresenter.ItemsProperty, ChestsShopCategoryPresenter.ItemsProperty, TempChestsShopCategoryPresenter.ItemsProperty,
            GuaranteedChestsShopCategoryPresenter.ItemsProperty, GuaranteedContentChestsShopCategoryPresenter.ItemsProperty,
            AdsChestShopCategoryPresenter.ItemsProperty, DailyDealsShopCategoryPresenter.ItemsProperty, HardCurrencyShopCategoryPresenter.ItemsProperty,
            SoftCurrencyShopCategoryPresenter.ItemsProperty,
        }.Select(static key => key.ToString()),
    ];

    /// <summary>The keys of one reward entry of an item's content list.</summary>
    public static readonly P[] RewardEntry =
    [
        I(LootBoxItemPresenter.IndexKey), S(LootBoxItemPresenter.TypeKey), S(LootBoxItemPresenter.IdKey), S(LootBoxItemPresenter.RarityKey),
        I(LootBoxItemPresenter.AmountKey), I(LootBoxItemPresenter.MaxAmountKey), S(LootBoxItemPresenter.ViewIdKey), I(LootBoxItemPresenter.PriorityKey),
        E(LootBoxItemPresenter.OnClickKey),
    ];

    /// <summary>The screen's own keys, beside its lists: what the screen, its tabs, categories and cards write.</summary>
    public static readonly P[] Properties =
    [
        E(ScreenProperties.BackId), E(ScreenProperties.HomeId), F(ShopScreen.FreeItemsRefreshTimeProperty), F(ShopScreen.DailyDealsRefreshTimeProperty),
        F(ShopScreen.BattlePassTimerProperty), E(ShopScreen.OnUpdateProperty), I(ShopCategoryPresenter.SelectedTabProperty),
        I(ShopCategoryPresenter.SelectedTabVisualProperty), E(ShopCategoryPresenter.TabClickEvent), B(ShopTabsPresenter.HasFreeCurrenciesProperty),
        B(ShopTabsPresenter.HasFreeDailyDealsProperty), B(ShopTabsPresenter.HasLuckyWheelViewsProperty), B(ShopTabsPresenter.HasVideoOffersProperty),
        S(ShopCategoryPresenter.NotEnoughCurrencyProperty), E(ShopCategoryPresenter.NotEnoughProperty), I(ShopCategoryPresenter.ProductTypeProperty),
        S(ShopCategoryPresenter.ProductTypeStringProperty), I(DailyDealsShopCategoryPresenter.FloatingExpProperty),
        E(DailyDealsShopCategoryPresenter.FloatingClickEvent), B(MetaIsBusyPresenter.IsBusyId),
        .. AdBoxKeys,
        I(AdChestFloatingWidgetPresenter.CurrentProperty), I(AdChestFloatingWidgetPresenter.TotalProperty), F(AdChestFloatingWidgetPresenter.ProgressProperty),
        E(AdChestFloatingWidgetPresenter.OnClickProperty), E(AdChestFloatingWidgetPresenter.OnChangedProperty),
        B(BattlePassShopWidgetPresenter.IsActiveId), I(BattlePassShopWidgetPresenter.LevelsId), S(BattlePassShopWidgetPresenter.SeasonIdId),
        S(BattlePassShopWidgetPresenter.PriceStringId), B(BattlePassShopWidgetPresenter.HasResolvedPriceId), B(BattlePassShopWidgetPresenter.IsSeasonOverId),
        B(BattlePassShopWidgetPresenter.HasSkinsId), S(BattlePassShopWidgetPresenter.ReskinId), I(BattlePassShopWidgetPresenter.RewardsCountId),
        E(BattlePassShopWidgetPresenter.OnClickId),
    ];

    /// <summary>The tabs' and the wallet's rows.</summary>
    public static readonly P[] TabEntry =
    [
        S(ShopTabsPresenter.TabCategoryProperty), I(ShopTabsPresenter.TabIndexProperty), B(ShopTabsPresenter.TabHasItemsProperty),
        E(ShopTabsPresenter.TabClickEvent),
    ];

    /// <summary>
    /// The element of the wallet list, which Build places under ResourcesId at the root, beside the
    /// tabs and the categories. The names are those of BaseResourcePanelPresenter, and ShopScreen
    /// runs a ResourcePanelPresenter on the same view model. The rows are separate from ItemKeys,
    /// so a key added for the wallet belongs here and does not reach the shop's items.
    /// </summary>
    public static readonly P[] ResourceEntry =
    [
        S(BaseResourcePanelPresenter.ResourceNameId), I(BaseResourcePanelPresenter.ResourceAmountId), E(BaseResourcePanelPresenter.ResourceOnClickId),
        B(BaseResourcePanelPresenter.ResourceInteractableId), I(BaseResourcePanelPresenter.ResourceGrantedAmountId),
        E(BaseResourcePanelPresenter.ResourceUpdateId),
    ];

    /// <summary>
    /// Spread into two levels: the root, where ShopScreen runs an AdChestProgressPresenter on the
    /// screen's model, and the shared item element, so that an entry can hold the same values for
    /// itself. It is a property because ItemKeys, initialised further up, spreads it. Static fields
    /// are initialised in the order they are written, so a field down here would still be null at
    /// that moment, and spreading null throws while the class initialises.
    /// </summary>
    private static P[] AdBoxKeys =>
    [
        I(AdChestProgressPresenter.CurrentProperty), I(AdChestProgressPresenter.TargetProperty), F(AdChestProgressPresenter.ProgressProperty),
        B(AdChestProgressPresenter.ChestIsActiveProperty),
    ];

    /// <summary>
    /// The keys of ChestInfoPresentationUtils, covering the plain, temporary and guaranteed chests
    /// at once. All of them go into the one item element, so an offer or currency entry declares
    /// them too, as does a chest of another kind; being declared does not mean a value was written.
    /// Like AdBoxKeys it must stay a property, or move above ItemKeys, whose initialiser reads it.
    /// ShowInfoKey and CollectKey are listed directly in ItemKeys and are not part of this group.
    /// </summary>
    private static P[] ChestKeys =>
    [
        S(ChestInfoPresentationUtils.IdKey), S(ChestInfoPresentationUtils.ChestIdKey), B(ChestInfoPresentationUtils.IsActiveKey),
        S(ChestInfoPresentationUtils.ViewIdKey), S(ChestInfoPresentationUtils.TypeKey), B(ChestInfoPresentationUtils.NewKey),
        S(ChestInfoPresentationUtils.PriceCurrencyKey), I(ChestInfoPresentationUtils.PriceAmountKey), S(ChestInfoPresentationUtils.PriceTypeKey),
        B(ChestInfoPresentationUtils.PriceEnoughKey), S(ChestInfoPresentationUtils.PriceShownKey), B(ChestInfoPresentationUtils.IsInfoKey), I(ChestInfoPresentationUtils.TempChanceKey),
        S(ChestInfoPresentationUtils.TempContentIdKey), S(ChestInfoPresentationUtils.TempContentRarityKey), S(ChestInfoPresentationUtils.TempContentTypeKey),
        S(ChestInfoPresentationUtils.TempContentWeaponTypeKey), F(ChestInfoPresentationUtils.TempTimerKey), I(ChestInfoPresentationUtils.GuaranteedAmountKey),
        I(ChestInfoPresentationUtils.GuaranteedOpenCountKey), I(ChestInfoPresentationUtils.GuaranteedRemainingKey),
        B(ChestInfoPresentationUtils.GuaranteedAssemblyKey), I(ChestInfoPresentationUtils.ContentLevelKey), I(ChestInfoPresentationUtils.ContentRankKey),
        I(ChestInfoPresentationUtils.TempMinLevelKey), I(ChestInfoPresentationUtils.GuaranteedMinLevelKey),
    ];

    /// <summary>
    /// Makes a tree of three levels: the root keys, eleven lists under them (tabs, wallet and the
    /// nine category lists) and, inside each category entry, a rewards list with RewardEntry as its
    /// element. For a path through it, take an offer: the offers list holds an entry with ItemKeys,
    /// and that entry's rewards list holds one row per reward. A new category needs its items key
    /// in Lists and its entry keys in ItemKeys. The category lists follow the order of Lists, which
    /// is also the layout order of the view.
    /// </summary>
    public static Table Build() => TableJson.BuildTree(Properties,
        [
            new C(ShopTabsPresenter.TabsProperty.ToString(), TabEntry),
            new C(BaseResourcePanelPresenter.ResourcesId.ToString(), ResourceEntry),
            .. Lists.Select(static key => new C(key, ItemKeys, new C(LootBoxContentPresenter.RewardsKey.ToString(), RewardEntry))),
        ]);

    /// <summary>
    /// The presenters' key lists may overlap, and this keeps the first key of each pair of id and
    /// type, in order. Two String keys named "price" become one, while a String and an Integer of
    /// that name both stay, so a clash of types is not hidden here. A key's third argument is not
    /// compared: if a key with the id and type of WidgetList.SizeKey stood earlier in ItemKeys, the
    /// later one with RowHeight would be dropped. Only ItemKeys passes through here; Properties,
    /// TabEntry and ResourceEntry go into the table as written.
    /// </summary>
    private static P[] Distinct(P[] keys) => [.. keys.DistinctBy(static k => (k.Id, k.Type))];

}
