using System.Globalization;
using Deduz;
using Playhost;
using Vantor;
using Vantor.Context;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Game;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Popups;
using Vantor.Services;
using ProductType = Vantor.Meta.Model.ProductType;

namespace Game.Tests.Gallery;

/// <summary>
/// Every screen and popup of the game over its signed-in player, then the local battle: the game in its window shows
/// them one at a time and prints "gallery shows N NAME" once each has settled; it goes on to the next once the file
/// named by "--ack" holds N. "gallery done" after the last.
/// </summary>
public static class ScreenGalleryWindow
{
    public const string Mode = "screen-gallery";

    /// <summary>The screens in the order they are shown, with the data they are shown with.</summary>
    public static (ScreenId Id, Func<IScreenData?> Data, string Name)[] Screens =>
    [
        (ScreenId.Profile, static () => null, "profile"), (ScreenId.Mode, static () => null, "modes"), (ScreenId.Friends, static () => null, "friends"),
        (ScreenId.Squad, static () => null, "squad"), (ScreenId.Quests, static () => null, "quests"), (ScreenId.BattleSeason, static () => null, "season"),
        (ScreenId.Leaderboards, static () => null, "leaderboards"), (ScreenId.TrophyRoad, static () => null, "trophy-road"),
        (ScreenId.CharacterSelection, static () => null, "character-selection"),
        (ScreenId.SatchelCollection, static () => Vantor.Screens.Satchel.SatchelEquipmentScreenData.CreateCharacters(), "characters"),
        (ScreenId.SatchelCollection, static () => Vantor.Screens.Satchel.SatchelEquipmentScreenData.CreateEquipments(), "equipment"),
        (ScreenId.Shop, static () => new ShopScreenData(ProductType.Offer), "shop"), (ScreenId.Shop, static () => new ShopScreenData(ProductType.LuckyWheel), "shop-wheel"),
        (ScreenId.Shop, static () => new ShopScreenData(ProductType.Chest), "shop-chests"), (ScreenId.Shop, static () => new ShopScreenData(ProductType.DailyDeal), "shop-deals"),
        (ScreenId.Shop, static () => new ShopScreenData(ProductType.Currency), "shop-currency"),
    ];

    /// <summary>
    /// Every popup: the lobby's popup gallery, then the chests' popups over the player's catalog, one for each shop
    /// chest; names without spaces, as file names take them.
    /// </summary>
    public static IEnumerable<(string Name, IPopup Popup)> Popups(Kernel kernel)
    {
        ArgumentNullException.ThrowIfNull(kernel);
        foreach (var entry in PopupGalleryWindow.Entries)
        {
            if (entry.When is null || entry.When(kernel))
            {
                yield return (entry.Name, entry.Make(kernel));
            }
        }

        var metaModels = kernel.Locate<IMetaModels>();
        var player = kernel.RequireProperty<IPlayerModel>();
        var popups = kernel.Locate<IPopupService>();
        var chances = kernel.RequireProperty<IGachaProbabilitiesModel>();
        var shop = kernel.Locate<ShopService>();
        var scenarios = kernel.Locate<IScenarioService>();
        var chests = Model<ChestsModel>(metaModels);
        var battleChest = player.Player!.Catalog.ChestsConfig.BattleChest;
        var preview = chests.GetReward(battleChest.LootBoxId ?? string.Empty);
        var makers = Support.GameMakers.Popups;
        yield return ("battle-chest", makers.Get<BattleChestPopupMaker>()(battleChest, ChestType.Battle, preview, player,
            Model<IWalletModel>(metaModels), popups, kernel.Locate<IScreenService>(), chances, true, 0));
        yield return ("quest-chest", makers.Get<QuestChestPopupMaker>()(battleChest, Veltrix.Domain.Model.Currency.ValueOf("soft"), 10, preview, player, popups, chances, true));
        yield return ("chances", makers.Get<ChestChancesPopupMaker>()(battleChest.Id, chances));
        yield return ("mode-info", makers.Get<GameModeInfoPopupMaker>()(Vantor.Foundation.BattleMode.FfaAsync));
        // An offer's popup with its reward tiles under its name: the kind with a chest inside and one without.
        foreach (var offer in shop.OfferItems.Values.Where(static o => !o.IsVideoAd).DistinctBy(static o => o.ChestContent is null).Take(2))
        {
            yield return ("offer-" + offer.Id, makers.Get<OfferPopupMaker>()(offer, player, shop, Source.Shop, static _ => { }, scenarios, popups, OfferPopup.IdOf(offer)));
        }

        foreach (var item in shop.ChestItems.Values)
        {
            yield return ("shop-chest-" + item.Id, new ShopChestPopup(item, shop, player, popups, chances, null));
        }

        foreach (var item in shop.TempChestItems.Values.Take(1))
        {
            yield return ("temp-chest", makers.Get<TempChestPopupMaker>()(item, shop, player, popups, scenarios, chances, null));
        }

        foreach (var item in shop.AllGuaranteedChests.Values.Take(1))
        {
            yield return ("guaranteed-chest", makers.Get<GuaranteedChestPopupMaker>()(item, shop, player, scenarios, popups, chances, null));
        }

        // The session's notices of what a lost link left: a command that never reached the servers, and a game found
        // meanwhile and counted, with the rating it cost and without.
        yield return ("not-done-link-lost", MetaPopups.CommandNotDone(Vantor.Meta.Core.CommandNotDoneReason.LinkLost));
        yield return ("game-missed", MetaPopups.GameMissed(new Vantor.Meta.Core.MissedGame(1, 300, 290)));
        yield return ("games-missed", MetaPopups.GameMissed(new Vantor.Meta.Core.MissedGame(2, null, 280)));
    }

