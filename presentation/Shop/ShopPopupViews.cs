/*
 * Builds the scene objects of the shop's purchase popups and publishes each under an address. One
 * private table, Views, ties a popup id to its address and its build delegate; Register and
 * Unregister walk it for the template registry, and PopupEntries derives the id-to-address map
 * from it, so the three stay in step. A build delegate joins a view-model table to a plate layout
 * through Build. On the two offer popups OfferRewardTaps runs beside the view and turns a tap on a
 * reward entry into a selected index and a click event.
 */
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Definitions;
using Vantor.Popups;
using Vantor.Presentation;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;
using static Vantor.Screens.Content.TemplateTables;

namespace Vantor.Game;

/// <summary>
/// The shop's purchase popups as the game shows them: the offer, the daily-deal shards, the shard purchases, the
/// currency pack and reward, and the currencies' lettering; their views by address, their popup map entries and the
/// start-up's offer and currency slots filled with their classes.
/// </summary>
public static class ShopPopupViews
{
    /// <summary>
    /// Each address goes into Views and from there reaches both the template registry and the popup
    /// map, so changing one here moves both together.
    /// </summary>
    public const string OfferAddress = "UI/Popups/Offer";
    public const string AdOfferAddress = "UI/Popups/AdOffer";
    public const string DailyDealShardAddress = "UI/Popups/DailyDealShard";
    public const string BuyShardsConfirmationAddress = "UI/Popups/BuyShardsContentConfirmation";
    public const string BuyShardsDirectAddress = "UI/Popups/BuyShardsDirect";
    public const string CurrencyAddress = "UI/Popups/Currency";
    public const string CurrencyFontsAddress = "UI/Popups/TestCurrencyFonts";

    /// <summary>Every text key these views show.</summary>
    public static readonly string[] TextKeys =
    [
        "popup.offer.title", "popup.offer.buy", OfferPopup.EndedRefusal, "popup.ad-offer.title", "popup.daily-deal.title", "popup.daily-deal.buy", "popup.buy-shards.title",
        "popup.buy-shards.line", "popup.buy-shards.buy", "popup.buy-shards-direct.title", "popup.currency.title", "popup.currency.buy",
        "popup.currency-fonts.title", "popup.currency-fonts.line", "popup.chest.chances", "popup.close",
    ];

    // The popup's own keys, then those of the presenters it runs on its view model.
    private static readonly P[] OfferKeys =
    [
        .. OfferPopup.Properties,
        new(OfferContentPropertiesPresenter.RarityKey, PropertyType.String), new(OfferContentPropertiesPresenter.CurrencyTypeKey, PropertyType.String),
        new(OfferContentPropertiesPresenter.MainContentIdKey, PropertyType.String),
        new(Presentation.Shop.AdChestProgressPresenter.CurrentProperty.ToString(), PropertyType.Integer),
        new(Presentation.Shop.AdChestProgressPresenter.TargetProperty.ToString(), PropertyType.Integer),
        new(Presentation.Shop.AdChestProgressPresenter.ProgressProperty.ToString(), PropertyType.Float),
        new(Presentation.Shop.AdChestProgressPresenter.ChestIsActiveProperty.ToString(), PropertyType.Boolean),
    ];

    private static readonly P[] CurrencyKeys = CurrencyPopupKeys.Properties;

