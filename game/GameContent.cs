using Deduz;
using Playhost;
using Playhost.Audio;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Bindings;
using ReactiveBindings.Commands;
using ReactiveBindings.Extensions;
using Reactive.Applicators;
using Vantor.Analytics;
using Vantor.Battle;
using Vantor.Battle.Content;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Screens;
using Vantor.Services;
using Vantor.Services.Styles;
using Vantor.UI;

namespace Vantor.Game;

/// <summary>The stand-in scenes and screens until the lobby and battle presentations fill them.</summary>
public static class GameContent
{
    public const string LobbyHomeAddress = "Screens/LobbyHome";
    public const string BattleEvent = "lobby/battle";
    public const string QuitEvent = "lobby/quit";
    public const string LeaderboardsEvent = "lobby/leaderboards";
    public const string QuitConfirmedEvent = "lobby/quit-confirmed";
    public const string QuitTitleKey = "quit/title";
    public const string QuitMessageKey = "quit/message";
    public const string QuitYesKey = "quit/yes";
    public const string QuitNoKey = "quit/no";

    /// <summary>The anchor ids of the lobby's Battle and Quit.</summary>
    public const string BattleAnchor = "lobby/battle";
    public const string QuitAnchor = "lobby/quit";

    /// <summary>The lobby's label of the player's name.</summary>
    public const string PlayerNameLabel = "player name";

    /// <summary>The home screen's Settings, which runs the settings scenario.</summary>
    public const string SettingsButton = "settings";
    public const string SettingsEvent = "screen/show-setting";

    /// <summary>The lobby's line under its title: the session player's name and wallet.</summary>
    public const string PlayerLineLabel = "player line";

    /// <summary>Where the lobby's Battle and Quit stand from the screen's centre, and their size.</summary>
    internal static readonly Vector2 BattlePosition = new(0, -40);
    internal static readonly Vector2 QuitPosition = new(0, -130);
    internal static readonly Vector2 LeaderboardsPosition = new(0, -220);
    internal static readonly Vector2 ButtonSize = new(200, 70);

    private static Action<string> _report = static _ => { };

    public static void Register(Action<string> report)
    {
        _report = report ?? throw new ArgumentNullException(nameof(report));
        Templates.Register(LobbyHomeAddress, BuildLobbyHome);
        StartupScenes.RegisterTemplates();
        Popups.MetaPopups.RegisterTemplates();
        GamePopups.Register();
        ChestPopupViews.Register();
        ShopViews.RegisterTemplates();
        Screens.Content.LeaderboardViews.RegisterTemplates();
        CollectionContent.Register();
        Screens.Content.SocialViews.RegisterTemplates();
        Screens.Content.TrophyRoadTemplates.RegisterTemplates();
        LootBoxViews.Register();
        Screens.Content.SeasonViews.RegisterTemplates();
        LobbyTutorial.Register();
        SceneManager.Register(StartupScenes.BootstrapScene, StartupScenes.BuildBootstrap);
        SceneManager.Register(StartupScenes.LobbyScene, StartupScenes.BuildLobby);
        MatchmakingContent.Register();
        SceneManager.SetBuildList(StartupScenes.BootstrapScene, StartupScenes.LobbyScene, BattleContent.LocalBattleScene);
        new SceneObject("battle watch").AddComponent<BattleWatch>();
        new SceneObject("start-up watch").AddComponent<StartupWatch>();
        new SceneObject("meta watch").AddComponent<MetaWatch>();
    }

    internal static void Report(string line) => _report(line);

