using Deduz;
using Playhost;
using Playhost.Audio;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Vantor.Analytics;
using Vantor.Battle;
using Vantor.Battle.Content;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Presentation;
using Vantor.Screens;
using Vantor.Services;
using Vantor.Services.Styles;

namespace Vantor.Game;

/// <summary>The stand-in scenes and screens until the lobby and battle presentations fill them.</summary>
public static class GameContent
{
    public const string LobbyHomeAddress = "Screens/LobbyHome";
    public const string BattleEvent = "lobby/battle";
    public const string QuitEvent = "lobby/quit";

    /// <summary>The anchor ids of the lobby's Battle and Quit.</summary>
    public const string BattleAnchor = "lobby/battle";
    public const string QuitAnchor = "lobby/quit";

    private static Action<string> _report = static _ => { };

    public static void Register(Action<string> report, BattleOptions battleOptions)
    {
        _report = report ?? throw new ArgumentNullException(nameof(report));
        ArgumentNullException.ThrowIfNull(battleOptions);
        Templates.Register(LobbyHomeAddress, BuildLobbyHome);
        StartupScenes.RegisterTemplates();
        LobbyTutorial.Register();
        SceneManager.Register(StartupScenes.BootstrapScene, () => StartupScenes.BuildBootstrap(battleOptions));
        SceneManager.Register(StartupScenes.LobbyScene, StartupScenes.BuildLobby);
        SceneManager.SetBuildList(StartupScenes.BootstrapScene, StartupScenes.LobbyScene, BattleContent.LocalBattleScene);
        new SceneObject("battle watch").AddComponent<BattleWatch>();
        new SceneObject("start-up watch").AddComponent<StartupWatch>();
    }

    internal static void Report(string line) => _report(line);

    internal static Table Events(params string[] names) => Table.FromJson(
        "{\"_root\":{\"_properties\":[" + string.Join(",", names.Select(static n => $"{{\"Id\":\"{n}\",\"Type\":0}}")) + "]}}");

    private static SceneObject BuildLobbyHome()
    {
        var canvas = Canvas.Create("lobby home");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<LobbyHomeScreen>();
        return canvas.SceneObject;
    }

    // Made on the attached copy: the clone carries fields, not the graphics' settings.
    internal static void BuildLobbyHomeContent(Canvas canvas)
    {
        Label(canvas, "title", "Vantor", 40, new Vector2(0, 80));
        var battle = Button(canvas, "battle", "Battle", BattleEvent, new Color(0.2f, 0.55f, 0.25f, 1), new Vector2(0, -40));
        var quit = Button(canvas, "quit", "Quit", QuitEvent, new Color(0.45f, 0.2f, 0.2f, 1), new Vector2(0, -130));
        // Anchors wake only where a tutorial runs; their tooltips stand above the tutorial's dimming.
        if (RootContext.Kernel.TryLocate<MetaOnboardingService>(out var onboarding) && onboarding.Overlay is { } overlay)
        {
            TutorialContent.AttachAnchor(battle, BattleAnchor, overlay.SceneObject.Transform);
            TutorialContent.AttachAnchor(quit, QuitAnchor, overlay.SceneObject.Transform);
        }
    }

    private static void Label(Canvas canvas, string name, string text, float size, Vector2 position)
    {
        var rect = RectTransform.Create(name, canvas.SceneObject.Transform);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(400, 60);
        var label = rect.SceneObject.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.White;
    }

    private static RectTransform Button(Canvas canvas, string name, string text, string eventName, Color color, Vector2 position)
    {
        var rect = RectTransform.Create(name, canvas.SceneObject.Transform);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = new Vector2(200, 70);
        rect.SceneObject.AddComponent<Image>().Color = color;
        // A button, so a tutorial's wait for a click on it hears the click too.
        var button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(() => rect.SceneObject.GetComponentInParent<IEventSource>()?.Events.GetEvent(eventName, required: false)?.Dispatch());
        var label = RectTransform.Create("label", rect);
        label.Stretch();
        var caption = label.SceneObject.AddComponent<TextLabel>();
        caption.Text = text;
        caption.FontSize = 24;
        caption.Color = Color.White;
        return rect;
    }
}

/// <summary>A screen or stand-in whose events the buttons and keys raise.</summary>
public interface IEventSource
{
    IViewModel Events { get; }
}

/// <summary>Raises an event of the nearest event source above it when clicked.</summary>
public sealed class EventButton : Behaviour, IPointerClickHandler
{
    public string eventName = string.Empty;

    public void OnPointerClick(PointerEventData eventData)
    {
        var source = SceneObject.GetComponentInParent<IEventSource>();
        source?.Events.GetEvent(eventName, required: false)?.Dispatch();
    }
}

/// <summary>The home screen: Battle starts a battle through the matchmaking, Quit asks to leave the game.</summary>
public sealed class LobbyHomeScreen : AbstractScreen, IEventSource
{
    private readonly Table _events = GameContent.Events("screen/back", GameContent.BattleEvent, GameContent.QuitEvent);

    public IViewModel Events => _events;

    protected override void OnAttached(IScreenData? screenData)
    {
        GameContent.BuildLobbyHomeContent(SceneObject.GetComponent<Canvas>()!);
        var scenes = Kernel.Locate<ISceneService>();
        var screens = Kernel.Locate<IScreenService>();
        var matchmaking = Kernel.Locate<Meta.Core.MatchmakingService>();
        var player = Kernel.RequireProperty<Model.IPlayerModel>();
        if (_events.GetEvent(GameContent.BattleEvent, required: true)!.Subscribe(() => _ = matchmaking.StartLocalBattle(player, scenes)) is { } battle)
        {
            Lifetime.Retain(battle);
        }

        Lifetime.Retain((screens, (IViewModel)_events).ShowScreenOnEvent(ScreenId.Previous, ScreenProperties.BackId, StyleId.Default, true));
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
            network.Finished += static misses =>
            {
                GameContent.Report("prediction misses: " + misses.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (Joined is { } joined)
                {
                    _ = Task.Run(() => joined.Meta.Announce(joined.Id));
                }
            };
        }
    }
}

/// <summary>Escape raises the current screen's back event.</summary>
public sealed class BackKey : Behaviour
{
    protected override void Awake() => Scene.DontDestroyOnLoad(SceneObject);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && RootContext.Kernel.TryLocate<IScreenService>(out var screens)
            && screens.CurrentScreen is IEventSource source)
        {
            source.Events.GetEvent(ScreenProperties.BackId, required: false)?.Dispatch();
        }
    }
}

