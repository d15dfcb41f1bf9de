using System.Globalization;
using Vantor.Foundation;
using Vantor.Foundation.Meta.Utils;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Meta.Model.InventoryItems;
using Vantor.Meta.Model.MetaDefinitions;
using Vantor.Meta.Model.Offers;
using Vantor.Meta.Model.SatchelModel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.Utils;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Items;
using Veltrix.Domain.Model.LootBoxes;
using Veltrix.Domain.Model.StackableItems;
using Veltrix.Receipts.Offers;
using Grade = Vantor.Foundation.Components.Grade;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Vantor.Model;

/// <summary>A chest held for a time in the inventory: what the shop, its widgets and its popups read of it.</summary>
public interface ITempChestItem
{
    ReceivedReward Reward { get; }

    string LootBoxId { get; }

    string ViewId { get; }

    DateTime? ExpireAt { get; }

    string FeaturedContent { get; }

    SatchelContentType ContentType { get; }

    Rarity ContentRarity { get; }

    bool ShowPopup { get; }

    bool ShowWidget { get; }

    int ItemId { get; }

    bool IsNew { get; }

    string[]? Archetypes { get; }

    int RobotMinLevel { get; }
}

/// <summary>One offer of the player's offer collection as the shop shows it.</summary>
public sealed class OfferShopItem : IShopItem, IPaymentFunnelItem
{
    /// <summary>The backing inventory item's id; 0 for an offer that is no custom offer.</summary>
    public int ItemId;

    private readonly ReceivedReward _content;
    private readonly ReceivedReward? _compensation;
    private ReceivedReward? _chestContent;
    private string _priceString = string.Empty;
    private string _oldPriceString = string.Empty;

    /// <summary>The offer as the player's shop shows it: its content is what the player's purchase of it grants.</summary>
    public OfferShopItem(Offer<CustomOfferDescription, CustomOfferLuaScriptContext> offerConfig, Player player)
    {
        ArgumentNullException.ThrowIfNull(offerConfig);
        ArgumentNullException.ThrowIfNull(player);
        var catalog = player.Catalog;
        ItemId = offerConfig is CustomOffer custom ? custom.ItemId : 0;
        var description = offerConfig.Description;
        Id = description.Id.Value;
        switch (offerConfig.Price)
        {
            case OfferInGameCurrencyPrice inGame:
                PriceType = PriceType.InGame;
                PriceCurrency = inGame.Currency.Name;
                PriceAmount = inGame.Amount;
                Discount = inGame.PriceDiscountPercent;
                OldPriceAmount = description.InGameOldPrice;
                break;
            case OfferInAppPrice inApp:
                PriceType = PriceType.Real;
                PriceCurrency = inApp.Sku;
                Discount = inApp.PriceDiscountPercent;
                PriceAmount = 1;
                OldPriceCurrency = description.SkuOldPrice;
                break;
            case OfferVideoAdPrice videoAd:
                PriceType = PriceType.VideoAd;
                VideoAdPlacementId = description.VideoAdPlacement;
                PriceAmount = videoAd.ViewsCount;
                break;
        }

        Priority = description.ViewPriority;
        TitleLocKey = description.TitleLocKey;
        SubTitleLocKey = description.SubTitleLocKey;
        DescLocKey = description.DescLocKey;
        VisualType = description.VisualType;
        ImageId = description.ImageId;
        Duration = description.Duration.TryGetValue(out var duration) ? duration : TimeSpan.MaxValue;
        OfferType = description.Type;
        Benefit = description.PriceBenefit;
        ShowPopup = description.ShowPopup;
        ShowWidget = description.ShowWidget;
        DollarPrice = PriceType == PriceType.Real ? AnalyticsExtensions.GetDollarPrice(catalog, PriceCurrency) : 0f;
        // The row and the popup both list this: the goods the peer grants for the container, a chest as the chest.
        _content = RewardBuilder.FromOffer(description.Container, player);
        if (description.Compensation.TryGetValue(out var compensation) && compensation is OfferInGameCurrencyCompensation inGameCompensation)
        {
            _compensation = new ReceivedReward([new CurrencyReward(inGameCompensation.Currency.Name, RewardPriority.Main, inGameCompensation.Amount,
                inGameCompensation.Amount)], []);
        }

        (ChestId, _chestContent) = FindChest(description.Container, catalog);
        Refresh(offerConfig);
    }

    public string Id { get; }

    public ProductType Type => ProductType.Offer;

    public PriceType PriceType { get; }

    public int Priority { get; }

    public string PriceCurrency { get; } = string.Empty;

    public string? OldPriceCurrency { get; }

    public int PriceAmount { get; }

    public int OldPriceAmount { get; }

    public int Discount { get; }

    public int Benefit { get; }

    public string TitleLocKey { get; }

