using System.Reflection;
using Playhost;
using Vantor.Presentation;
using Vantor.Presentation.BattleSeason;
using Vantor.Presentation.Shop;
using Vantor.Screens;
using Vantor.Screens.Content;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Presentation.Tests.Common;

/// <summary>
/// A screen's table is built from the keys its presenters declare: every declared key is in it, and it names no key
/// that none of them declares, so a key one side misspells cannot build.
/// </summary>
public sealed class ScreenKeyTablesTests
{
    // Owners' keys all belong to the table; a shared writer's (Shared) only as far as the screen shows them.
    private sealed record Screen(Func<IEnumerable<string>> Table, Type[] Owners, string[] Others, Type[]? Shared = null);

    private static readonly Dictionary<string, Screen> Screens = new()
    {
        ["shop"] = new(
            () => ShopScreenTable.Properties.Concat(ShopScreenTable.TabEntry).Concat(ShopScreenTable.ResourceEntry).Concat(ShopScreenTable.ItemKeys)
                .Concat(ShopScreenTable.RewardEntry).Select(static p => p.Id).Concat(ShopScreenTable.Lists)
                .Append(ShopTabsPresenter.TabsProperty.ToString()).Append(BaseResourcePanelPresenter.ResourcesId.ToString())
                .Append(LootBoxContentPresenter.RewardsKey.ToString()),
            [
                typeof(ShopScreen), typeof(ShopTabsPresenter), typeof(ShopCategoryPresenter), typeof(HardCurrencyShopCategoryPresenter),
                typeof(SoftCurrencyShopCategoryPresenter), typeof(AdsChestShopCategoryPresenter), typeof(ChestsShopCategoryPresenter),
                typeof(TempChestsShopCategoryPresenter), typeof(GuaranteedChestsShopCategoryPresenter), typeof(GuaranteedContentChestsShopCategoryPresenter),
                typeof(OffersShopCategoryPresenter), typeof(DailyDealsShopCategoryPresenter), typeof(ShopItemPresenter), typeof(CurrencyItemPresenter),
                typeof(OfferItemPresenter), typeof(DailyDealItemPresenter), typeof(Vantor.Presentation.Shop.ChestItemPresenter), typeof(AdChestItemPresenter),
                typeof(ChestInfoPresentationUtils), typeof(AdChestProgressPresenter), typeof(AdChestFloatingWidgetPresenter),
                typeof(BattlePassShopWidgetPresenter), typeof(BaseResourcePanelPresenter),
            ],
            [
                MetaIsBusyPresenter.IsBusyId, Vantor.UI.WidgetList.SizeKey, LootBoxContentPresenter.RewardsKey.ToString(),
                OfferItemPresenter.ContentPrefix + OfferContentPropertiesPresenter.RarityKey,
                OfferItemPresenter.ContentPrefix + OfferContentPropertiesPresenter.CurrencyTypeKey,
                OfferItemPresenter.ContentPrefix + OfferContentPropertiesPresenter.MainContentIdKey,
            ],
            [typeof(ScreenProperties), typeof(LootBoxItemPresenter)]),
    };

    public static TheoryData<string> Names => [.. Screens.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void The_table_holds_every_key_its_presenters_declare_and_no_other(string name)
    {
        var screen = Screens[name];
        var declared = Keys(screen.Owners).Concat(screen.Others).ToHashSet(StringComparer.Ordinal);
        var table = screen.Table().ToHashSet(StringComparer.Ordinal);

        Assert.Empty(declared.Except(table).Order(StringComparer.Ordinal));
        Assert.Empty(table.Except(declared).Except(Keys(screen.Shared ?? [])).Order(StringComparer.Ordinal));
    }

    private static IEnumerable<string> Keys(Type[] owners) => owners
        .SelectMany(static owner => owner.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
        .Where(static f => f.FieldType == typeof(NameId)).Select(static f => f.GetValue(null)!.ToString()!);
}
