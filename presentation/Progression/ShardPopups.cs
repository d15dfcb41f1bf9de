using Playhost;
using Reactive;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Foundation;
using Vantor.Meta.Model;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Services;
using Veltrix.Domain.Model.Items;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Vantor.Popups;

/// <summary>
/// The purchase of a daily deal, whatever it sells: the good with its amount, and the price, before Buy. It listens to
/// the shop from its construction and closes when the slot's content changes; the content compared with is the one the
/// deal held when the popup was made, so a shop rebuild that changes nothing of the slot leaves a popup still waiting
/// for its turn alone.
/// </summary>
public sealed class DailyDealShardPopup : ConfirmationPopup, ISubscriber
{
    public static readonly NameId PriceCurrencyKey = NameId.Intern("price-currency");
    public static readonly NameId PriceAmountKey = NameId.Intern("price-amount");
    public static readonly NameId PriceEnoughKey = NameId.Intern("price-enough");
    public static readonly NameId ShardTypeKey = NameId.Intern("shard-type");
    public static readonly NameId ShardAmountKey = NameId.Intern("shard-amount");
    public static readonly NameId ShardIdKey = NameId.Intern("shard-id");
    public static readonly NameId RarityKey = NameId.Intern("rarity");
    public static readonly NameId PriceShownKey = NameId.Intern("price-shown");
    public static readonly NameId BuyKey = NameId.Intern("on-buy-click");

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(PriceCurrencyKey.ToString(), PropertyType.String), new(PriceAmountKey.ToString(), PropertyType.Integer), new(PriceEnoughKey.ToString(), PropertyType.Boolean),
        new(ShardTypeKey.ToString(), PropertyType.String), new(ShardAmountKey.ToString(), PropertyType.Integer), new(ShardIdKey.ToString(), PropertyType.String),
        new(RarityKey.ToString(), PropertyType.String), new(PriceShownKey.ToString(), PropertyType.String), new(BuyKey.ToString(), PropertyType.Event),
    ];

    private readonly IShopService shopService;
    private readonly IShopItem shopItem;
    private readonly DailyDealContent content;

    public DailyDealShardPopup(IPlayerModel playerModel, IShopService shopService, IShopItem shopItem, Action<IShopItem>? onNotEnoughAction)
        : base(PopupId.DailyDealShard, playerModel, shopItem, Source.None, onNotEnoughAction)
    {
        this.shopService = shopService ?? throw new ArgumentNullException(nameof(shopService));
        this.shopItem = shopItem;
        content = shopItem is DailyDealShopItem deal ? deal.Content : default;
        Lifetime.Retain(shopService, this);
    }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        if (shopItem is not DailyDealShopItem deal)
        {
            return;
        }

        // The good from the one reward the row and the purchase's screen show too.
        var catalog = (PlayerModel.Player ?? throw new InvalidOperationException("No player is loaded to sell a daily deal to")).Catalog;
        var good = deal.Reward.Items.Count > 0 ? deal.Reward.Items[0] : null;
        viewModel.Set(PriceCurrencyKey, deal.PriceCurrency).Set(PriceAmountKey, deal.PriceAmount).Set(PriceEnoughKey, CheckIsEnough())
            .SetEnum(ShardTypeKey, good?.Type ?? RewardItemType.None).Set(ShardAmountKey, (good as IAmountableReward)?.Amount ?? 0)
            .Set(ShardIdKey, good?.Id ?? string.Empty).SetEnum(RarityKey, good?.GetRarity(catalog) ?? Rarity.None)
            .SetOptional(PriceShownKey, deal.PriceType == PriceType.Free ? string.Empty : Vantor.Game.ShopRowText.Amount(deal.PriceAmount, deal.PriceCurrency));
        if (viewModel.GetMutableCollection(LootBoxContentPresenter.RewardsKey, required: false) is not null)
        {
            LootBoxContentPresenter.Present(LootBoxContentPresenter.RewardsKey, deal.Reward, catalog, viewModel);
        }

        // Let go at the close: a purchase keeps the closed popup's view, which the reward's screen may take away first.
        viewModel.Subscribe(BuyKey, () => _ = BuyItem(token), Lifetime);
        await WaitForClose(viewModel, token);
    }

    /// <summary>Closes first; then the not-enough action or the shop's purchase.</summary>
    public Task BuyItem(CancellationToken token) => ConfirmPurchase(shopService.BuyItem, token);

    void ISubscriber.OnChanged()
    {
        if (shopItem is DailyDealShopItem deal && deal.Content.Equals(content))
        {
            return;
        }

        Close();
    }
}

/// <summary>A yes-or-no question whether to buy the shards an item lacks; the caller reads <see cref="Result"/>.</summary>
public sealed class BuyShardsContentConfirmationPopup : Popup
{
    public static readonly NameId TypeKey = NameId.Intern("item/type");
    public static readonly NameId ShardsAmountKey = NameId.Intern("item/shards-amount");
    public static readonly NameId PriceCurrencyKey = NameId.Intern("item/price-currency");
    public static readonly NameId PriceAmountKey = NameId.Intern("item/price-amount");
    public static readonly NameId BuyShardsKey = NameId.Intern("popup/buy-shards");
    public static readonly NameId CloseId = NameId.Intern(CloseKey);

