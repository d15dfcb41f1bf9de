using Deduz;
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.Presentation.Shop;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Game;

/// <summary>
/// The chest, drop-chance and reward information popups as the game shows them: their views by address, their popup
/// map entries and the start-up's chest slots filled with their classes.
/// </summary>
public static class ChestPopupViews
{
    public const string ChestAddress = "UI/Popups/Chest";
    public const string QuestChestAddress = "UI/Popups/ChestQuests";
    public const string TempChestAddress = "UI/Popups/TempChest";
    public const string GuaranteedChestAddress = "UI/Popups/GuaranteedChest";
    public const string GuaranteedContentChestAddress = "UI/Popups/GuaranteedContentChest";
    public const string AdsChestAddress = "UI/Popups/AdsChest";
    public const string AdKitAddress = "UI/Popups/AdKit";
    public const string ItemInfoAddress = "UI/Popups/ItemInfo";
    public const string GameModeInfoAddress = "UI/Popups/GameModeInfo";
    public const string ChancesAddress = "UI/Popups/ChestChances";

    // Every key a chest popup of any kind writes: one table serves them all, so a kind never misses a key of another.
    internal static readonly P[] ChestKeys =
    [
        new(ChestInfoPresentationUtils.IdKey.ToString(), PropertyType.String), new(ChestInfoPresentationUtils.ChestIdKey.ToString(), PropertyType.String),
        new(ChestInfoPresentationUtils.IsActiveKey.ToString(), PropertyType.Boolean), new(ChestInfoPresentationUtils.ViewIdKey.ToString(), PropertyType.String),
        new(ChestInfoPresentationUtils.TypeKey.ToString(), PropertyType.String), new(ChestInfoPresentationUtils.NewKey.ToString(), PropertyType.Boolean),
        new(ChestInfoPresentationUtils.PriceCurrencyKey.ToString(), PropertyType.String), new(ChestInfoPresentationUtils.PriceAmountKey.ToString(), PropertyType.Integer),
        new(ChestInfoPresentationUtils.PriceTypeKey.ToString(), PropertyType.String), new(ChestInfoPresentationUtils.PriceEnoughKey.ToString(), PropertyType.Boolean),
        new(ChestInfoPresentationUtils.PriceShownKey.ToString(), PropertyType.String),
        new(ChestInfoPresentationUtils.IsInfoKey.ToString(), PropertyType.Boolean),
        new(ChestInfoPresentationUtils.TempChanceKey.ToString(), PropertyType.Integer), new(ChestInfoPresentationUtils.TempContentIdKey.ToString(), PropertyType.String),
        new(ChestInfoPresentationUtils.TempContentRarityKey.ToString(), PropertyType.String), new(ChestInfoPresentationUtils.TempContentTypeKey.ToString(), PropertyType.String),
        new(ChestInfoPresentationUtils.TempContentWeaponTypeKey.ToString(), PropertyType.String), new(ChestInfoPresentationUtils.TempTimerKey.ToString(), PropertyType.Float),
        new(ChestInfoPresentationUtils.GuaranteedAmountKey.ToString(), PropertyType.Integer),
        new(ChestInfoPresentationUtils.GuaranteedOpenCountKey.ToString(), PropertyType.Integer),
        new(ChestInfoPresentationUtils.GuaranteedRemainingKey.ToString(), PropertyType.Integer),
        new(ChestInfoPresentationUtils.GuaranteedAssemblyKey.ToString(), PropertyType.Boolean),
        new(ChestInfoPresentationUtils.ContentLevelKey.ToString(), PropertyType.Integer), new(ChestInfoPresentationUtils.ContentRankKey.ToString(), PropertyType.Integer),
        new(string.Format(System.Globalization.CultureInfo.InvariantCulture, ChestInfoPresentationUtils.RobotMinLevelProperty, ChestInfoPresentationUtils.TempChestPrefix),
            PropertyType.Integer),
        new(string.Format(System.Globalization.CultureInfo.InvariantCulture, ChestInfoPresentationUtils.RobotMinLevelProperty,
            ChestInfoPresentationUtils.GuaranteedChestPrefix), PropertyType.Integer),
        new(BattleChestPopup.ProgressKey.ToString(), PropertyType.Float), new(BattleChestPopup.AvailableKey.ToString(), PropertyType.Integer),
        new(BattleChestPopup.ShowInfoKey.ToString(), PropertyType.Event), new(BattleChestPopup.ToGameModesKey.ToString(), PropertyType.Event),
        new(ShopChestPopup.BuyProperty.ToString(), PropertyType.Event), new(HeldChestPopup<Vantor.Model.TempChestShopItem>.OnUpdateProperty.ToString(), PropertyType.Event),
        new(BattleChestPopup.RefusalKey.ToString(), PropertyType.String), new(BattleChestPopup.OffersGameModesKey.ToString(), PropertyType.Boolean),
        new(HeldChestPopup<Vantor.Model.TempChestShopItem>.ShowContentProperty.ToString(), PropertyType.Event), new("ad/box/total", PropertyType.Integer),
    ];

