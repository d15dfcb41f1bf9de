using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Context.Model.Scenario;
using Vantor.Context.Model.Scenario.Satchel;
using Vantor.Definitions;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Presentation;
using Vantor.Presentation.Leaderboards;
using Vantor.Services;

namespace Vantor.Screens.Satchel;

/// <summary>Something of the lobby's template built on the attached screen before its presenters, in component order.</summary>
public interface ILobbyScreenPart
{
    void Build(SatchelLobbyScreen screen, ViewModelBase model);
}

/// <summary>
/// The lobby's home: the player's name, character, tavern and rating, the way to the collection, the trophy road and
/// the settings, and the start-battle button. Attaching counts the rating up to where it stands, then shows a new
/// tavern's reward and the lobby's queued popups.
/// </summary>
public sealed class SatchelLobbyScreen : AbstractScreen
{
    public static readonly NameId ShowSettingId = NameId.Intern("screen/show-setting");

    // The home stands on no other screen: going back from it would only show it again.
    public override NameId? BackEvent => null;
    public static readonly NameId ShowEquipmentsId = NameId.Intern("screen/show-equipments");
    public static readonly NameId ShowCharactersId = NameId.Intern("screen/show-characters");
    public static readonly NameId ShowTrophyRoadId = NameId.Intern("screen/show-trophy-road");
    public static readonly NameId TavernIdId = NameId.Intern("screen/tavern-id");
    public static readonly NameId LeaderboardsId = NameId.Intern("lobby/leaderboards");

    /// <summary>The frames an allowed start waits before the scene switch, so a tutorial's wait on the same click runs first.</summary>
    public const int BattleStartFrames = 3;

    private static readonly Trace Log = Trace.ForType<SatchelLobbyScreen>();

    public ViewModelBase? viewModel;

    /// <summary>The rating animation's shape; a one-second ease unless the template sets one.</summary>
    public AnimationCurve? transitionCurve;

    private IScenarioService? _scenarioService;
    private IOnboardingUiBlock? _onboarding;
    private IProgressionModel? _progressionModel;

    /// <summary>The view model the presenters write; the template's own unless set.</summary>
    public ViewModelBase Model => viewModel ??= SceneObject.GetComponent<ViewModelBase>()
        ?? throw new InvalidOperationException("The lobby screen has no view model");

    protected override void OnAttached(IScreenData? screenData)
    {
        var model = Model;
        var parts = new List<ILobbyScreenPart>();
        SceneObject.GetComponents(parts);
        foreach (var part in parts)
        {
            part.Build(this, model);
        }

        _scenarioService = Kernel.Locate<IScenarioService>();
        _onboarding = Kernel.TryLocate<IOnboardingUiBlock>(out var onboarding) ? onboarding : null;
        _progressionModel = Kernel.RequireProperty<IProgressionModel>();
        var player = Kernel.RequireProperty<IPlayerModel>();
        var taverns = Kernel.RequireProperty<TavernModel>();
        var leaderboards = Kernel.RequireProperty<ILeaderboardsModel>();
        var scenes = Kernel.Locate<ISceneService>();
        var screens = Kernel.Locate<IScreenService>();
        var popups = Kernel.Locate<IPopupService>();
        var support = Kernel.TryLocate<ZendeskService>(out var desk) ? desk : null;

        var startBattle = StartBattle(player);
        Lifetime.Retain(startBattle);
        var context = (screens, (IViewModel)model);
        Lifetime.Retain(context.ShowScreenOnEvent(ScreenId.SatchelCollection, ShowEquipmentsId, StyleId.Default,
            SatchelEquipmentScreenData.CreateEquipments(), true));
        Lifetime.Retain(context.ShowScreenOnEvent(ScreenId.SatchelCollection, ShowCharactersId, StyleId.Default,
            SatchelEquipmentScreenData.CreateCharacters(), true));
        var scenario = _scenarioService;
        Lifetime.Retain(model.GetEvent(ShowSettingId, required: true), () => scenario.RunScenario(new ShowSettingsPopupScenario(), CancellationToken.None).Forget(Log));
        Lifetime.Retain(context.ShowScreenOnEvent(ScreenId.TrophyRoad, ShowTrophyRoadId, StyleId.Default, true));
        Lifetime.Retain(context.ShowScreenOnEvent(ScreenId.Previous, ScreenProperties.BackId, StyleId.Default, true));
        Lifetime.Retain(context.ShowScreenOnEvent(ScreenId.Leaderboards, LeaderboardsId, StyleId.Default, true));

        Lifetime.Retain(new StartBattlePresenter(startBattle, scenes, model, WaitBattleStartFrames));
        Lifetime.Retain(new PlayerNamePresenter(player, popups, model, Kernel.Locate<MetaServiceSet>().Popups.Get<Popups.RenamePopupMaker>()));
        Lifetime.Retain(new TavernPresenter(_progressionModel, model));
        Lifetime.Retain(new CharacterInfoPresenter(player, model));
        if (support is not null && player.Player is { } current)
        {
            Lifetime.Retain(new SurveyPresenter(current.Catalog.OnboardingDefinition.SurveyUrl, player.PlayerId.Value, support, popups, model));
        }

        if (player.Player is { } withCatalog)
        {
            Lifetime.Retain(new DiscordPresenter(withCatalog.Catalog, model));
        }

        Lifetime.Retain(player, SetTavern);
        Lifetime.Retain(new LeaderboardWidgetPresenter(model, _progressionModel, leaderboards));
        Lifetime.Retain(new LeaderboardsLobbyPresenter(model, leaderboards, Kernel.Locate<ITimeService>()));
        SetTavern();
        TavernProgressPresenter.SetRating(model, taverns.ShownRating, TavernProgressPresenter.TargetOf(taverns, _progressionModel));
    }