    public string SubTitleLocKey { get; }

    public string DescLocKey { get; }

    public bool ShowPopup { get; }

    public bool ShowWidget { get; }

    public string VisualType { get; }

    public string ImageId { get; }

    public TimeSpan Duration { get; }

    public string? VideoAdPlacementId { get; }

    public bool VideoIsAvailable { get; private set; }

    public bool IsActive { get; private set; }

    public string OfferType { get; }

    public float DollarPrice { get; }

    public DateTimeOffset? ActivatedAt { get; private set; }

    /// <summary>What a purchase now grants: the compensation, when the player owns an item of the content.</summary>
    public ReceivedReward Content => IsCompensated && _compensation is { } compensation ? compensation : _content;

    /// <summary>The player owns an item of the content, so a purchase grants the compensation.</summary>
    public bool IsCompensated { get; private set; }

    public string? ChestId { get; }

    /// <summary>None while the content is compensated: the chest is not what a purchase grants then.</summary>
    public ReceivedReward? ChestContent => IsCompensated ? null : _chestContent;

    /// <summary>The chest's content as its own popup shows it to the player; the shop renews it as the player changes.</summary>
    internal void RenewChestContent(ReceivedReward content) => _chestContent = _chestContent is null ? null : content;

    public bool HasResolvedPrice { get; set; }

    public bool IsVideoAd => PriceType == PriceType.VideoAd;

    public string PriceString => PriceType == PriceType.Real ? _priceString : PriceAmount.ToString(CultureInfo.InvariantCulture);

    public string OldPriceString => PriceType == PriceType.Real ? _oldPriceString : OldPriceAmount.ToString(CultureInfo.InvariantCulture);

    public bool HasOldPrice => PriceType switch
    {
        PriceType.Real => !string.IsNullOrEmpty(OldPriceCurrency),
        PriceType.InGame => OldPriceAmount > 0,
        _ => false,
    };

    public DateTimeOffset ActivationTime => ActivatedAt ?? DateTimeOffset.MinValue;

    /// <summary>None for an offer never activated, and for one without a duration (it never finishes).</summary>
    public DateTimeOffset? FinishTime { get; private set; }

    IEnumerable<(string Id, int Amount)> IPaymentFunnelItem.FunnelContent =>
        Content.Items.Select(static reward => (reward.Id, reward is IAmountableReward amountable ? amountable.Amount : 1));

    /// <summary>
    /// Renews whether the offer is active, when it was activated and whether it is compensated. One whose content
    /// the player owns and that has no compensation cannot be bought, so it is not on sale.
    /// </summary>
    public void Refresh(Offer<CustomOfferDescription, CustomOfferLuaScriptContext> offerConfig)
    {
        ArgumentNullException.ThrowIfNull(offerConfig);
        IsCompensated = offerConfig is CustomOffer { IsCompensated: true };
        IsActive = offerConfig.IsActive && offerConfig.Description.IsActive && (!IsCompensated || _compensation is not null);
        ActivatedAt = offerConfig.ActivatedAt.TryGetValue(out var at) ? at : null;
        FinishTime = offerConfig.EndsAt.TryGetValue(out var end) ? end : null;
    }

    public void RefreshVideoAd(bool isAvailable) => VideoIsAvailable = isAvailable;

    public void SetPriceString(string priceString) => _priceString = priceString ?? string.Empty;

    public void SetOldPriceString(string priceString) => _oldPriceString = priceString ?? string.Empty;

    // The first custom thing of the container that names a chest of the catalog.
    private static (string? ChestId, ReceivedReward? Content) FindChest(LootBox container, ISatchelServerCatalog catalog)
    {
        foreach (var group in container.Groups)
        {
            foreach (var entry in group.Entries)
            {
                if (entry.Thing is LootBoxThingCustom custom && LootBoxExtension.FindChestById(custom.Name, catalog.ChestsConfig).TryGetValue(out var chest))
                {
                    if (!string.IsNullOrEmpty(chest.LootBoxId) && catalog.RawCatalog.FindLootBox(LootBoxId.ValueOf(chest.LootBoxId)).TryGetValue(out var lootBox))
                    {
                        return (custom.Name, RewardBuilder.FromChest(lootBox, catalog));
                    }

                    return (custom.Name, null);
                }
            }
        }

        return (null, null);
    }
}

/// <summary>A currency pack of the catalog's currency shop.</summary>
public sealed class CurrencyShopItem : IShopItem, IPaymentFunnelItem
{
    private string _priceString = string.Empty;

    public CurrencyShopItem(in CurrencyShopItemDefinition shopItem, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        Id = shopItem.Id;
        PriceType = shopItem.PriceType;
        PriceCurrency = shopItem.PriceCurrency;
        PriceAmount = shopItem.PriceAmount;
        IsActive = shopItem.IsActive;
        ContentId = shopItem.Currency.Name;
        ContentAmount = shopItem.Amount;
        DollarPrice = PriceType == PriceType.Real ? catalog.GetProductBySku(PriceCurrency).DollarPrice : 0f;
    }

