using Deduz;
using Vantor.Context.Model;
using Vantor.Model;

namespace Vantor.Analytics;

/// <summary>
/// The registry of the client's funnels: by event name, and the payment funnels by store product id (real money
/// and battle passes) or by shop item id (every other price). Callers and the registry share the funnel objects;
/// creating a funnel sends nothing. Main thread.
/// </summary>
public sealed class AnalyticsFunnelService : SyncStorey
{
    private readonly Dictionary<string, AnalyticsFunnel?> _funnels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnalyticsPaymentFunnel> _paymentFunnels = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnalyticsPaymentFunnel> _paymentInGameFunnels = new(StringComparer.Ordinal);

    public AnalyticsFunnelService(IClientAnalytics clientAnalytics) =>
        ClientAnalytics = clientAnalytics ?? throw new ArgumentNullException(nameof(clientAnalytics));

    public IClientAnalytics ClientAnalytics { get; }

    /// <summary>A new funnel under <paramref name="eventName"/>, replacing one of that name.</summary>
    public AnalyticsFunnel CreateFunnel(string eventName, string startStepName) =>
        CreateFunnel(new AnalyticsFunnel(ClientAnalytics, eventName, startStepName));

    /// <summary>Registers a funnel made by the caller under its event name, replacing one of that name.</summary>
    public TFunnel CreateFunnel<TFunnel>(TFunnel funnel) where TFunnel : AnalyticsFunnel
    {
        ArgumentNullException.ThrowIfNull(funnel);
        _funnels[funnel.EventName] = funnel;
        return funnel;
    }

    /// <summary>A new payment funnel for the item, kept by its store product id when paid with real money, else by its id.</summary>
    public AnalyticsPaymentFunnel CreatePaymentFunnel(IShopItem shopItem, string screenName)
    {
        ArgumentNullException.ThrowIfNull(shopItem);
        var funnel = new AnalyticsPaymentFunnel(ClientAnalytics, shopItem, screenName);
        if (shopItem.PriceType == Vantor.Meta.Model.PriceType.Real)
        {
            _paymentFunnels[shopItem.PriceCurrency] = funnel;
        }
        else
        {
            _paymentInGameFunnels[shopItem.Id] = funnel;
        }

        return funnel;
    }

    /// <summary>For every battle-pass item of the season, in order, a payment funnel whose start step is sent.</summary>
    public void CreateBattlePassFunnels(IBattleSeasonModel battleSeasonModel, string screenName)
    {
        ArgumentNullException.ThrowIfNull(battleSeasonModel);
        foreach (var item in battleSeasonModel.BattlePassItems)
        {
            CreatePaymentFunnel(item, screenName).SendStartStep();
        }
    }

    public AnalyticsFunnel? GetFunnel(string eventName) => _funnels.GetValueOrDefault(eventName);

    public AnalyticsPaymentFunnel? GetPaymentFunnel(string sku) => _paymentFunnels.GetValueOrDefault(sku);

    public AnalyticsPaymentFunnel? GetPaymentFunnel(IShopItem shopItem)
    {
        ArgumentNullException.ThrowIfNull(shopItem);
        return shopItem.PriceType == Vantor.Meta.Model.PriceType.Real
            ? GetPaymentFunnel(shopItem.PriceCurrency)
            : _paymentInGameFunnels.GetValueOrDefault(shopItem.Id);
    }

    /// <summary>Forgets the funnel of that name: <see cref="GetFunnel"/> gives none afterwards.</summary>
    public void ClearFunnel(string eventName) => _funnels[eventName] = null;

    private AnalyticsPaymentFunnel CreatePaymentFunnel(IBattlePassItem battlePassItem, string screenName)
    {
        var funnel = new AnalyticsPaymentFunnel(ClientAnalytics, battlePassItem, screenName);
        _paymentFunnels[battlePassItem.Sku] = funnel;
        return funnel;
    }
}
