/*
 * Changes screens in two halves: ShowScreen records the old state, empties the current slot and
 * locks the screen being left, then AttachNext pops its target from the history stack, loads the
 * template, swaps the screens and awaits the new one's Attach. A newer request cancels the running
 * one and takes over a screen still waiting to be detached. If no address or template is found,
 * Restore puts the recorded state back unless the change was cancelled. The fields are shared
 * without locks, so code after an await checks its token before touching them.
 */
using Deduz;
using Playhost;
using TQ.Common.Playhost;
using Vantor.Analytics;
using Vantor.Definitions;
using Vantor.Screens;
using Vantor.Services.Styles;

namespace Vantor.Services;

/// <summary>
/// Shows the scene's screens one at a time, with a stack of earlier ones for going back; hands the left screen's
/// popups to the popup history and brings them back on return. Main thread only.
/// </summary>
public class ScreenService : Storey, IScreenService
{
    public const string ScreenNameKey = "screen_name";

    private static readonly Trace Trace = Trace.WithPrefix(nameof(ScreenService));

    private readonly ScreenMapAsset _screenMap;
    private readonly ScreenReskinMapAsset? _reskinMapAsset;
    private readonly IResourceService _resourceService;
    private readonly IClientAnalytics _analytics;
    private readonly IDefaultScreenStyleProvider _defaultScreenStyleProvider;
    private readonly SceneObject? _loadingScreen;
    private readonly Stack<HistoryEntry> _history = new();
    private readonly IPopupService _popupService;
    private Current _current;
    private ScreenId _actualScreen;
    /// <summary>
    /// Stays set after a change completes, so leaving a screen also cancels the token that its
    /// Attach received.
    /// </summary>
    private CancellationTokenSource? _cancellation;
    /// <summary>
    /// Holds the id as requested, which may be Default or Previous, not the screen it resolves to.
    /// </summary>
    private ScreenId _screenInProcess;

    // The locked screen a loading change has still to detach, so a change that cancels it can take it over.
    private Current _leaving;

    public ScreenService(ScreenMapAsset screenMap, ScreenReskinMapAsset? reskinMapAsset, IResourceService resourceService,
        IClientAnalytics analytics, IDefaultScreenStyleProvider defaultScreenStyleProvider, IPopupService popupService,
        SceneObject? loadingScreen)
    {
        _screenMap = screenMap ?? throw new ArgumentNullException(nameof(screenMap));
        _reskinMapAsset = reskinMapAsset;
        _resourceService = resourceService ?? throw new ArgumentNullException(nameof(resourceService));
        _analytics = analytics ?? throw new ArgumentNullException(nameof(analytics));
        _defaultScreenStyleProvider = defaultScreenStyleProvider ?? throw new ArgumentNullException(nameof(defaultScreenStyleProvider));
        _popupService = popupService ?? throw new ArgumentNullException(nameof(popupService));
        _loadingScreen = loadingScreen;
    }

    /// <summary>
    /// Undefined from the start of a change until the new screen's Attach has finished.
    /// </summary>
    public ScreenId ActualScreen => _actualScreen;

    /// <summary>
    /// Null while a template loads; during Attach it is already the new screen, although
    /// ActualScreen still reads Undefined.
    /// </summary>
    public IScreen? CurrentScreen => _current.Screen;

    /// <summary>The saved screens, top first.</summary>
    public IEnumerable<(ScreenId Id, StyleId Style, IScreenData? Data)> History =>
        _history.Select(static e => (e.Id, e.Style, e.Data));