    /// <summary>The popup's keys with their types: the one declaration the popup writes and its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(TypeKey.ToString(), PropertyType.String), new(ShardsAmountKey.ToString(), PropertyType.Integer), new(PriceCurrencyKey.ToString(), PropertyType.String),
        new(PriceAmountKey.ToString(), PropertyType.Integer), new(BuyShardsKey.ToString(), PropertyType.Event),
    ];

    private readonly EquipmentStatus status;
    private readonly string contentType;
    private readonly int shardsAmount;

    public BuyShardsContentConfirmationPopup(EquipmentStatus status, string contentType, int shardsAmount)
        : base(PopupId.BuyShardsContentConfirmation)
    {
        this.status = status;
        this.contentType = contentType ?? string.Empty;
        this.shardsAmount = shardsAmount;
    }

    public bool Result { get; private set; }

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Set(TypeKey, contentType).Set(PriceCurrencyKey, status.BuyShardsPrice.Currency?.Name ?? string.Empty)
            .Set(PriceAmountKey, status.BuyShardsPrice.Amount).Set(ShardsAmountKey, shardsAmount);
        var confirm = viewModel.GetEvent(BuyShardsKey, required: true)!.Subscribe(Confirm);
        var close = viewModel.GetEvent(CloseId, required: true)!.Subscribe(Close);
        try
        {
            await WaitForClose(viewModel, token);
        }
        finally
        {
            close?.Dispose();
            confirm?.Dispose();
        }
    }

    public void Confirm()
    {
        Result = true;
        Close();
    }
}

/// <summary>The item an upgrade works on: its inventory entry, blueprint and kind.</summary>
public interface IUpgradableModel
{
    ItemUnion Item { get; }

    string BlueprintId { get; }

    SatchelContentType ContentType { get; }
}

/// <summary>
/// The offer to buy the shards an upgrade lacks. Its show writes the item and the missing amount and ends at once,
/// as nothing opens it; <see cref="BuyShards"/> is the purchase it would make.
/// </summary>
public sealed class BuyShardsDirectPopup : Popup
{
    public static readonly NameId IdKey = NameId.Intern("item/id");
    public static readonly NameId TypeKey = NameId.Intern("item/type");
    public static readonly NameId AmountKey = NameId.Intern("item/amount");
    public static readonly NameId CardTypeKey = NameId.Intern("item/card-type");
    public static readonly NameId PriceTypeKey = NameId.Intern("item/price-type");

    // The price, rarity, affordability and buy button belong to the view's table: the popup writes none of them.
    public static readonly NameId PriceAmountKey = NameId.Intern("item/price-amount");
    public static readonly NameId RarityKey = NameId.Intern("item/rarity");
    public static readonly NameId PriceEnoughKey = NameId.Intern("item/price-enough");
    public static readonly NameId BuyKey = NameId.Intern("popup/buy");

    /// <summary>The popup's keys with their types: the one declaration its view's table is built from.</summary>
    public static readonly Vantor.Battle.Utility.TableJson.Property[] Properties =
    [
        new(IdKey.ToString(), PropertyType.String), new(TypeKey.ToString(), PropertyType.String), new(AmountKey.ToString(), PropertyType.Integer),
        new(CardTypeKey.ToString(), PropertyType.String), new(PriceTypeKey.ToString(), PropertyType.String), new(PriceAmountKey.ToString(), PropertyType.Integer),
        new(RarityKey.ToString(), PropertyType.String), new(PriceEnoughKey.ToString(), PropertyType.Boolean), new(BuyKey.ToString(), PropertyType.Event),
    ];

    private readonly IUpgradableModel upgradable;
    private readonly IUpgradeModel upgradeModel;
    private readonly IScreenService screenService;
    private readonly int missingShards;
    private readonly bool isRankUp;

    public BuyShardsDirectPopup(IUpgradableModel upgradable, IUpgradeModel upgradeModel, IScreenService screenService, string shardType, int missingShards,
        int totalShards, bool isRankUp, PopupId popupId)
        : base(popupId)
    {
        this.upgradable = upgradable ?? throw new ArgumentNullException(nameof(upgradable));
        this.upgradeModel = upgradeModel ?? throw new ArgumentNullException(nameof(upgradeModel));
        this.screenService = screenService ?? throw new ArgumentNullException(nameof(screenService));
        ShardType = shardType ?? string.Empty;
        this.missingShards = missingShards;
        TotalShards = totalShards;
        this.isRankUp = isRankUp;
    }

    public string ShardType { get; }

    public int TotalShards { get; }

    public override Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        viewModel.Set(IdKey, upgradable.BlueprintId).Set(AmountKey, missingShards);
        var type = upgradable.ContentType switch
        {
            SatchelContentType.Character => "CharacterShard",
            SatchelContentType.Equipment => "EquipmentShard",
            _ => null,
        };
        if (type is not null)
        {
            viewModel.Set(TypeKey, type);
        }

        viewModel.Set(CardTypeKey, "Shards").Set(PriceTypeKey, "Hard");
        return Task.CompletedTask;
    }

    /// <summary>With the hard currency at hand the shards are bought with the upgrade; without, the shop's currency tab opens.</summary>
    public async Task BuyShards(bool hasEnoughHard)
    {
        if (hasEnoughHard)
        {
            await upgradeModel.BuyShardsAndUpgrade(upgradable.Item, upgradable.ContentType, isRankUp, CancellationToken.None);
        }
        else
        {
            await screenService.ShowScreen(ScreenId.Shop, new ShopScreenData(ProductType.Currency, showNotEnough: true, Currencies.Hard), CancellationToken.None,
                saveInHistory: true);
        }

        Close();
    }
}