    private static SceneObject BuildLobbyHome()
    {
        var canvas = Canvas.Create("lobby home");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<ViewModel>().Table = BattleContent.Properties(
            ("screen/back", PropertyType.Event), (BattleEvent, PropertyType.Event), (QuitEvent, PropertyType.Event),
            (QuitConfirmedEvent, PropertyType.Event), (QuitTitleKey, PropertyType.String), (QuitMessageKey, PropertyType.String),
            (QuitYesKey, PropertyType.String), (QuitNoKey, PropertyType.String), (SettingsEvent, PropertyType.Event),
            (LeaderboardsEvent, PropertyType.Event),
            ("leaderboard/is-available", PropertyType.Boolean), ("leaderboard/is-locked-by-level", PropertyType.Boolean),
            ("leaderboard/unlock-exp", PropertyType.Integer), ("leaderboard/notification/count", PropertyType.Integer),
            ("leaderboard/notification/type", PropertyType.String), ("leaderboard/update-points", PropertyType.Event));
        canvas.SceneObject.AddComponent<LobbyHomeScreen>();
        return canvas.SceneObject;
    }

    // Made on the attached copy: the clone carries fields, not the graphics' settings.
    internal static void BuildLobbyHomeContent(Canvas canvas, ViewModel model)
    {
        // The line stands clear of the tutorial's hint over Battle.
        Label(canvas, "title", "Vantor", 40, new Vector2(0, 135));
        Widgets.Label(PlayerLineLabel, canvas.SceneObject.Transform, Middle, new Vector2(0, 88), new Vector2(600, 36), string.Empty, 22,
            new Color(0.85f, 0.88f, 0.95f, 1));
        NameLabel(canvas);
        var battle = Button(canvas, "battle", "Battle", new EventBinding(model, NameId.Intern(BattleEvent)), new Color(0.2f, 0.55f, 0.25f, 1), BattlePosition);
        var quit = Button(canvas, "quit", "Quit", new EventBinding(model, NameId.Intern(QuitEvent)), new Color(0.45f, 0.2f, 0.2f, 1), QuitPosition);
        // Top right, clear of the tutorial's hints over Battle.
        Widgets.Button(SettingsButton, canvas.SceneObject.Transform, new Vector2(1, 1), new Vector2(-110, -40), new Vector2(180, 56),
            LobbyTutorial.Localized("popup.settings.title"), 22, new Color(0.3f, 0.33f, 0.45f, 1),
            () => new EventBinding(model, NameId.Intern(SettingsEvent)).BoundEvent?.Dispatch());
        Button(canvas, "leaderboards", Screens.Content.LeaderboardViews.Text("loc_leaderboards_title"), new EventBinding(model, NameId.Intern(LeaderboardsEvent)),
            new Color(0.22f, 0.3f, 0.45f, 1), LeaderboardsPosition);
        Widgets.Button("shop", canvas.SceneObject.Transform, new Vector2(0, 1), new Vector2(110, -36), new Vector2(180, 50), LobbyTutorial.Localized("shop.title"), 22, new Color(0.3f, 0.33f, 0.45f, 1), () => canvas.SceneObject.GetComponent<LobbyHomeScreen>()?.Kernel.Locate<IScreenService>().ShowScreen(ScreenId.Shop, new Model.ShopScreenData(Meta.Model.ProductType.Offer), CancellationToken.None, saveInHistory: true).Forget(Trace.ForType<LobbyHomeScreen>()));
        Widgets.Button("trophy-road", canvas.SceneObject.Transform, Vector2.Zero, new Vector2(130, 50), new Vector2(220, 56), Screens.Content.LeaderboardViews.Text("loc_trophy_road_title"), 22, new Color(0.3f, 0.33f, 0.45f, 1), () => _ = RootContext.Kernel.Locate<IScreenService>().ShowScreen(ScreenId.TrophyRoad, StyleId.Default, null, CancellationToken.None, true));

        // Escape is the screen's back; Quit asks first, and only its positive answer quits.
        var keys = new SceneObject("keys") { IsActive = false };
        keys.Transform.SetParent(canvas.SceneObject.Transform);
        keys.AddComponent<KeyCodeCommand>().Target = new EventBinding(model, ScreenProperties.BackId);
        var dialog = keys.AddComponent<NativeDialogApplicator>();
        dialog.ShowEvent = new EventBinding(model, NameId.Intern(QuitEvent));
        dialog.Title = new StringBinding(model, NameId.Intern(QuitTitleKey));
        dialog.Message = new StringBinding(model, NameId.Intern(QuitMessageKey));
        dialog.PositiveActionMessage = new StringBinding(model, NameId.Intern(QuitYesKey));
        dialog.NegativeActionMessage = new StringBinding(model, NameId.Intern(QuitNoKey));
        dialog.PositiveEvent = new EventBinding(model, NameId.Intern(QuitConfirmedEvent));
        keys.AddComponent<QuitApplicationApplicator>().Event = new EventBinding(model, NameId.Intern(QuitConfirmedEvent));
        keys.IsActive = true;

        // Anchors wake only where a tutorial runs; their tooltips stand above the tutorial's dimming.
        if (RootContext.Kernel.TryLocate<MetaOnboardingService>(out var onboarding) && onboarding.Overlay is { } overlay)
        {
            LobbyTutorial.Anchor(battle, BattleAnchor, overlay);
            LobbyTutorial.Anchor(quit, QuitAnchor, overlay);
        }
    }

    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private static void Label(Canvas canvas, string name, string text, float size, Vector2 position) =>
        Widgets.Label(name, canvas.SceneObject.Transform, Middle, position, new Vector2(400, 60), text, size, Color.White);