    /// <summary>
    /// Adding a popup takes a row here, and its text literals also go into TextKeys, which is kept
    /// by hand. The builders are lambdas, so no view is built when the class initialises, and the
    /// key lists are read only when a builder runs.
    /// </summary>
    private static readonly (PopupId Id, string Address, Func<SceneObject> Build)[] Views =
    [
        (PopupId.Offer, OfferAddress, static () => Offer("offer popup", "popup.offer.title")),
        (PopupId.AdOffer, AdOfferAddress, static () => Offer("ad offer popup", "popup.ad-offer.title")),
        (PopupId.DailyDealShard, DailyDealShardAddress, static () => DailyDeal()),
        (PopupId.BuyShardsContentConfirmation, BuyShardsConfirmationAddress, static () => Build("buy shards popup", TableJson.Build([.. BuyShardsContentConfirmationPopup.Properties, Close]),
            new PlateView.Layout("popup.buy-shards.title", ["popup.buy-shards.line"], Named: [(BuyShardsContentConfirmationPopup.TypeKey.ToString(), LocalizedEntityType.None),
                    (BuyShardsContentConfirmationPopup.PriceCurrencyKey.ToString(), LocalizedEntityType.Currency)],
                Buttons: [(BuyShardsContentConfirmationPopup.BuyShardsKey.ToString(), "popup.buy-shards.buy"), (Popup.CloseKey, "popup.close")]))),
        (PopupId.BuyShardsDirect, BuyShardsDirectAddress, static () => Build("buy shards direct popup", TableJson.Build([.. BuyShardsDirectPopup.Properties, Close]),
            new PlateView.Layout("popup.buy-shards-direct.title", [], Named: [(BuyShardsDirectPopup.IdKey.ToString(), LocalizedEntityType.None), (BuyShardsDirectPopup.TypeKey.ToString(), LocalizedEntityType.None)],
                Buttons: [(BuyShardsDirectPopup.BuyKey.ToString(), "popup.buy-shards.buy"), (Popup.CloseKey, "popup.close")]))),
        // The pack's purchase and the reward's information share one view; the information has no buy button.
        (PopupId.Currency, CurrencyAddress, static () => Build("currency popup", TableJson.Build([.. CurrencyKeys, Close, Busy]),
            new PlateView.Layout("popup.currency.title", [], Values: [CurrencyPopupKeys.RewardShownKey.ToString(), CurrencyPopupKeys.PriceStringKey.ToString()],
                Pending: CurrencyPopupKeys.IsInfoKey.ToString(), WhileNotPending: [CurrencyPopupKeys.BuyKey.ToString()],
                Buttons: [(CurrencyPopupKeys.BuyKey.ToString(), "popup.currency.buy"), (Popup.CloseKey, "popup.close")]))),
        (PopupId.TestCurrencyFonts, CurrencyFontsAddress, static () => Build("currency fonts popup", TableJson.Build(Close),
            new PlateView.Layout("popup.currency-fonts.title", ["popup.currency-fonts.line"], Buttons: [(Popup.CloseKey, "popup.close")]))),
    ];

    /// <summary>
    /// Appended to every table built here, since every layout has a close button bound to this key.
    /// As a property it is made on each read and does not depend on the order in which static
    /// fields are initialised.
    /// </summary>
    private static P Close => new(Popup.CloseKey, PropertyType.Event);

    /// <summary>
    /// Added here to the offer, daily-deal and currency tables; the shard purchases and the font
    /// sample get no such addition.
    /// </summary>
    private static P Busy => new(Popup.BusyKey, PropertyType.Boolean);

    /// <summary>The addresses of the views by popup id.</summary>
    public static PopupMapAsset.Entry[] PopupEntries => [.. Views.Select(static v => new PopupMapAsset.Entry { key = v.Id, value = v.Address })];

    /// <summary>Registers the views and gives the start-up's offer and currency slots these popups.</summary>
    public static void Register()
    {
        // Hands over the delegate without calling it, so this loop itself creates no scene object.
        foreach (var (_, address, build) in Views)
        {
            Templates.Register(address, build);
        }

    }

    /// <summary>
    /// Takes back by address what Register put in. Both walk the same rows, so a new popup needs no
    /// change here.
    /// </summary>
    public static void Unregister()
    {
        foreach (var (_, address, _) in Views)
        {
            Templates.Unregister(address);
        }
    }

    /// <summary>
    /// Both offer kinds get the same keys, buttons and reward list; only the object's name and the
    /// title key come from the caller.
    /// </summary>
    private static SceneObject Offer(string name, string title)
    {
        // The chances button is paired with HasChancesKey through ShownWhile, so its display
        // follows that flag. Pending takes HasTimerKey here, while the currency popup passes its
        // information flag in the same slot.
        var popup = Build(name, TableJson.BuildWithCollection([.. OfferKeys, Close, Busy], LootBoxContentPresenter.RewardsKey.ToString(), ChestPopupViews.RewardEntry),
            new PlateView.Layout(title, [], Values: [OfferPopup.PriceShownKey.ToString()], LocalizedValues: [OfferPopup.RefusalKey.ToString()],
                Named: [(OfferPopup.IdKey.ToString(), LocalizedEntityType.Offer)], Timer: OfferPopup.TimerKey.ToString(),
                Pending: OfferPopup.HasTimerKey.ToString(), Update: OfferPopup.OnUpdateKey.ToString(),
                Buttons: [(OfferPopup.BuyKey.ToString(), "popup.offer.buy"), (OfferPopup.ShowProbabilityKey.ToString(), "popup.chest.chances"),
                    (Popup.CloseKey, "popup.close")],
                ShownWhile: [(OfferPopup.ShowProbabilityKey.ToString(), OfferPopup.HasChancesKey.ToString())]));
        // Both components go onto the object Build returned, because OfferRewardTaps looks up the
        // ViewModel on its own scene object and needs the rewards collection declared above.
        popup.AddComponent<RewardEntriesView>();
        popup.AddComponent<OfferRewardTaps>();
        return popup;
    }