    public string Id { get; }

    public ProductType Type => ProductType.Currency;

    public PriceType PriceType { get; }

    /// <summary>0: the configuration lists the packs in their order already.</summary>
    public int Priority => 0;

    public string PriceCurrency { get; }

    public int PriceAmount { get; }

    public bool IsActive { get; }

    public string OfferType => "bank";

    public float DollarPrice { get; }

    public string ContentId { get; }

    public int ContentAmount { get; }

    /// <summary>The free pack was taken already.</summary>
    public bool Cooldown { get; private set; }

    public bool HasResolvedPrice { get; set; }

    public bool IsFree => PriceType == PriceType.Free;

    public string PriceString => PriceType == PriceType.Real ? _priceString : PriceAmount.ToString(CultureInfo.InvariantCulture);

    int IPaymentFunnelItem.Discount => 0;

    IEnumerable<(string Id, int Amount)> IPaymentFunnelItem.FunnelContent => [(ContentId, ContentAmount)];

    public void SetCooldown(bool cooldown) => Cooldown = cooldown;

    public void SetPriceString(string priceString) => _priceString = priceString ?? string.Empty;
}

/// <summary>A chest of the catalog's chest list, bought for in-game currency.</summary>
public sealed class ChestShopItem(in ChestDefinition chestDefinition, ReceivedReward reward, bool isTalent) : IShopItem
{
    public string Id { get; } = chestDefinition.Id;

    public ProductType Type => ProductType.Chest;

    public PriceType PriceType => PriceType.InGame;

    public int Priority => 0;

    public string PriceCurrency => Price.Currency?.Name ?? string.Empty;

    public int PriceAmount => Price.Amount;

    public bool IsActive { get; } = chestDefinition.IsActive;

    public bool IsNew { get; } = chestDefinition.IsNew;

    public string OfferType => string.Empty;

    public float DollarPrice => 0f;

    public string LootBoxId { get; } = chestDefinition.LootBoxId ?? string.Empty;

    public string ViewId { get; } = chestDefinition.ViewId ?? string.Empty;

    public Price Price { get; } = chestDefinition.Price;

    /// <summary>What the chest's next opening gives; the shop renews it as the player changes.</summary>
    public ReceivedReward Reward { get; internal set; } = reward ?? throw new ArgumentNullException(nameof(reward));

    public bool IsTalent { get; } = isTalent;
}

/// <summary>What a temporary and a guaranteed chest held in the inventory share.</summary>
public abstract class HeldChestShopItem : IShopItem, ITempChestItem
{
    protected HeldChestShopItem(string id, in Price price, bool showPopup, bool showWidget, string? lootBoxId, string? viewId, string? featuredContent,
        ItemUnion item, ReceivedReward reward)
    {
        ArgumentNullException.ThrowIfNull(item);
        Id = id;
        PriceCurrency = price.Currency?.Name ?? string.Empty;
        PriceAmount = price.Amount;
        ShowPopup = showPopup;
        ShowWidget = showWidget;
        LootBoxId = lootBoxId ?? string.Empty;
        ViewId = viewId ?? string.Empty;
        FeaturedContent = featuredContent ?? string.Empty;
        ItemId = item.Id.Value;
        Reward = reward ?? throw new ArgumentNullException(nameof(reward));
    }

    public string Id { get; }

    public ProductType Type => ProductType.Chest;

    public PriceType PriceType => PriceType.InGame;

    public int Priority => 0;

    public string PriceCurrency { get; }

    public int PriceAmount { get; }

    public bool IsActive { get; private set; }

    public string OfferType => string.Empty;

    public float DollarPrice => 0f;

    /// <summary>What the chest's next opening gives; the shop renews it as the player changes.</summary>
    public ReceivedReward Reward { get; internal set; }

    public string LootBoxId { get; }

    public string ViewId { get; }

    public DateTime? ExpireAt { get; private set; }

    public string FeaturedContent { get; }

    public SatchelContentType ContentType { get; set; }

    public Rarity ContentRarity { get; set; }

    public bool ShowPopup { get; }

    public bool ShowWidget { get; }

    public int ItemId { get; }

    public bool IsNew { get; set; }

    public string[]? Archetypes { get; set; }

    public int RobotMinLevel { get; set; }

    /// <summary>Active while the definition is and the chest has not expired at <paramref name="now"/>.</summary>
    protected void RefreshAvailability(bool definitionActive, ItemUnion item, DateTime now)
    {
        ArgumentNullException.ThrowIfNull(item);
        IsActive = definitionActive && TempChestUtilities.IsTempChestAvailable(item, now);
        ExpireAt = TempChestUtilities.GetTempChestExpireAt(item).TryGetValue(out var at) ? at : null;
    }
}