    // The top left corner: clear of the tutorial's hints over Battle and of its mentor at the top.
    private static void NameLabel(Canvas canvas) =>
        Widgets.Label(PlayerNameLabel, canvas.SceneObject.Transform, new Vector2(0, 1), new Vector2(24, -20), new Vector2(300, 40), string.Empty,
            22, Color.White, TextAnchor.MiddleLeft);

    // A button, so a tutorial's wait for a click on it hears the click too.
    private static RectTransform Button(Canvas canvas, string name, string text, EventBinding click, Color color, Vector2 position) =>
        Widgets.Button(name, canvas.SceneObject.Transform, Middle, position, ButtonSize, text, 24, color,
            () => click.BoundEvent?.Dispatch()).Rect;
}

/// <summary>The home screen: Battle starts a battle through the matchmaking, Quit asks whether to leave the game.</summary>
public sealed class LobbyHomeScreen : AbstractScreen
{
    protected override void OnAttached(IScreenData? screenData)
    {
        var model = SceneObject.GetComponent<ViewModel>()!;
        model.GetString(NameId.Intern(GameContent.QuitTitleKey), required: true)!.Value = "Leave the game?";
        model.GetString(NameId.Intern(GameContent.QuitYesKey), required: true)!.Value = "Leave";
        model.GetString(NameId.Intern(GameContent.QuitNoKey), required: true)!.Value = "Stay";
        GameContent.BuildLobbyHomeContent(SceneObject.GetComponent<Canvas>()!, model);
        CollectionContent.LobbyButton(this, "characters", Screens.Satchel.SatchelEquipmentScreenData.CreateCharacters(), new Vector2(-230, -40));
        CollectionContent.LobbyButton(this, "equipment", Screens.Satchel.SatchelEquipmentScreenData.CreateEquipments(), new Vector2(230, -40));
        var scenes = Kernel.Locate<ISceneService>();
        var screens = Kernel.Locate<IScreenService>();
        var player = Kernel.RequireProperty<Model.IPlayerModel>();
        var name = SceneObject.Transform.Find(GameContent.PlayerNameLabel)!.SceneObject.GetComponent<TextLabel>()!;
        var line = SceneObject.Transform.Find(GameContent.PlayerLineLabel)!.SceneObject.GetComponent<TextLabel>()!;
        void ShowPlayer()
        {
            name.Text = player.Player?.Profile.Name ?? string.Empty;
            var shown = PlayerLine(player);
            if (shown.Text != line.Text)
            {
                line.Text = shown.Text;
                if (shown.Report is { } report)
                {
                    GameContent.Report(report);
                }
            }
        }

        ShowPlayer();
        Lifetime.Retain(player.Subscribe(ShowPlayer));
        var scenario = Kernel.Locate<IApplicationServices>().Scenario;
        if (model.GetEvent(NameId.Intern(GameContent.BattleEvent), required: true)!.Subscribe(() => _ = StartBattle(scenario, scenes)) is { } battle)
        {
            Lifetime.Retain(battle);
        }

        var scenarios = Kernel.Locate<IScenarioService>();
        Lifetime.Retain(model.GetEvent(NameId.Intern(GameContent.SettingsEvent), required: true)!.Subscribe(() =>
            _ = scenarios.RunScenario(new Context.Model.Scenario.Satchel.ShowSettingsPopupScenario(), CancellationToken.None)));
        Lifetime.Retain((screens, (IViewModel)model).ShowScreenOnEvent(ScreenId.Previous, ScreenProperties.BackId, StyleId.Default, true));
        ShowLeaderboards(model, screens);
        Widgets.Button("friends", SceneObject.Transform, new Vector2(0, 1), new Vector2(110, -90), new Vector2(180, 48), Screens.Content.LeaderboardViews.Text("loc_friends_title"), 22, new Color(0.22f, 0.3f, 0.45f, 1), () => screens.ShowScreen(ScreenId.Friends, StyleId.Default, new Model.ScreenData.FriendsScreenData(), CancellationToken.None, true).Forget(Trace.ForType<LobbyHomeScreen>()));
        Widgets.Button("profile", SceneObject.Transform, new Vector2(0, 1), new Vector2(110, -145), new Vector2(180, 48), Screens.Content.LeaderboardViews.Text("loc_profile_title"), 22, new Color(0.22f, 0.3f, 0.45f, 1), () => scenarios.RunAndForget(new Context.Model.Scenario.ShowProfileScenario { ProfileType = Context.Definitions.Friends.PlayerProfileType.Mine }));
        Widgets.Button("game-mode", SceneObject.Transform, new Vector2(0, 1), new Vector2(110, -200), new Vector2(180, 48), Screens.Content.LeaderboardViews.Text("loc_modes_title"), 22, new Color(0.22f, 0.3f, 0.45f, 1), () => screens.ShowScreen(ScreenId.Mode, StyleId.Default, null, CancellationToken.None, true).Forget(Trace.ForType<LobbyHomeScreen>()));
        // Until the real lobby counts the rating up: a level reached past the first shows what it gave.
        if (Kernel.TryResolveProperty<Model.IProgressionModel>(out var progression) && progression.Level > Meta.Model.Catalog.LevelIndex.First && progression.UncollectedLevelsCount > 0) scenarios.RunScenario(new Context.Model.Scenario.Satchel.ShowNewTavernScenario(), CancellationToken.None).Forget(Trace.ForType<LobbyHomeScreen>());
        Widgets.Button("season", SceneObject.Transform, new Vector2(1, 0), new Vector2(-110, 40), new Vector2(180, 56), "Season", 22, new Color(0.22f, 0.3f, 0.45f, 1), () => { GameContent.Report("ui: click season"); _ = screens.ShowScreen(ScreenId.BattleSeason, Kernel.RequireProperty<Context.Model.IBattleSeasonModel>().ActiveSeasonStyleId, null, CancellationToken.None, true); });
        Widgets.Button("quests", SceneObject.Transform, new Vector2(1, 0), new Vector2(-300, 40), new Vector2(180, 56), "Quests", 22, new Color(0.22f, 0.3f, 0.45f, 1), () => { GameContent.Report("ui: click quests"); _ = screens.ShowScreen(ScreenId.Quests, new Model.QuestsScreenData(), CancellationToken.None, true); });
    }