    // The deal's good as a reward tile, the tile the purchase's reward screen shows for it, and its price under it.
    private static SceneObject DailyDeal()
    {
        var popup = Build("daily deal shard popup", TableJson.BuildWithCollection([.. DailyDealShardPopup.Properties, Close, Busy], LootBoxContentPresenter.RewardsKey.ToString(),
                ChestPopupViews.RewardEntry),
            new PlateView.Layout("popup.daily-deal.title", [], Values: [DailyDealShardPopup.PriceShownKey.ToString()],
                Buttons: [(DailyDealShardPopup.BuyKey.ToString(), "popup.daily-deal.buy"), (Popup.CloseKey, "popup.close")]));
        // OfferRewardTaps is not added: it requires the offer popup's own selected and click keys,
        // which belong to OfferPopup.
        popup.AddComponent<RewardEntriesView>();
        return popup;
    }

    /// <summary>
    /// The one place where these views meet PopupScaffold. Offer and DailyDeal add components to
    /// the result; the other rows return it as it is.
    /// </summary>
    private static SceneObject Build(string name, ReactiveBindings.Detail.Table table, PlateView.Layout layout) =>
        PopupScaffold.Build(name, table, layout);

    private static P S(NameId id) => new(id.ToString(), PropertyType.String);

    private static P I(NameId id) => new(id.ToString(), PropertyType.Integer);

    private static P B(NameId id) => new(id.ToString(), PropertyType.Boolean);

    private static P E(NameId id) => new(id.ToString(), PropertyType.Event);

}

/// <summary>
/// An offer popup's content taps: a tapped entry's index goes into "offer/reward/selected" before "offer/reward/on-click"
/// is raised, as the popup reads the entry by index. Subscribed again when the list's length changes.
/// </summary>
public sealed class OfferRewardTaps : Behaviour
{
    /// <summary>
    /// The subscriptions made by the last pass; this component owns them and disposes of them in
    /// Release.
    /// </summary>
    private readonly List<IDisposable> _taps = [];
    private IMutableCollection? _rewards;
    /// <summary>
    /// The list's length at the last pass. No list has length -1, so the first Update always makes
    /// a pass, even over an empty list, and then records 0.
    /// </summary>
    private int _subscribed = -1;

    /// <summary>
    /// Compares the length every frame. When a list grows from 0 to 3 entries, the next Update
    /// releases the old taps, makes up to three new ones and records 3; later frames return at the
    /// comparison.
    /// </summary>
    protected override void Update()
    {
        // Looked up on the first Update and kept, so the view model and its rewards list must
        // exist by then.
        _rewards ??= SceneObject.GetComponent<ViewModel>()!.GetMutableCollection(LootBoxContentPresenter.RewardsKey, required: true);
        if (_rewards!.Length == _subscribed)
        {
            return;
        }

        // The old taps go first; otherwise an entry that stayed in the list would hold two
        // subscriptions and raise the popup's click twice for one tap.
        Release();
        var model = SceneObject.GetComponent<ViewModel>()!;
        var selected = model.GetInteger(OfferPopup.RewardSelectedKey, required: true)!;
        var click = model.GetEvent(OfferPopup.RewardClickKey, required: true)!;
        for (var i = 0; i < _rewards.Length; i++)
        {
            // The copy matters: a for loop has one variable for all its rounds, so with three
            // entries a lambda capturing i would write 3 for every tap.
            var index = i;
            // An entry without a click event gives null here and is skipped, leaving nothing to
            // dispose of.
            if (_rewards.GetItem(i).GetEvent(LootBoxItemPresenter.OnClickKey, required: false)?.Subscribe(() =>
                {
                    selected.Value = index;
                    click.Dispatch();
                }) is { } tap)
            {
                _taps.Add(tap);
            }
        }

        // Recorded only after the whole pass, so a pass cut short by an exception does not count
        // as done.
        _subscribed = _rewards.Length;
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        foreach (var tap in _taps)
        {
            tap.Dispose();
        }

        // With the list emptied, a later call, such as the one from OnDestroy, finds nothing left
        // to dispose of twice.
        _taps.Clear();
    }
}