    /// <summary>The keys of one reward entry of a chest's list.</summary>
    public static readonly P[] RewardEntry =
    [
        new(LootBoxItemPresenter.IndexKey.ToString(), PropertyType.Integer), new(LootBoxItemPresenter.TypeKey.ToString(), PropertyType.String),
        new(LootBoxItemPresenter.IdKey.ToString(), PropertyType.String), new(LootBoxItemPresenter.RarityKey.ToString(), PropertyType.String),
        new(LootBoxItemPresenter.AmountKey.ToString(), PropertyType.Integer), new(LootBoxItemPresenter.MaxAmountKey.ToString(), PropertyType.Integer),
        new(LootBoxItemPresenter.ViewIdKey.ToString(), PropertyType.String), new(LootBoxItemPresenter.PriorityKey.ToString(), PropertyType.Integer),
        new(LootBoxItemPresenter.OnClickKey.ToString(), PropertyType.Event),
    ];

    private static readonly (PopupId Id, string Address, Func<SceneObject> Build)[] Views =
    [
        (PopupId.Chest, ChestAddress, static () => Chest("chest popup", "popup.chest.title",
            [(ShopChestPopup.BuyProperty.ToString(), "popup.chest.buy"), (BattleChestPopup.ToGameModesKey.ToString(), "popup.chest.modes")])),
        (PopupId.ChestQuests, QuestChestAddress, static () => Chest("quest chest popup", "popup.quest-chest.title",
            [(ShopChestPopup.BuyProperty.ToString(), "popup.chest.buy")])),
        (PopupId.TempChest, TempChestAddress, static () => Chest("temporary chest popup", "popup.temp-chest.title",
            [(ShopChestPopup.BuyProperty.ToString(), "popup.chest.buy")])),
        (PopupId.GuaranteedChest, GuaranteedChestAddress, static () => Chest("guaranteed chest popup", "popup.guaranteed-chest.title",
            [(ShopChestPopup.BuyProperty.ToString(), "popup.chest.buy")])),
        (PopupId.GuaranteedContentChest, GuaranteedContentChestAddress, static () => Chest("guaranteed content chest popup", "popup.guaranteed-chest.title",
            [(ShopChestPopup.BuyProperty.ToString(), "popup.chest.buy")])),
        (PopupId.AdsChest, AdsChestAddress, static () => Chest("ads chest popup", "popup.ads-chest.title", [])),
        (PopupId.AdKit, AdKitAddress, static () => Build("ad kit popup", TableJson.BuildWithCollection([.. AdKitPopup.Properties, Close], LootBoxContentPresenter.RewardsKey.ToString(),
            RewardEntry), new PlateView.Layout("popup.ad-kit.title", ["popup.ad-kit.line"],
            Buttons: [(AdKitPopup.WatchKey.ToString(), "popup.ad-kit.watch"), (AdKitPopup.InfoKey.ToString(), "popup.chest.chances"), (AdKitPopup.DeclineKey.ToString(), "popup.ad-kit.decline")]), withRewards: true)),
        (PopupId.ItemInfo, ItemInfoAddress, static () => Build("item info popup",
            TableJson.Build([.. ItemInfoPopup.Properties, Close]),
            new PlateView.Layout("popup.item-info.title", [], Named: [(ItemInfoPopup.IdKey.ToString(), LocalizedEntityType.None)], Buttons: [(Popup.CloseKey, "popup.close")]))),
        (PopupId.GameModeInfo, GameModeInfoAddress, static () => Build("game mode info popup",
            TableJson.Build([.. GameModeInfoPopup.Properties, Close]),
            new PlateView.Layout("popup.mode-info.title", [], Named: [(GameModeInfoPopup.ModeKey.ToString(), LocalizedEntityType.GameMode)], Buttons: [(Popup.CloseKey, "popup.close")]))),
        (PopupId.ChestChancesPopup, ChancesAddress, static () => WithRows(Build("chest chances popup",
            TableJson.BuildWithCollections([.. ChestChancesPopup.Properties, Close], ChestChancesPopup.Collections),
            new PlateView.Layout("popup.chances.title", ["popup.chances.line"], Named: [(ChestChancesPopup.IdKey.ToString(), LocalizedEntityType.Chest)], Buttons: [(Popup.CloseKey, "popup.close")])))),
        (PopupId.GameRandomModeInfo, InfoPopupViews.RandomModeAddress, InfoPopupViews.BuildRandomMode),
        (PopupId.GameDetails, InfoPopupViews.DetailsAddress, InfoPopupViews.BuildDetails),
    ];