    // The button is open once the session's leaderboards model is there; a tap opens the list.
    private void ShowLeaderboards(ViewModel model, IScreenService screens)
    {
        var button = SceneObject.Transform.Find("leaderboards")?.SceneObject;
        if (!Kernel.TryResolveProperty<Model.ILeaderboardsModel>(out var leaderboards))
        {
            button?.SetActive(false);
            return;
        }

        var presenter = new Presentation.Leaderboards.LeaderboardsLobbyPresenter(model, leaderboards, Kernel.Locate<ITimeService>());
        Lifetime.Retain(presenter);
        Lifetime.Retain((screens, (IViewModel)model).ShowScreenOnEvent(ScreenId.Leaderboards, NameId.Intern(GameContent.LeaderboardsEvent), StyleId.Default, true));
        if (model.GetEvent(NameId.Intern(GameContent.LeaderboardsEvent), required: true)!.Subscribe(() => GameContent.Report("ui: click leaderboards")) is { } click)
        {
            Lifetime.Retain(click);
        }
    }

    /// <summary>
    /// The lobby's player line, "NAME · soft S · hard H · games G · rating R", and its report line; both empty and none while the session has
    /// no player yet.
    /// </summary>
    public static (string Text, string? Report) PlayerLine(Model.IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        if (playerModel.Player is not { } player)
        {
            return (string.Empty, null);
        }

        var name = player.Profile.Name ?? string.Empty;
        var soft = player.Wallet.GetCurrencyAmount(Meta.Model.Currencies.Soft).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var hard = player.Wallet.GetCurrencyAmount(Meta.Model.Currencies.Hard).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The counters a saved battle moves on the backend.
        var games = player.Profile.BattleStatistics.GamesCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rating = player.Profile.RatingData.Rating.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (name + " \u00b7 soft " + soft + " \u00b7 hard " + hard + " \u00b7 games " + games + " \u00b7 rating " + rating,
            "meta: player " + playerModel.PlayerId?.Value + " name '" + name + "' soft " + soft + " hard " + hard + " games " + games + " rating " + rating);
    }