/// <summary>A temporary chest held in the inventory.</summary>
public sealed class TempChestShopItem : HeldChestShopItem
{
    public TempChestShopItem(in TemporaryChestDefinition definition, ItemUnion item, ReceivedReward reward, DateTime now, ISatchelServerCatalog catalog)
        : base(definition.Id, definition.Price, definition.ShowPopup, definition.ShowWidget, definition.LootBoxId, definition.ViewId,
            definition.FeaturedContent, item, reward)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        Chance = definition.Chance;
        Refresh(definition, item, now);
    }

    public int Chance { get; }

    public void Refresh(in TemporaryChestDefinition definition, ItemUnion item, DateTime now) => RefreshAvailability(definition.IsActive, item, now);
}

/// <summary>A guaranteed chest held in the inventory: its content or shards come after a number of openings.</summary>
public sealed class GuaranteedChestShopItem : HeldChestShopItem
{
    private readonly IPlayerModel _playerModel;

    public GuaranteedChestShopItem(in GuaranteedChestDefinition definition, ItemUnion item, ReceivedReward reward, DateTime now, IPlayerModel playerModel,
        ISatchelServerCatalog catalog)
        : base(definition.Id, definition.Price, definition.ShowPopup, definition.ShowWidget, definition.LootBoxId, definition.ViewId,
            definition.FeaturedContent, item, reward)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        _playerModel = playerModel ?? throw new ArgumentNullException(nameof(playerModel));
        OpenCount = definition.GuaranteedOpensCount;
        GuaranteedAmount = definition.GuaranteedShardsAmount;
        ChestType = definition.Type;
        // Computed at once, so a new chest does not show 0 openings left until the next refresh.
        Refresh(definition, item, now);
    }

    public Grade Grade { get; set; }

    public int GuaranteedAmount { get; }

    public int OpenCount { get; }

    /// <summary>The openings left before the guarantee; below zero once opened more often.</summary>
    public int RemainingOpenCount { get; private set; }

    public bool IsAssembly { get; set; }

    public GuaranteedChestType ChestType { get; }

    public void Refresh(in GuaranteedChestDefinition definition, ItemUnion item, DateTime now)
    {
        RefreshAvailability(definition.IsActive, item, now);
        var opened = _playerModel.Player is { } player ? player.Profile.PlayerChestHistory.GetChestOpenAmount(definition.Id) : 0;
        RemainingOpenCount = definition.GuaranteedOpensCount - opened;
    }
}

/// <summary>One daily-deal slot held in the inventory.</summary>
public sealed class DailyDealShopItem : IShopItem
{
    public DailyDealShopItem(in DailyDealDefinition definition, ItemUnion item, ISatchelServerCatalog catalog, int currentExp)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(catalog);
        Id = definition.Id;
        PriceType = definition.PriceType;
        RatingToUnlock = catalog.PlayerProgression[new LevelIndex(definition.UnlockLevel)].RequiredRating;
        ItemId = item.Id.Value;
        Refresh(item, currentExp, catalog);
    }

    public string Id { get; }

    public ProductType Type => ProductType.DailyDeal;

    public PriceType PriceType { get; }

    public int Priority => 0;

    public string PriceCurrency { get; private set; } = string.Empty;

    public int PriceAmount { get; private set; }

    public bool IsActive => true;

    public string OfferType => string.Empty;

    public float DollarPrice => 0f;

    public int ItemId { get; }

    public int RatingToUnlock { get; }

    public bool IsLocked { get; private set; }

    public bool IsBought { get; private set; }

    public DailyDealContent Content { get; private set; }

    /// <summary>What the slot sells, as its row, its popup and the purchase's reward screen name it.</summary>
    public ReceivedReward Reward { get; private set; } = new([], []);

    /// <summary>Unlocked, yet without a valid content.</summary>
    public bool Unavailable => !IsLocked && !Content.IsValid;

    public bool IsForSale => !IsLocked && Content.IsValid && !IsBought;

    public void Refresh(ItemUnion item, int currentExp, ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(catalog);
        var content = ItemsUtilities.GetDailyDealContent(item);
        // Built again only for new content: a refresh of the same slot keeps the reward its views show.
        if (content != Content)
        {
            Reward = RewardBuilder.FromDailyDeal(content, catalog);
        }

        Content = content;
        IsBought = ItemsUtilities.GetDailyDealIsBought(item);
        IsLocked = currentExp < RatingToUnlock;
        var price = ItemsUtilities.GetDailyDealPrice(item);
        PriceAmount = price.Amount;
        PriceCurrency = price.Currency?.Name ?? string.Empty;
    }
}