    /// <summary>
    /// saveInHistory concerns the screen being left, not the new one, and counts only for ids other
    /// than Default and Previous. Those two also ignore the style and data passed in: Default takes
    /// the provider's style and null data, Previous takes what its history entry holds.
    /// </summary>
    public virtual Task ShowScreen(ScreenId id, StyleId styleId, IScreenData? screenData, CancellationToken token, bool saveInHistory = true)
    {
        if (token.IsCancellationRequested)
        {
            return Task.FromCanceled(token);
        }

        // A repeated request returns a completed task even while that screen is still loading;
        // WaitForShow is the way to wait for it.
        if (id == _screenInProcess || id == _actualScreen)
        {
            return Task.CompletedTask;
        }

        // Must be taken before PrepareDetach, which clears the current screen and may push to the
        // history.
        var before = new Snapshot(_current, _actualScreen, [.. _history]);
        _screenInProcess = id;
        IScreen? previous;
        switch (id)
        {
            case ScreenId.Default:
                previous = PrepareDetach(false);
                _history.Clear();
                break;
            case ScreenId.Previous:
                previous = PrepareDetach(false);
                break;
            default:
                previous = PrepareDetach(saveInHistory);
                if (id != ScreenId.Undefined)
                {
                    // The target travels on the stack: AttachNext pops it before its first await,
                    // so only the screen that was left remains there.
                    _history.Push(new HistoryEntry(id, styleId, screenData));
                }

                break;
        }

        if (previous is not null)
        {
            _leaving = before.Current;
        }
        else if (_leaving.Screen is not null)
        {
            // The change being replaced had not yet detached its old screen, so this one inherits
            // it. Example: on A, B is requested and A is saved; C is requested while B loads. The
            // current slot is empty, so nothing more is saved, A is detached once C is ready, and
            // going back from C leads to A.
            previous = _leaving.Screen;
            before = before with { Current = _leaving };
        }

        previous?.Lock(true);
        // Either the caller's token or the next change, through PrepareDetach, can stop this one.
        var cancellation = CancellationTokenSource.CreateLinkedTokenSource(token);
        _cancellation = cancellation;
        return AttachNext(previous, before, cancellation.Token);
    }

    public Task ShowScreen(ScreenId id, IScreenData? screenData, CancellationToken token, bool saveInHistory = true) =>
        ShowScreen(id, StyleId.Default, screenData, token, saveInHistory);

    public Task ShowScreen(ScreenId id, StyleId styleId, CancellationToken token, bool saveInHistory = true) =>
        ShowScreen(id, styleId, null, token, saveInHistory);

    public Task ShowScreen(ScreenId id, CancellationToken token, bool saveInHistory = true) =>
        ShowScreen(id, StyleId.Default, null, token, saveInHistory);

    /// <summary>
    /// Undefined counts as not closed, so leaving A for B ends the wait when B is fully shown, not
    /// when A disappears.
    /// </summary>
    public async Task WaitForClose(ScreenId id, CancellationToken token)
    {
        while (_actualScreen == id || _actualScreen == ScreenId.Undefined)
        {
            await FrameSynchronizationContext.NextFrame();
            token.ThrowIfCancellationRequested();
        }
    }

    /// <summary>
    /// Needs the id of a real screen: ActualScreen is never Previous, so waiting for that would end
    /// only by cancellation.
    /// </summary>
    public async Task WaitForShow(ScreenId id, CancellationToken token)
    {
        while (_actualScreen != id)
        {
            await FrameSynchronizationContext.NextFrame();
            token.ThrowIfCancellationRequested();
        }
    }

    protected override void Unmount() => DetachShown();

    /// <summary>
    /// Detaches the shown screen and the one leaving, as the unmount does; the lobby calls it before its own services
    /// end, so a screen lets go of their subscriptions while they still stand.
    /// </summary>
    public void DetachShown()
    {
        TQ.NativeServices.Crashlytics.Crashlytics.SetProperty(ScreenNameKey, string.Empty);
        PrepareDetach(false)?.Detach();
        // Reached with a screen only when a change was stopped before its swap; the current slot
        // is then empty, so no screen is detached twice.
        _leaving.Screen?.Detach();
        _leaving = default;
    }

    private IScreen? PrepareDetach(bool saveInHistory)
    {
        // Cancelling first tells a change suspended in AttachNext that the fields cleared below
        // are no longer its own.
        _cancellation?.Cancel();
        var taken = _current;
        _cancellation = null;
        _current = default;
        _actualScreen = ScreenId.Undefined;
        if (taken.Id != ScreenId.Undefined && saveInHistory && taken.Screen is not null)
        {
            _history.Push(new HistoryEntry(taken.Id, taken.Style, taken.Screen.ScreenData));
        }

        return taken.Screen;
    }

