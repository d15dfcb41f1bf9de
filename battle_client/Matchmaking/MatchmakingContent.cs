/*
 * Registers builders for the matchmaking scene and its screen, and reports the player counts shown
 * there. The scene builder makes a bootstrap holding the loaded screen map, plus a camera; the
 * screen builder puts the view model and the components that use it on one canvas object. The
 * report finds that view model on its own object, subscribes to the current and total counts, and
 * rereads both on either change.
 */
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using Vantor.Battle.Content;
using Vantor.Matchmaking;
using Vantor.Presentation;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.UI;

namespace Vantor.Game;

/// <summary>The matchmaking scene: its bootstrap and its one screen, the wait for a game.</summary>
public static class MatchmakingContent
{
    public const string MatchmakingScene = "Matchmaking";
    public const string ScreenMapAddress = "Configs/Matchmaking/ScreenMap";
    public const string ScreenAddress = "Screens/Matchmaking";

    public static void Register()
    {
        Templates.Register(ScreenAddress, BuildScreen);
        SceneManager.Register(MatchmakingScene, BuildScene);
    }

    private static void BuildScene()
    {
        var bootstrap = new SceneObject("matchmaking bootstrap").AddComponent<MatchmakingBootstrap>();
        // A missing map stops the scene build here with its address in the message, rather than
        // leaving the bootstrap with a null map.
        bootstrap.screenMap = Resources.Load<ScreenMapAsset>(ScreenMapAddress)
            ?? throw new InvalidOperationException("The matchmaking screen map '" + ScreenMapAddress + "' is missing.");
        new SceneObject("matchmaking camera").AddComponent<Camera>().BackgroundColor = new Color(0.07f, 0.08f, 0.12f, 1);
    }

    private static SceneObject BuildScreen()
    {
        var canvas = Canvas.Create("matchmaking");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<ViewModel>().Table = MatchmakingView.Table();
        canvas.SceneObject.AddComponent<MatchmakingScreen>();
        canvas.SceneObject.AddComponent<MatchmakingView>();
        canvas.SceneObject.AddComponent<MatchmakingReport>();
        return canvas.SceneObject;
    }
}

/// <summary>Tells the run's report each count the wait shows, as "matchmaking players CURRENT/TOTAL".</summary>
public sealed class MatchmakingReport : Behaviour
{
    private readonly List<IDisposable> _subscriptions = [];
    private string _last = string.Empty;

    protected override void Start()
    {
        var model = SceneObject.GetComponent<ViewModel>()!;
        foreach (var key in new[] { MatchMakingFakeCounterPresenter.CurrentKey, MatchMakingFakeCounterPresenter.TotalKey })
        {
            // With required false, an absent property yields null, so the pattern skips it and
            // only real subscriptions are kept for disposal.
            if (model.GetInteger(key, required: false)?.Subscribe(() => Show(model)) is { } subscription)
            {
                _subscriptions.Add(subscription);
            }
        }

        // Reports counts already in the model, without waiting for a change.
        Show(model);
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    private void Show(ViewModel model)
    {
        var total = model.GetInteger(MatchMakingFakeCounterPresenter.TotalKey, required: false)?.Value ?? 0;
        var current = model.GetInteger(MatchMakingFakeCounterPresenter.CurrentKey, required: false)?.Value ?? 0;
        var line = "matchmaking players " + current + "/" + total;
        // A total of 0, also the fallback for an absent property, reports nothing. Comparing with
        // the last line drops only consecutive repeats: 3/10, 3/10, 4/10, 3/10 gives three
        // reports.
        if (total > 0 && line != _last)
        {
            _last = line;
            ViewParts.Report(line);
        }
    }
}