    private static P Close => new(Popup.CloseKey, PropertyType.Event);

    // Set by a purchase popup while its purchase waits for its answer.
    private static P Busy => new(Popup.BusyKey, PropertyType.Boolean);

    private static SceneObject WithRows(SceneObject view)
    {
        view.AddComponent<ChanceRowsView>();
        return view;
    }

    /// <summary>The addresses of the views by popup id.</summary>
    public static PopupMapAsset.Entry[] PopupEntries => [.. Views.Select(static v => new PopupMapAsset.Entry { key = v.Id, value = v.Address })];

    /// <summary>Registers the views and gives the start-up's chest and information slots these popups.</summary>
    public static void Register()
    {
        foreach (var (_, address, build) in Views)
        {
            Templates.Register(address, build);
        }
    }

    public static void Unregister()
    {
        foreach (var (_, address, _) in Views)
        {
            Templates.Unregister(address);
        }
    }

    // The shop's chest shares the battle chest's view; Game modes stands only where the popup leads to them.
    private static SceneObject Chest(string name, string title, (string Event, string Caption)[] buttons) =>
        Build(name, TableJson.BuildWithCollection([.. ChestKeys, Close, Busy], LootBoxContentPresenter.RewardsKey.ToString(), RewardEntry),
            new PlateView.Layout(title, [], LocalizedValues: [BattleChestPopup.RefusalKey.ToString()], Named: [(ChestInfoPresentationUtils.IdKey.ToString(), LocalizedEntityType.Chest)],
                Formatted: [(ChestInfoPresentationUtils.PriceShownKey.ToString(), "popup.chest.price", LocalizedEntityType.None)],
                Buttons: [.. buttons, (BattleChestPopup.ShowInfoKey.ToString(), "popup.chest.chances"), (Popup.CloseKey, "popup.close")],
                ShownWhile: [(BattleChestPopup.ToGameModesKey.ToString(), BattleChestPopup.OffersGameModesKey.ToString())]), withRewards: true);

    private static SceneObject Build(string name, ReactiveBindings.Detail.Table table, PlateView.Layout layout, bool withRewards = false)
    {
        var popup = PopupScaffold.Build(name, table, layout);
        return withRewards ? popup.With<RewardEntriesView>() : popup;
    }
}