    private async Task AttachNext(IScreen? previous, Snapshot before, CancellationToken token)
    {
        var requested = _screenInProcess;
        HistoryEntry target;
        if (_history.Count == 0)
        {
            // Serves a request for Default, whose history was just cleared, and also Previous with
            // nothing saved.
            target = new HistoryEntry(ScreenId.Default, _defaultScreenStyleProvider.DefaultScreenStyle, null);
        }
        else
        {
            target = _history.Pop();
            if (target.Id == ScreenId.Default)
            {
                // A saved Default entry keeps its data but takes the provider's present style.
                target = target with { Style = _defaultScreenStyleProvider.DefaultScreenStyle };
            }
        }

        if (!_screenMap.TryGetAddress(_reskinMapAsset, target.Id, target.Style, out var address) || address is null)
        {
            Trace.Error($"Can't find address for {target.Id}, style {target.Style}");
            // An unmapped address is only logged and the task completes normally, whereas a
            // missing template throws.
            Restore(before, previous, token);
            return;
        }

        TQ.NativeServices.Crashlytics.Crashlytics.SetProperty(ScreenNameKey, target.Id.ToString());
        var template = await _resourceService.Load<AbstractScreen>(address, token);
        if (!PlayhostObject.IsAlive(template))
        {
            _analytics.TrackScreenPrefabException(address);
            Trace.Error($"Screen prefab wasn't loaded, address = {address}, data = {target.Data}");
            Restore(before, previous, token);
            throw new InvalidOperationException($"The screen template at '{address}' is missing.");
        }

        if (token.IsCancellationRequested)
        {
            // The old screen stays locked in _leaving, where the next change or DetachShown picks
            // it up.
            return;
        }

        template!.SceneObject.SetActive(false);
        var instance = PlayhostObject.Instantiate(template);
        // Detached only now that its replacement exists; until here Restore could still unlock it.
        previous?.Detach();
        if (ReferenceEquals(_leaving.Screen, previous))
        {
            _leaving = default;
        }

        _current = new Current(target.Id, target.Style, instance);
        if (PlayhostObject.IsAlive(_loadingScreen))
        {
            _loadingScreen!.SetActive(false);
        }

        ResolvePopups();
        try
        {
            await instance.Attach(target.Data, Kernel, token);
        }
        catch when (!token.IsCancellationRequested && _screenInProcess == requested)
        {
            // Lets the same id be requested again after a failed Attach. The failed instance
            // remains in _current, so the next change detaches it.
            _screenInProcess = ScreenId.Undefined;
            throw;
        }

        if (token.IsCancellationRequested)
        {
            return;
        }

        _screenInProcess = ScreenId.Undefined;
        _actualScreen = target.Id;
    }

    // A change that finds nothing to show leaves the screen it was leaving in place, usable.
    private void Restore(Snapshot before, IScreen? previous, CancellationToken token)
    {
        // After a cancellation the state may belong to a newer change, so nothing is put back.
        if (token.IsCancellationRequested)
        {
            return;
        }

        _current = before.Current;
        _actualScreen = before.Actual;
        _history.Clear();
        // The array is top first, so it is pushed from its end: for [B, A], A goes in first and B
        // ends on top again.
        for (var i = before.History.Length - 1; i >= 0; i--)
        {
            _history.Push(before.History[i]);
        }

        if (ReferenceEquals(_leaving.Screen, previous))
        {
            _leaving = default;
        }

        previous?.Lock(false);
        _screenInProcess = ScreenId.Undefined;
    }

    private void ResolvePopups()
    {
        // Goes by the request, not the resolved target: Previous restores popups even when an
        // empty history led to the default screen.
        switch (_screenInProcess)
        {
            case ScreenId.Default:
                _popupService.ClearHistory();
                break;
            case ScreenId.Previous:
                _popupService.RestoreHistory(CancellationToken.None);
                break;
            default:
                _popupService.ClearHistory();
                _popupService.SaveHistory();
                break;
        }
    }

    private readonly record struct HistoryEntry(ScreenId Id, StyleId Style, IScreenData? Data);

    private readonly record struct Current(ScreenId Id, StyleId Style, IScreen? Screen);

    private sealed record Snapshot(Current Current, ScreenId Actual, HistoryEntry[] History);
}