    protected override async Task OnAttachedAsync(IScreenData? screenData, CancellationToken token)
    {
        var scenario = Kernel.Locate<IScenarioService>();
        var sync = Kernel.Locate<PlayerAttributesSyncService>();
        var animations = Kernel.RequireProperty<LobbyAnimationsModel>();
        var settings = new ProgressionViewSettings(null, transitionCurve ?? DefaultCurve());
        if (token.IsCancellationRequested)
        {
            return;
        }

        var progress = new TavernProgressPresenter(Model, scenario, Kernel.RequireProperty<TavernModel>(), Kernel.RequireProperty<IProgressionModel>(),
            Kernel.RequireProperty<ILeaderboardsModel>(), sync, settings, animations);
        Lifetime.Retain(progress);
        await TavernProgressPresenter.Quiet(progress.ShowProgression().WaitAsync(token));
        if (token.IsCancellationRequested)
        {
            return;
        }

        await NewLevels.Show(scenario, Kernel.RequireProperty<IProgressionModel>(), token);
        ShowPopupQueue(scenario, token).Forget(Log);
    }

    /// <summary>The rating animation's default: a one-second ease in and out.</summary>
    public static AnimationCurve DefaultCurve() => AnimationCurve.EaseInOut(0, 0, 1, 1);

    private async Task ShowPopupQueue(IScenarioService scenario, CancellationToken token)
    {
        if (_onboarding is not { IsUiBlocked: true })
        {
            await TavernProgressPresenter.Quiet(scenario.RunScenario(new ShowRateUsScenario(), token));
        }

        if (_onboarding is not { IsUiBlocked: true })
        {
            await TavernProgressPresenter.Quiet(scenario.RunScenario(new CollectExpiredLeaderboardsRewardsScenario(), token));
        }

        // Track steps reached and left uncollected when their daily, weekly or season board started anew: the peer keeps
        // them as missed, and they are granted here, once, in their popup.
        if (_onboarding is not { IsUiBlocked: true })
        {
            await TavernProgressPresenter.Quiet(scenario.RunScenario(new GetMissedQuestProgressionRewardScenario(), token));
        }

        // A season that ended with rewards still waiting hands them over at the next lobby.
        if (_onboarding is not { IsUiBlocked: true } && Kernel.TryResolveProperty<Vantor.Context.Model.IBattleSeasonModel>(out var season)
            && season is { HasPreviousSeasonRewards: true })
        {
            await TavernProgressPresenter.Quiet(scenario.RunScenario(new CollectExpiredBattleSeasonRewardsScenario(), token));
        }
    }

    // With the squad's services the button follows the squad, so a squad the selected mode cannot seat is refused
    // on the lobby rather than sent to matchmaking; without them the player plays alone.
    private StartBattleModel StartBattle(IPlayerModel player)
    {
        if (!Kernel.TryLocate<ISquadService>(out var squads) || !Kernel.TryLocate<IPublicProfileService>(out var profiles)
            || !Kernel.TryResolveProperty<IGameEventsModel>(out var events) || events is null)
        {
            return new StartBattleModel(_scenarioService!);
        }

        var modes = new Vantor.Model.Squad.SquadBattleModeModel(player, events, squads, profiles);
        Lifetime.Retain(modes);
        return new StartBattleModel(modes, _scenarioService!, squads);
    }

    private void SetTavern()
    {
        if (_progressionModel is { } progression && progression.ProgressionItems.ContainsKey(progression.Level)
            && Model.GetString(TavernIdId, required: false) is { } tavern)
        {
            tavern.Value = progression.ReachedTavern(progression.Level);
        }
    }

    private static async Task WaitBattleStartFrames()
    {
        for (var i = 0; i < BattleStartFrames; i++)
        {
            await TQ.Common.Playhost.FrameSynchronizationContext.NextFrame();
        }
    }
}