/// <summary>
/// A chest popup's reward list: one entry per reward of "rewards" with its kind, name and amount, pressed for the
/// reward's information. Rebuilt when the list's length changes, so a list filled after the view started shows.
/// </summary>
public sealed class RewardEntriesView : Behaviour
{
    public static readonly Vector2 EntrySize = new(112, 64);

    private readonly List<WidgetButton> _entries = [];
    private IMutableCollection? _rewards;
    private const float EntryGap = 8;
    private const float StripRise = 10;

    private RectTransform? _strip;

    public IReadOnlyList<WidgetButton> Entries => _entries;

    protected override void Start()
    {
        _rewards = SceneObject.GetComponent<ViewModel>()!.GetMutableCollection(LootBoxContentPresenter.RewardsKey, required: true);
        // Under the plate's lines, which it would cover across the middle; the plate grows to hold it.
        _strip = SceneObject.GetComponent<PlateView>() is { } plate
            ? plate.Reserve("rewards", EntrySize.Y)
            : Layout.At("rewards", SceneObject.Transform, Anchor.Centre, new Vector2(PlateView.TextWidth, EntrySize.Y), new Vector2(0, -StripRise));
        Rebuild();
    }

    protected override void Update()
    {
        if (_rewards is not null && _rewards.Length != _entries.Count)
        {
            Rebuild();
        }
    }

    private void Rebuild()
    {
        foreach (var entry in _entries)
        {
            Destroy(entry.Rect.SceneObject);
        }

        _entries.Clear();
        var count = _rewards!.Length;
        var cells = Layout.Spread("reward", _strip!, count, EntrySize, EntryGap, Anchor.Centre);
        for (var i = 0; i < count; i++)
        {
            var item = _rewards.GetItem(i);
            var click = item.GetEvent(LootBoxItemPresenter.OnClickKey, required: false);
            cells[i].SceneObject.Name = "reward " + i;
            var entry = Widgets.Button(cells[i], Caption(item), 12, LayoutStyle.Default.ItemColor, () => click?.Dispatch());
            // The icon on top, the caption's line under it.
            var caption = (RectTransform)entry.Caption.SceneObject.Transform;
            (caption.SizeDelta, caption.AnchoredPosition) = (new Vector2(-4, -(IconSize + 2)), new Vector2(0, -(IconSize + 2) / 2));
            var icon = Layout.At("icon", entry.Rect, Anchor.Top, new Vector2(IconSize, IconSize), new Vector2(0, LayoutStyle.Default.RowSpacing / 2))
                .SceneObject.AddComponent<Image>();
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            icon.Sprite = Icon(item);
            _entries.Add(entry);
        }
    }

    public const float IconSize = 44;

    /// <summary>
    /// The icon of an entry: a currency by its id, a chest by its view id, a character by its portrait, an equipment
    /// item by its view id, shards not yet of one content by the shard picture, any other kind by the kind's own icon.
    /// </summary>
    public static Sprite? Icon(IViewModel item)
    {
        var type = item.GetString(LootBoxItemPresenter.TypeKey, required: false)?.Value ?? string.Empty;
        var id = item.GetString(LootBoxItemPresenter.IdKey, required: false)?.Value ?? string.Empty;
        var viewId = item.GetString(LootBoxItemPresenter.ViewIdKey, required: false)?.Value ?? string.Empty;
        var (map, key) = type switch
        {
            nameof(RewardItemType.Currency) => (ArtMaps.CurrenciesMap, id),
            nameof(RewardItemType.Chest) => (ArtMaps.ChestsMap, viewId),
            nameof(RewardItemType.Character) => (ArtMaps.CharactersMap, id),
            nameof(RewardItemType.Equipment) => (ArtMaps.ItemsMap, viewId.Length > 0 ? viewId : ItemViewId(id)),
            nameof(RewardItemType.UncertainShard) => (ArtMaps.RewardsMap, nameof(RewardItemType.CharacterShard)),
            _ => (ArtMaps.RewardsMap, type),
        };
        return Resources.Load<global::Utility.SpriteMapAsset>(map) is { } sprites && sprites.TryGetValue(key, out var sprite) ? sprite : null;
    }