    private static T Model<T>(IMetaModels metaModels) =>
        metaModels is IPropertyOwner<T> owner && owner.Property is { } model ? model : throw new InvalidOperationException("no " + typeof(T).Name);

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var at = Array.IndexOf(args, "--ack");
        if (at < 0 || at + 1 >= args.Length)
        {
            Console.Error.WriteLine("usage: screen-gallery --ack FILE [game options]");
            return 2;
        }

        var ack = args[at + 1];
        string[] rest = [.. args[..at], .. args[(at + 2)..]];
        return ClientComposition.Run(rest, options => options with { AfterFirstScene = () => new SceneObject("screen gallery").AddComponent<Driver>().Ack = ack });
    }

    /// <summary>Walks the screens, the popups and the battle, one step a shot.</summary>
    private sealed class Driver : Behaviour
    {
        private const float Settle = 0.6f;
        private readonly List<(string Name, Func<Kernel, Func<bool>> Show, Action Hide)> _steps = [];
        private int _next = -1;
        private float _lobbyFor;
        private float _shownFor;
        private float _sinceAsked;
        private Func<bool>? _ready;
        private bool _told;
        private bool _done;

        public string Ack { get; set; } = string.Empty;

        protected override void Awake() => Scene.DontDestroyOnLoad(SceneObject);

        protected override void Update()
        {
            if (_done || !LobbyStands())
            {
                return;
            }

            if (_next < 0)
            {
                Plan(RootContext.Kernel);
                _next = 0;
                Begin();
                return;
            }

            if (!_told)
            {
                _shownFor = _ready!() ? _shownFor + Time.UnscaledDeltaTime : 0;
                if (_shownFor >= Settle)
                {
                    Console.WriteLine(FormattableString.Invariant($"gallery shows {_next} {_steps[_next].Name}"));
                    _told = true;
                }

                return;
            }

            // The test has taken its shot once the file holds the step's number.
            _sinceAsked += Time.UnscaledDeltaTime;
            if (_sinceAsked < 0.1f)
            {
                return;
            }

            _sinceAsked = 0;
            if (!File.Exists(Ack) || File.ReadAllText(Ack).Trim() != _next.ToString(CultureInfo.InvariantCulture))
            {
                return;
            }

            _steps[_next].Hide();
            _next++;
            if (_next == _steps.Count)
            {
                _done = true;
                Console.WriteLine("gallery done");
                return;
            }

            Begin();
        }

        private void Begin()
        {
            (_shownFor, _told) = (0, false);
            try
            {
                _ready = _steps[_next].Show(RootContext.Kernel);
            }
            catch (Exception e)
            {
                Console.WriteLine("gallery failed " + _steps[_next].Name + " " + e.GetType().Name + ": " + e.Message);
                _ready = Always;
            }
        }

        private static bool Always() => true;

        private void Plan(Kernel kernel)
        {
            var screens = kernel.Locate<IScreenService>();
            _steps.Add(("lobby", static _ => Always, static () => { }));
            foreach (var (id, data, name) in Screens)
            {
                Func<bool> Show(Kernel shown)
                {
                    // The season's screen stands only while a season is held, which the peer starts after the lobby shows.
                    var season = shown.RequireProperty<Vantor.Context.Model.IBattleSeasonModel>();
                    var asked = false;
                    return () =>
                    {
                        if (!asked && (id != ScreenId.BattleSeason || season.HasActiveSeason))
                        {
                            _ = screens.ShowScreen(id, data(), CancellationToken.None);
                            asked = true;
                        }

                        return asked && screens.ActualScreen == id && screens.CurrentScreen is not null;
                    };
                }

                void Hide() => _ = screens.ShowScreen(ScreenId.Default, CancellationToken.None);
                _steps.Add((name, Show, Hide));
            }

            foreach (var (name, popup) in Popups(kernel))
            {
                CancellationTokenSource? cancel = null;
                _steps.Add(("popup-" + name, k =>
                {
                    cancel = new CancellationTokenSource();
                    _ = screens.ActualScreen == ScreenId.Default ? null : screens.ShowScreen(ScreenId.Default, CancellationToken.None);
                    var shown = k.Locate<IPopupService>().ShowPopup(popup, Priority.Highest, cancel.Token);
                    // A popup that ends at once is shot as it leaves, rather than waited for.
                    return () => shown.IsCompleted || Scene.FindFirstObjectOfType<PlateView>() is { Labels.Count: > 0 }
                        || Scene.FindFirstObjectOfType<MetaNoticeView>() is { LineLabel.Text.Length: > 0 };
                }, () => cancel?.Cancel()));
            }

            _steps.Add(("battle", k =>
            {
                _ = k.Locate<ISceneService>().SwitchScene(SceneId.LocalBattle, CancellationToken.None);
                var since = 0f;
                // The battle draws its arena a few seconds after its room stands.
                return () => Scene.FindFirstObjectOfType<Vantor.Battle.LocalBattleBootstrap>() is { Room: not null } && (since += Time.UnscaledDeltaTime) > 3;
            }, static () => { }));
        }

        private bool LobbyStands()
        {
            if (_lobbyFor < 2)
            {
                // The lit stage is built after the lobby's screens: the shot waits for its props too.
                var standing = Scene.FindFirstObjectOfType<MetaBootstrap>() is { Started.IsCompletedSuccessfully: true }
                    && Scene.FindFirstObjectOfType<ApplicationBootstrap>() is null
                    && Scene.Objects.Any(static o => o.Name == "tavern" && o.ActiveInHierarchy);
                _lobbyFor = standing ? _lobbyFor + Time.UnscaledDeltaTime : 0;
                return false;
            }

            return true;
        }
    }
}