    /// <summary>The frames a battle start waits, so a tutorial's wait on the same click runs its continuation first.</summary>
    public const int BattleStartFrames = 3;

    /// <summary>The script of the tutorial game a player on the first battle step gets.</summary>
    public const string TutorialScript = "first_battle";

    /// <summary>
    /// The lobby's Battle: when the start-battle model lets it, the matchmaking scene after <see cref="BattleStartFrames"/>
    /// frames; the search there finds the tutorial's battle, a local one or a network one.
    /// </summary>
    public static async Task StartBattle(IScenarioService scenario, ISceneService scenes)
    {
        ArgumentNullException.ThrowIfNull(scenario);
        ArgumentNullException.ThrowIfNull(scenes);
        var model = new Model.StartBattleModel(scenario);
        using (model as IDisposable)
        {
            if (!await model.Start(CancellationToken.None))
            {
                return;
            }
        }

        for (var i = 0; i < BattleStartFrames; i++)
        {
            await TQ.Common.Playhost.FrameSynchronizationContext.NextFrame();
        }

        await scenes.SwitchScene(SceneId.Matchmaking, CancellationToken.None);
    }
}

/// <summary>
/// Reports a battle once its bootstrap has configured it; a joined game's misses at its finish, when the meta
/// service's stand-in announces its result from a pool thread as the gateway would.
/// </summary>
public sealed class BattleWatch : Behaviour
{
    private BattleBootstrap? _reported;

    /// <summary>The joined game and the stand-in that announces its result.</summary>
    internal static (Veltrix.Domain.Model.GameId Id, LocalGameResults Meta)? Joined { get; set; }

    protected override void Awake() => Scene.DontDestroyOnLoad(SceneObject);

    protected override void Update()
    {
        if (Scene.FindFirstObjectOfType<BattleBootstrap>() is not { IsConfigured: true } battle || ReferenceEquals(battle, _reported))
        {
            return;
        }

        _reported = battle;
        var name = battle is NetworkBattleBootstrap ? "NetworkBattle" : "LocalBattle";
        GameContent.Report("battle " + name + ", loader " + (battle.Loader?.IsVisible == true ? "shown" : "hidden"));
        if (battle is NetworkBattleBootstrap network)
        {
            network.Finished += static (misses, offsetMoves) =>
            {
                GameContent.Report("offset moves " + offsetMoves.ToString(System.Globalization.CultureInfo.InvariantCulture));
                GameContent.Report("prediction misses: " + misses.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (Joined is { } joined)
                {
                    _ = Task.Run(() => joined.Meta.Announce(joined.Id));
                }
            };
        }
    }
}
