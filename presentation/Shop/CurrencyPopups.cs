using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Meta.Model;
using Vantor.Model;
using Vantor.Services;

namespace Vantor.Popups;

/// <summary>The keys the currency pack's purchase and the currency reward's information share, and so their view.</summary>
public static class CurrencyPopupKeys
{
    public static readonly NameId IdKey = NameId.Intern("currency/id");
    public static readonly NameId PriceCurrencyKey = NameId.Intern("currency/price-currency");
    public static readonly NameId PriceAmountKey = NameId.Intern("currency/price-amount");
    public static readonly NameId PriceEnoughKey = NameId.Intern("currency/price-enough");
    public static readonly NameId PriceTypeKey = NameId.Intern("currency/price-type");
    public static readonly NameId RewardCurrencyKey = NameId.Intern("currency/reward-currency");
    public static readonly NameId RewardAmountKey = NameId.Intern("currency/reward-amount");

    /// <summary>What the plate reads for the reward: its amount with its currency's name, as the shop's row says it.</summary>
    public static readonly NameId RewardShownKey = NameId.Intern("currency/reward-shown");
    public static readonly NameId IsFreeKey = NameId.Intern("currency/is-free");
    public static readonly NameId CooldownKey = NameId.Intern("currency/cooldown");
    public static readonly NameId PriceStringKey = NameId.Intern("currency/price-string");
    public static readonly NameId HasResolvedPriceKey = NameId.Intern("currency/has-resolved-price");
    public static readonly NameId IsInfoKey = NameId.Intern("popup/is-info");
    public static readonly NameId BuyKey = NameId.Intern("popup/buy");

    /// <summary>The keys with their types: the one declaration the popups write and their view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(IdKey.ToString(), PropertyType.String), new(PriceCurrencyKey.ToString(), PropertyType.String), new(PriceAmountKey.ToString(), PropertyType.Integer),
        new(PriceEnoughKey.ToString(), PropertyType.Boolean), new(PriceTypeKey.ToString(), PropertyType.String),
        new(RewardCurrencyKey.ToString(), PropertyType.String), new(RewardAmountKey.ToString(), PropertyType.Integer), new(IsFreeKey.ToString(), PropertyType.Boolean),
        new(CooldownKey.ToString(), PropertyType.Boolean), new(PriceStringKey.ToString(), PropertyType.String),
        new(HasResolvedPriceKey.ToString(), PropertyType.Boolean), new(IsInfoKey.ToString(), PropertyType.Boolean), new(BuyKey.ToString(), PropertyType.Event),
        new(RewardShownKey.ToString(), PropertyType.String),
    ];

    /// <summary>What a shard reward is called on the currency view.</summary>
    public const string ShardName = "shard";
}

/// <summary>The purchase of a currency pack of the shop. Its prices are written once: the popup does not follow the shop.</summary>
public sealed class ShopCurrencyPopup : ConfirmationPopup
{
    private readonly IShopItem shopItem;
    private readonly IShopService shopService;

    public ShopCurrencyPopup(IShopItem shopItem, IPlayerModel playerModel, IShopService shopService, Source source, Action<IShopItem>? onNotEnoughAction)
        : base(PopupId.Currency, playerModel, shopItem, source, onNotEnoughAction)
    {
        this.shopItem = shopItem;
        this.shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        if (shopItem is not CurrencyShopItem pack)
        {
            return;
        }

        viewModel.SetOptional(CurrencyPopupKeys.IdKey, pack.Id).SetOptional(CurrencyPopupKeys.PriceCurrencyKey, pack.PriceCurrency)
            .SetOptional(CurrencyPopupKeys.PriceAmountKey, pack.PriceAmount).Set(CurrencyPopupKeys.PriceEnoughKey, CheckIsEnough())
            .SetOptional(CurrencyPopupKeys.PriceTypeKey, pack.PriceType.ToString()).SetOptional(CurrencyPopupKeys.RewardCurrencyKey, pack.ContentId)
            .SetOptional(CurrencyPopupKeys.RewardAmountKey, pack.ContentAmount).SetOptional(CurrencyPopupKeys.IsFreeKey, pack.IsFree)
            .SetOptional(CurrencyPopupKeys.CooldownKey, pack.Cooldown).SetOptional(CurrencyPopupKeys.PriceStringKey, pack.PriceString)
            .SetOptional(CurrencyPopupKeys.HasResolvedPriceKey, pack.HasResolvedPrice).SetOptional(CurrencyPopupKeys.IsInfoKey, false)
            .SetOptional(CurrencyPopupKeys.RewardShownKey, Vantor.Game.ShopRowText.Amount(pack.ContentAmount, pack.ContentId));
        // Let go at the close: a purchase keeps the closed popup's view, which the reward's screen may take away first.
        viewModel.Subscribe(CurrencyPopupKeys.BuyKey, () => _ = BuyItem(token), Lifetime);
        await WaitForClose(viewModel, token);
    }

    /// <summary>Closes first; then the not-enough action or the shop's purchase.</summary>
    public Task BuyItem(CancellationToken token) => ConfirmPurchase(shopService.BuyItem, token);
}

/// <summary>A currency or shard reward shown for information, without a buy button.</summary>
public sealed class CurrencyPopup : Popup, ICurrencyPopup
{
    private readonly IAmountableReward reward;

    public CurrencyPopup(IAmountableReward reward)
        : base(PopupId.Currency)
    {
        this.reward = reward ?? throw new ArgumentNullException(nameof(reward));
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        var name = reward.Type == RewardItemType.Currency ? reward.Id : CurrencyPopupKeys.ShardName;
        viewModel.SetOptional(CurrencyPopupKeys.IdKey, name).SetOptional(CurrencyPopupKeys.RewardCurrencyKey, name)
            .SetOptional(CurrencyPopupKeys.RewardAmountKey, reward.Amount).SetOptional(CurrencyPopupKeys.IsInfoKey, true)
            .SetOptional(CurrencyPopupKeys.RewardShownKey, Vantor.Game.ShopRowText.Amount(reward.Amount, name));
        await WaitForClose(viewModel, token);
    }
}

/// <summary>The currencies' lettering on its own view; it writes nothing and waits for its close.</summary>
public sealed class CurrenciesFontPopup : Popup
{
    public CurrenciesFontPopup()
        : base(PopupId.TestCurrencyFonts)
    {
    }

    public override Task Show(IViewModel viewModel, CancellationToken token) => WaitForClose(viewModel, token);
}
