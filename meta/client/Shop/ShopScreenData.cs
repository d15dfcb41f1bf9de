using System.Collections;
using System.Globalization;
using Playhost;
using TQ.Common.Playhost;
using Vantor.Meta.Model;
using Veltrix.Domain.Model;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Vantor.Model;

/// <summary>What a screen does when the player lacks money, or leaves the shop: one step, run once.</summary>
public interface IHaveNoMoneyBehaviour
{
    void Run();
}

/// <summary>The shop's tab bar, as far as the shop screen's arguments read it.</summary>
public interface IShopTabsPresenter
{
    ProductType SelectedProductType { get; }
}

/// <summary>The arguments of the shop screen: the category it opens on, its back step and the short currency to hint at.</summary>
public readonly record struct ShopScreenData : Vantor.Services.IScreenData
{
    /// <summary>The shop's categories in screen order.</summary>
    public static readonly IReadOnlyList<ProductType> Categories =
        [ProductType.Offer, ProductType.LuckyWheel, ProductType.Chest, ProductType.DailyDeal, ProductType.Currency];

    public ShopScreenData(ProductType productType)
        : this(productType, null, false, Currencies.Undefined)
    {
    }

    public ShopScreenData(ProductType productType, bool showNotEnough, Currency currency)
        : this(productType, null, showNotEnough, currency)
    {
    }

    public ShopScreenData(ProductType productType, IHaveNoMoneyBehaviour? backClickHandler)
        : this(productType, backClickHandler, false, Currencies.Undefined)
    {
    }

    public ShopScreenData(ProductType productType, IHaveNoMoneyBehaviour? backClickHandler, Currency currency)
        : this(productType, backClickHandler, true, currency)
    {
    }

    private ShopScreenData(ProductType productType, IHaveNoMoneyBehaviour? backClickHandler, bool showNotEnough, Currency currency)
    {
        SelectedProductType = productType;
        BackClickHandler = backClickHandler;
        ShowNotEnough = showNotEnough;
        NotEnoughCurrency = currency ?? Currencies.Undefined;
    }

    public ProductType SelectedProductType { get; }

    public IHaveNoMoneyBehaviour? BackClickHandler { get; }

    public bool ShowNotEnough { get; }

    public Currency NotEnoughCurrency { get; }

    /// <summary>The tab bar's category with the given back step, without the hint.</summary>
    public static ShopScreenData MakeScreenData(ShopScreenData screenData, IShopTabsPresenter shopTabsPresenter)
    {
        ArgumentNullException.ThrowIfNull(shopTabsPresenter);
        return new ShopScreenData(shopTabsPresenter.SelectedProductType, screenData.BackClickHandler);
    }

    /// <summary>The category's position; the number of categories for a type that has none.</summary>
    public static int GetCategoryIndex(ProductType productType)
    {
        for (var i = 0; i < Categories.Count; i++)
        {
            if (Categories[i] == productType)
            {
                return i;
            }
        }

        return Categories.Count;
    }

    public static int CurrencyCategoryIndex() => GetCategoryIndex(ProductType.Currency);
}

/// <summary>A one-slot gate: the shop item whose popup an announcement flow shows, so the next flow can wait for it.</summary>
public sealed class ShowShopItemModel
{
    private IShopItem? _current;

    public IShopItem? Current => _current;

    public void Lock(IShopItem offer) => _current = offer ?? throw new ArgumentNullException(nameof(offer));

    public void Unlock() => _current = null;

    /// <summary>Completes at once while nothing is shown; otherwise at the first end of frame that finds the slot empty.</summary>
    public Task Wait()
    {
        if (_current is null)
        {
            return Task.CompletedTask;
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        CoroutineManager.StartCoroutineInMainThread(WaitForRelease(done));
        return done.Task;
    }

    private IEnumerator WaitForRelease(TaskCompletionSource done)
    {
        while (_current is not null)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        done.TrySetResult();
    }
}

/// <summary>
/// A store product's price in the culture of its currency. A runtime without culture data (invariant globalization)
/// names no culture, so every price reads as the store's own text there.
/// </summary>
public static class ProductPriceFormatter
{
    /// <summary>The culture found for each ISO currency code; main thread only.</summary>
    public static readonly Dictionary<string, CultureInfo> CachedCultures = new(StringComparer.Ordinal);

    /// <summary>
    /// The price with the symbol and grouping of the first specific culture whose region uses the currency, without
    /// decimals; the store's own text when no culture does; empty without a product or its metadata.
    /// </summary>
    public static string GetFormattedPrice(TQ.IAP.Product? product)
    {
        if (product?.Metadata is not { } metadata)
        {
            return string.Empty;
        }

        var code = metadata.CurrencyCode ?? string.Empty;
        if (!CachedCultures.TryGetValue(code, out var culture))
        {
            culture = FindCulture(code);
            if (culture is null)
            {
                return metadata.PriceString ?? string.Empty;
            }

            CachedCultures[code] = culture;
        }

        return metadata.LocalizedPrice.ToString("C0", culture);
    }

    /// <summary>
    /// The platform's specific cultures with the ISO currency of each one's region, in the platform's order; a culture
    /// the platform can make no region of is skipped. A test seam.
    /// </summary>
    internal static Func<IEnumerable<(CultureInfo Culture, string Currency)>> Regions { get; set; } = PlatformRegions;

    private static CultureInfo? FindCulture(string code)
    {
        if (code.Length == 0)
        {
            return null;
        }

        foreach (var (culture, currency) in Regions())
        {
            if (string.Equals(currency, code, StringComparison.Ordinal))
            {
                return culture;
            }
        }

        return null;
    }

    private static IEnumerable<(CultureInfo Culture, string Currency)> PlatformRegions()
    {
        foreach (var culture in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
        {
            string currency;
            try
            {
                currency = new RegionInfo(culture.Name).ISOCurrencySymbol;
            }
            catch (ArgumentException)
            {
                continue;
            }

            yield return (culture, currency);
        }
    }
}
