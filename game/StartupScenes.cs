/*
 * Builds the start-up and lobby scenes in code: each build method creates a scene object, adds its
 * bootstrap component and fills that component's fields with maps, assets and presenters. The
 * start logo is assembled separately and handed to the application bootstrap. StartupWatch sits
 * beside them, polling the live scene on each update and reporting the consent dialog and the
 * lobby's screen once per instance.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle;
using Vantor.Battle.Content;
using Vantor.Context;
using Vantor.Context.Definitions;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Services;
using Vantor.UI;

namespace Vantor.Game;

/// <summary>The start-up scene (build index 0: the application bootstrap and the start logo) and the lobby scene.</summary>
public static class StartupScenes
{
    public const string BootstrapScene = "Bootstrap";
    public const string LobbyScene = "Lobby";
    public const string ScreenMapAddress = "Configs/Lobby/ScreenMap";
    public const string ScreenReskinMapAddress = "Configs/Lobby/ScreenReskinMap";
    public const float LogoSeconds = 1;
    /// <summary>
    /// Names a boolean property in the logo's view model table, which BuildLogo declares together
    /// with the hide-logo path.
    /// </summary>
    public const string LogoEnabledKey = "set-enabled";
    /// <summary>
    /// Serves both as the key under which the comics template is registered and as the address in
    /// the loading popup map. The two must match for the popup to find its view.
    /// </summary>
    public const string ComicsAddress = "Popups/OnboardingComics";

    /// <summary>The templates the start-up scene's popups show.</summary>
    public static void RegisterTemplates() => Templates.Register(ComicsAddress, ComicsView.Build);

    /// <summary>
    /// Fills the bootstrap's fields after adding the component, so nothing here may count on them
    /// being set at the moment it is added.
    /// </summary>
    public static void BuildBootstrap()
    {
        var logo = BuildLogo();
        var bootstrap = new SceneObject("application bootstrap").AddComponent<ApplicationBootstrap>();
        bootstrap.metaLinks = DataAsset.CreateInstance<MetaLinkMap>();
        bootstrap.metaLinks.defaultMeta = new MetaHostId(MetaGameModule.Host);
        bootstrap.loadingPopupsMap = DataAsset.CreateInstance<PopupMapAsset>();
        // Pairs each popup id with the address of its view. The comics entry comes first, ahead of
        // the entries shared with the lobby's map.
        bootstrap.loadingPopupsMap.entries = [new PopupMapAsset.Entry { key = PopupId.OnboardingComics, value = ComicsAddress },
            .. GamePopups.Over([.. ChestPopupViews.PopupEntries, .. CollectionContent.PopupEntries, .. MissedRewardPopupViews.PopupEntries, .. Popups.MetaPopups.PopupEntries])];
        bootstrap.loadingPopupsReskinMap = DataAsset.CreateInstance<PopupReskinMapAsset>();
        bootstrap.sessionPopupsMap = DataAsset.CreateInstance<PopupMapAsset>();
        // Filtered from the loading map, so that map must be filled first. Without an entry for
        // this id the session map is simply empty.
        bootstrap.sessionPopupsMap.entries = [.. bootstrap.loadingPopupsMap.entries.Where(static e => e.key == PopupId.SessionKnockedAttention)];
        bootstrap.startLogoPresenter = logo;
    }

    /// <summary>The lobby's music event of the shipped music bank.</summary>
    public const string LobbyMusic = "event:/Music/Lobby";

    public static void BuildLobby()
    {
        StartupTimeline.Begin("stage");
        // Yields two results, the stage definition and the lobby's moods, which go to separate
        // bootstrap fields below.
        var (stage, moods) = LobbyStage.Build();
        StartupTimeline.End("stage");
        var bootstrap = new SceneObject("lobby bootstrap").AddComponent<MetaBootstrap>();
        bootstrap.sceneDefinition = stage;
        bootstrap.lobbyState = moods;
        // Unlike the popup maps, which are created here, the screen maps are loaded resources. A
        // missing one throws with its address now, rather than surfacing later as a null map.
        bootstrap.screenMap = Resources.Load<ScreenMapAsset>(ScreenMapAddress)
            ?? throw new InvalidOperationException("The lobby's screen map '" + ScreenMapAddress + "' is missing.");
        bootstrap.reskinMapAsset = Resources.Load<ScreenReskinMapAsset>(ScreenReskinMapAddress)
            ?? throw new InvalidOperationException("The lobby's screen reskin map '" + ScreenReskinMapAddress + "' is missing.");
        bootstrap.metaPopupsMap = DataAsset.CreateInstance<PopupMapAsset>();
        // The same shared popup list as at start-up, with the tutorial's entries in front instead
        // of the comics.
        bootstrap.metaPopupsMap.entries = [.. LobbyTutorial.PopupEntries, .. GamePopups.Over([.. ChestPopupViews.PopupEntries, .. CollectionContent.PopupEntries, .. MissedRewardPopupViews.PopupEntries, .. Popups.MetaPopups.PopupEntries])];
        bootstrap.metaPopupsReskinMap = DataAsset.CreateInstance<PopupReskinMapAsset>();
        bootstrap.musicReference = LobbyMusic;
    }

    private static StartLogoPresenter BuildLogo()
    {
        var canvas = Canvas.Create("start logo");
        // Inactive while it is put together: the presenter reads its view model when enabled.
        canvas.SceneObject.SetActive(false);
        var camera = new SceneObject("logo camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.07f, 0.08f, 0.12f, 1);
        var style = LayoutStyle.Default;
        Widgets.Label(Layout.At("logo", canvas.SceneObject.Transform, Anchor.Centre, style.Logo), GameWindow.Title, style.LogoFont, style.TextColor);
        // Declares both properties before the presenter is added and given this view model, while
        // the canvas is still inactive.
        canvas.SceneObject.AddComponent<ViewModel>().Table = BattleContent.Properties((LogoEnabledKey, PropertyType.Boolean), (HideLogoPresenter.HideLogoPath, PropertyType.Boolean));
        var presenter = canvas.SceneObject.AddComponent<StartLogoPresenter>();
        presenter.viewModel = canvas.SceneObject.GetComponent<ViewModel>();
        presenter.showLogoTimeSc = LogoSeconds;
        // Must stay last: enabling is when the presenter reads its view model, so the table and
        // the fields above have to be in place.
        canvas.SceneObject.SetActive(true);
        return presenter;
    }
}

/// <summary>
/// With "--report": "consent shown" when the agreement dialog opens and "lobby SCREEN" once a lobby's bootstrap has
/// shown its screen.
/// </summary>
public sealed class StartupWatch : Behaviour
{
    /// <summary>
    /// The instances already reported. Comparing references against them keeps a report from
    /// repeating on every update, while a new dialog or lobby is reported again.
    /// </summary>
    private ModalDialog? _dialog;
    private MetaBootstrap? _lobby;

    /// <summary>
    /// Keeps the watch's object alive across scene loads, so one watch covers start-up and each
    /// later lobby.
    /// </summary>
    protected override void Awake() => Scene.DontDestroyOnLoad(SceneObject);

    protected override void Update()
    {
        // What ended is forgotten: the watch outlives the scenes and would keep the lobby through the battle.
        if (_lobby is { IsDestroyed: true })
        {
            _lobby = null;
        }

        if (_dialog is { IsDestroyed: true })
        {
            _dialog = null;
        }

        // The report follows a change of instance, not the dialog's visibility: the same dialog
        // found on the next update is skipped.
        if (Scene.FindFirstObjectOfType<ModalDialog>() is { } dialog && !ReferenceEquals(dialog, _dialog))
        {
            _dialog = dialog;
            GameContent.Report("consent shown");
        }

        // Waits until the bootstrap's start task has succeeded, so a running or failed start
        // reports nothing. The screen service is looked up last, and if it is not there yet the
        // lobby stays unrecorded and the next update tries again.
        if (Scene.FindFirstObjectOfType<MetaBootstrap>() is { } lobby && lobby.Started is { IsCompletedSuccessfully: true } && !ReferenceEquals(lobby, _lobby)
            && RootContext.Kernel.TryLocate<IScreenService>(out var screens))
        {
            // Recorded only after all conditions hold, which is what allows the retry.
            _lobby = lobby;
            GameContent.Report("lobby " + screens.ActualScreen);
        }
    }
}