    // An item's entry names the item only: its picture is the one of its view id in the player's catalog.
    private static string ItemViewId(string id)
    {
        if (Vantor.Context.RootContext.Kernel.TryResolveProperty<IPlayerModel>(out var player) && player.Player?.Catalog is { } catalog)
        {
            catalog.GetRegistry(out QorPlay.Catalog.Registry<Vantor.Foundation.Satchel.EquipmentBlueprint> items);
            if (items.TryGetBlueprint(id, out var blueprint))
            {
                return catalog.GetDefinition(blueprint).ViewId ?? id;
            }
        }

        return id;
    }

    /// <summary>
    /// Every entry of the item's reward list in the words of its tile, one after the other ("Coins x25, Shards x10");
    /// empty for none.
    /// </summary>
    internal static string Captions(IViewModel item, NameId list)
    {
        if (item.GetCollection(list, required: false) is not { Length: > 0 } rewards)
        {
            return string.Empty;
        }

        var text = new System.Text.StringBuilder();
        for (var i = 0; i < rewards.Length; i++)
        {
            text.Append(i == 0 ? string.Empty : ", ").Append(Caption(rewards.GetItem(i)));
        }

        return text.ToString();
    }

    /// <summary>An entry's name with its count or range ("Gems x13-29"); a thing that comes one at a time, its name alone.</summary>
    internal static string Caption(IViewModel item)
    {
        var amount = item.GetInteger(LootBoxItemPresenter.AmountKey, required: false)?.Value ?? 0;
        var max = item.GetInteger(LootBoxItemPresenter.MaxAmountKey, required: false)?.Value ?? 0;
        // An item without a count shows its name alone.
        var range = max > amount ? amount + "-" + max : amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var name = NameOf(item);
        return amount > 0 || max > 0 ? name + " x" + range : name;
    }

    /// <summary>
    /// What an entry gives, by name: shards say whose they are (or that they are the shards every upgrade takes), a
    /// currency its own name. An icon alone is read wrong: the shards' crystal passes for gems.
    /// </summary>
    public static string NameOf(IViewModel item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var type = item.GetString(LootBoxItemPresenter.TypeKey, required: false)?.Value ?? string.Empty;
        var id = item.GetString(LootBoxItemPresenter.IdKey, required: false)?.Value ?? string.Empty;
        return type switch
        {
            nameof(RewardItemType.CharacterShard) or nameof(RewardItemType.EquipmentShard) when id.Length > 0 =>
                DisplayNames.Count(null, "loc_reward_shards_of", "{1} shards", 0, DisplayNames.Thing(id)),
            nameof(RewardItemType.UncertainShard) or nameof(RewardItemType.CharacterShard) or nameof(RewardItemType.EquipmentShard) =>
                DisplayNames.Of(Reactive.Adapters.LocalizedEntityType.Currency, Vantor.Meta.Model.Currencies.Shard.Name),
            _ => id.Length > 0 ? DisplayNames.Thing(id) : DisplayNames.Readable(type),
        };
    }

    /// <summary>Where an entry's reward goes, for a kind a player would not find by its name alone; empty for the rest.</summary>
    public static string WhereOf(IViewModel item)
    {
        ArgumentNullException.ThrowIfNull(item);
        var type = item.GetString(LootBoxItemPresenter.TypeKey, required: false)?.Value ?? string.Empty;
        var id = item.GetString(LootBoxItemPresenter.IdKey, required: false)?.Value ?? string.Empty;
        return type switch
        {
            nameof(RewardItemType.UncertainShard) or nameof(RewardItemType.CharacterShard) or nameof(RewardItemType.EquipmentShard)
                => DisplayNames.Text(null, "loc_reward_where_shards", "shards"),
            nameof(RewardItemType.Currency) when id.EndsWith("quest_point", StringComparison.Ordinal)
                => DisplayNames.Text(null, "loc_reward_where_quest_points", "quests"),
            _ => string.Empty,
        };
    }
}
