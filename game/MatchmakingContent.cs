/*
 * Registers the matchmaking scene and its waiting screen under their names, and runs the search
 * behind that screen. Register hands over two builders: BuildScene makes the bootstrap with its
 * screen map and a camera, and BuildWaiting makes the canvas that carries
 * MatchmakingWaitingScreen. Once attached, that screen builds its widgets and starts Search, while
 * a press on the button starts CancelSearch. Both may want to switch scene, so they share
 * `_leaving`: whichever sets it first makes the switch, and the other returns.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using Vantor.Battle.Content;
using Vantor.Definitions;
using Vantor.Matchmaking;
using Vantor.Screens;
using Vantor.Services;
using Vantor.UI;

namespace Vantor.Game;

/// <summary>The matchmaking scene: its bootstrap and its one screen, the search's waiting screen.</summary>
public static class MatchmakingContent
{
    public const string MatchmakingScene = "Matchmaking";
    public const string ScreenMapAddress = "Configs/Matchmaking/ScreenMap";
    public const string WaitingAddress = "Screens/MatchmakingWaiting";
    public const string SearchingText = "Searching…";

    /// <summary>
    /// Passes the builders without running them, so a missing screen map shows when the scene is
    /// built, not here.
    /// </summary>
    public static void Register()
    {
        Templates.Register(WaitingAddress, BuildWaiting);
        SceneManager.Register(MatchmakingScene, BuildScene);
    }

    private static void BuildScene()
    {
        var bootstrap = new SceneObject("matchmaking bootstrap").AddComponent<MatchmakingBootstrap>();
        bootstrap.screenMap = Resources.Load<ScreenMapAsset>(ScreenMapAddress)
            ?? throw new InvalidOperationException("The matchmaking screen map '" + ScreenMapAddress + "' is missing.");
        new SceneObject("matchmaking camera").AddComponent<Camera>().BackgroundColor = new Color(0.07f, 0.08f, 0.12f, 1);
    }

    private static SceneObject BuildWaiting()
    {
        var canvas = Canvas.Create("matchmaking waiting");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<ViewModel>().Table = BattleContent.Properties(("screen/back", PropertyType.Event));
        canvas.SceneObject.AddComponent<MatchmakingWaitingScreen>();
        return canvas.SceneObject;
    }
}

/// <summary>
/// The search's waiting screen: a dimmed panel saying "Searching…" and a Cancel button, locked while the search may not
/// be cancelled. It runs one search and switches scene by its result: the battle it found, or the lobby.
/// </summary>
public sealed class MatchmakingWaitingScreen : AbstractScreen
{
    private static readonly Trace Log = Trace.ForType<MatchmakingWaitingScreen>();

    /// <summary>
    /// Its token goes to FindGame; Search also rereads its state after the await, for a result that
    /// arrives despite the cancel.
    /// </summary>
    private readonly CancellationTokenSource _search = new();
    private IMatchmakingService _matchmaking = null!;
    private ISceneService _scenes = null!;
    /// <summary>
    /// Null until OnAttached builds the button; until then CanCancel is false and Update does
    /// nothing.
    /// </summary>
    private WidgetButton? _cancel;
    /// <summary>
    /// Set just before a scene switch is committed to, and not reset afterwards.
    /// </summary>
    private bool _leaving;

    /// <summary>Whether the Cancel button can be pressed.</summary>
    public bool CanCancel => _cancel?.Interactable == true;

    protected override void OnAttached(IScreenData? screenData)
    {
        _matchmaking = Kernel.Locate<IMatchmakingService>();
        _scenes = Kernel.Locate<ISceneService>();
        var root = SceneObject.Transform;
        Widgets.Fill("dim", root, new Color(0, 0, 0, 0.6f));
        var middle = new Vector2(0.5f, 0.5f);
        Widgets.Label("searching", root, middle, new Vector2(0, 40), new Vector2(400, 60), MatchmakingContent.SearchingText, 36, Color.White);
        _cancel = Widgets.Button("cancel", root, middle, new Vector2(0, -60), new Vector2(200, 70), "Cancel", 24, new Color(0.45f, 0.2f, 0.2f, 1),
            () => _ = CancelSearch());
        _cancel.Interactable = !_matchmaking.CancellationLocked;
        Lifetime.Retain(_search);
        _ = Search();
    }

    protected override void Update()
    {
        // The lock can change while the search runs, so the button follows it each frame until the
        // screen is leaving.
        if (_cancel is { } cancel && !_leaving)
        {
            cancel.Interactable = !_matchmaking.CancellationLocked;
        }
    }

    private async Task Search()
    {
        FindGameResult result;
        try
        {
            result = await _matchmaking.FindGame(_search.Token);
        }
        catch (OperationCanceledException)
        {
            // After a press on Cancel, CancelSearch makes the switch to the lobby, so nothing is
            // left to do here.
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A search that broke off leaves the player in the lobby, not on this screen.
            Log.Exception(e);
            result = FindGameResult.NotFound;
        }

        // A game may be found while CancelSearch still awaits the service; without this check the
        // player who cancelled would be sent into battle.
        if (_search.IsCancellationRequested || _leaving)
        {
            return;
        }

        // A failed search arrives here as NotFound and goes to Meta. A result not listed gives
        // Unknown: no switch follows, and `_leaving` stays false.
        var next = result switch
        {
            FindGameResult.LocalGameFound => SceneId.LocalBattle,
            FindGameResult.NetworkGameFound => SceneId.NetworkBattle,
            FindGameResult.NotFound => SceneId.Meta,
            _ => SceneId.Unknown,
        };
        // A knocked-out session is the start-up's to handle: nothing more here.
        if (next != SceneId.Unknown)
        {
            _leaving = true;
            await _scenes.SwitchScene(next, CancellationToken.None);
        }
    }

    private async Task CancelSearch()
    {
        // Checked again on the press, as the button shows the lock only as of the last Update; a
        // second press also ends here.
        if (_leaving || _matchmaking.CancellationLocked)
        {
            return;
        }

        // Set before the first await, so that a result or another press arriving during the cancel
        // finds it.
        _leaving = true;
        await _search.CancelAsync();
        await _matchmaking.Cancel();
        // The search's own token is already cancelled by now, so the switch runs without it.
        await _scenes.SwitchScene(SceneId.Meta, CancellationToken.None);
    }
}
