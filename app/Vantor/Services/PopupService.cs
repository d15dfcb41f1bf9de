using Deduz;
using Playhost;
using ReactiveBindings;
using TQ.Common.Playhost;
using Vantor.Definitions;
using Vantor.Popups;

namespace Vantor.Services;

/// <summary>
/// Shows popups by priority: a request below the highest pending level waits while a popup is active, any other is
/// shown at once on top. When the active popup ends, the one it was shown over is active again. Views come from the
/// scene's popup maps and are owned here. Main thread only.
/// </summary>
public class PopupService : Storey, IPopupService, IReactive
{
    private static readonly Trace Trace = Trace.WithPrefix(nameof(PopupService));

    private readonly IResourceService _resourceService;
    private readonly List<Priority> _priorities = [];
    private readonly Queue<PopupData> _history = new();
    private readonly Dictionary<PopupId, PopupView> _activeViews = [];
    private readonly List<Request> _running = [];

    // The requests shown and not ended, the last shown last: the one beneath an ended active popup takes its place.
    private readonly List<Request> _shown = [];
    private Request? _activeRequest;
    private PopupMapAsset? _popupMap;

    // The popups the session may raise in any scene (its knock-out notice): a scene's map replaces everything else.
    private PopupMapAsset? _standingMap;
    private PopupReskinMapAsset? _reskinMapAsset;
    private IPopup _activePopup = Popup.DefaultPopup;
    private Priority _activePriority;
    private PopupView _activePopupView;
    private Dispatcher? _dispatcher;
    private bool _notifying;
    private bool _notifyAgain;

    public PopupService(IResourceService resourceService)
    {
        ArgumentNullException.ThrowIfNull(resourceService);
        _resourceService = resourceService;
    }

    public Priority HighestPriority { get; private set; } = Priority.Lowest;

    public PopupId ActualPopup => _activePopup.Id;

    /// <summary>The view of the active popup, or null while none is shown.</summary>
    public ViewModel? ActiveView => _activePopupView.ViewModel;

    /// <summary>The levels of the requests still pending, in arrival order.</summary>
    public IReadOnlyList<Priority> PendingPriorities => _priorities;

    public int HistoryCount => _history.Count;

    public void OverridePopupMap(PopupMapAsset? mapAsset, PopupReskinMapAsset? reskinMapAsset)
    {
        _popupMap = mapAsset;
        _reskinMapAsset = reskinMapAsset;
        _priorities.Clear();
        // The running requests' levels went with the list.
        foreach (var request in _running)
        {
            request.HoldsLevel = false;
        }

        ClearActivePopup();
    }

    /// <summary>The popups every scene can show, whatever its own map holds; an entry of the scene's map comes first.</summary>
    public void KeepStandingPopupMap(PopupMapAsset? mapAsset) => _standingMap = mapAsset;

    public virtual Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup
    {
        ArgumentNullException.ThrowIfNull(popup);
        return Show(popup, priority, token);
    }

    public virtual Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) =>
        Show(new Popup(popupId, styleId), priority, token);

    public Task ShowPopup(PopupId popupId, Priority priority, CancellationToken token) =>
        ShowPopup(popupId, StyleId.Default, priority, token);

    public Task ShowPopup<TPopup>(Priority priority, CancellationToken token) where TPopup : IPopup, new() =>
        Show(new TPopup(), priority, token);

    public virtual void ClearAllPopups()
    {
        foreach (var view in _activeViews.Values)
        {
            if (PlayhostObject.IsAlive(view.ViewModel))
            {
                PlayhostObject.Destroy(view.ViewModel.SceneObject);
            }
        }

        _activeViews.Clear();
        ClearActivePopup();
    }

    /// <summary>
    /// Closes every popup shown or waiting, so each lets go of what it subscribed, and takes their views away; the
    /// lobby calls it before its own services end, while they still stand.
    /// </summary>
    public void CloseAll()
    {
        _history.Clear();
        foreach (var request in _running.ToArray())
        {
            (request.Popup as Popup)?.Dismiss();
        }

        ClearAllPopups();
    }

    public virtual void SaveHistory()
    {
        if (_activePopup.Id == PopupId.Undefined && _activeViews.Count == 0)
        {
            return;
        }

        foreach (var view in _activeViews.Values)
        {
            // A closed popup whose view stays for its work's answer is not shown again.
            if (view.Popup is not Popup { IsClosed: true })
            {
                _history.Enqueue(new PopupData(view.Popup, view.Priority));
            }

            // The requests showing a saved view give up their levels here, so their later ends take none.
            foreach (var request in _running)
            {
                if (request.HoldsLevel && ReferenceEquals(request.View, view.ViewModel))
                {
                    request.HoldsLevel = false;
                    _priorities.Remove(request.Level);
                }
            }
        }

        ClearAllPopups();
    }

    public virtual void RestoreHistory(CancellationToken token)
    {
        while (_history.TryDequeue(out var entry))
        {
            _ = Show(entry.Popup, entry.Priority, token);
        }
    }

    public virtual void ClearHistory() => _history.Clear();

    public IDisposable? Subscribe(ISubscriber subscriber)
    {
        ArgumentNullException.ThrowIfNull(subscriber);
        _dispatcher ??= DispatchersPool.Shared.Retain();
        return _dispatcher.Subscribe(subscriber);
    }

    protected override void Unmount() => DispatchersPool.Shared.Release(ref _dispatcher, null);

    private async Task Show(IPopup popup, Priority priority, CancellationToken token)
    {
        if (_popupMap is null && _standingMap is null)
        {
            Trace.Error("Popup map is empty");
            return;
        }

        var request = new Request(popup, priority);
        _priorities.Add(priority);
        UpdatePriority();
        _running.Add(request);
        try
        {
            while (_activePopup.Id != PopupId.Undefined && priority < HighestPriority)
            {
                await FrameSynchronizationContext.NextFrame();
                token.ThrowIfCancellationRequested();
            }

            _activePopup = popup;
            _activePriority = priority;
            _activeRequest = request;
            _shown.Add(request);
            try
            {
                Notify();
                await ShowView(popup, request, token);
            }
            finally
            {
                End(request);
                Leave(request);
            }
        }
        finally
        {
            End(request);
        }
    }

    private async Task ShowView(IPopup popup, Request request, CancellationToken token)
    {
        var id = popup.Id;
        if ((!_popupMap.TryGetAddress(_reskinMapAsset, id, popup.StyleId, out var address) || address is null)
            && (!_standingMap.TryGetAddress(null, id, popup.StyleId, out address) || address is null))
        {
            Trace.Error("Can't find address for " + id);
            return;
        }

        var template = await _resourceService.Load<ViewModel>(address, token);
        if (token.IsCancellationRequested)
        {
            return;
        }

        // A view that went with the scene that held it (a battle left) is no longer open: the popup shows anew.
        if (_activeViews.TryGetValue(id, out var open) && !PlayhostObject.IsAlive(open.ViewModel))
        {
            _activeViews.Remove(id);
        }

        if (_activeViews.TryGetValue(id, out open))
        {
            Trace.Warning("Trying to show popup which is already is showing " + id);
            request.Shown = open;
        }
        else
        {
            if (!PlayhostObject.IsAlive(template))
            {
                throw new InvalidOperationException($"The view template of popup {id} at '{address}' is missing.");
            }

            var instance = PlayhostObject.Instantiate(template!);
            // The request's own level: another request may have become active while this one loaded.
            request.Shown = new PopupView(popup, instance, request.Level);
            _activeViews[id] = request.Shown;
        }

        request.View = request.Shown.ViewModel;
        // Another request shown over this one while it loaded keeps the active place.
        if (ReferenceEquals(_activeRequest, request))
        {
            _activePopupView = request.Shown;
        }

        await popup.Show(request.View, token);
    }

    // However a request ends, its level goes once and the view it showed goes with it, unless a later one took the id.
    private void End(Request request)
    {
        if (!_running.Remove(request))
        {
            return;
        }

        if (request.HoldsLevel)
        {
            request.HoldsLevel = false;
            _priorities.Remove(request.Level);
            UpdatePriority();
        }

        if (request.View is not null && _activeViews.TryGetValue(request.Id, out var view) && ReferenceEquals(view.ViewModel, request.View))
        {
            DestroyPopupView(request.Id);
        }
    }

    // The ended request leaves the shown ones; if it was the active one, the latest still standing is active again, so
    // a popup answers as it did before it opened one over itself.
    private void Leave(Request request)
    {
        _shown.Remove(request);
        if (!ReferenceEquals(_activeRequest, request))
        {
            return;
        }

        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            var below = _shown[i];
            // A view that went before its request ended (one shared by two requests of an id) is no place to return to.
            if (below.View is null || PlayhostObject.IsAlive(below.View))
            {
                _activeRequest = below;
                _activePopup = below.Popup;
                _activePriority = below.Level;
                _activePopupView = below.Shown;
                Notify();
                return;
            }
        }

        ClearActivePopup();
    }

    private void UpdatePriority()
    {
        var highest = Priority.Lowest;
        foreach (var level in _priorities)
        {
            if (level > highest)
            {
                highest = level;
            }
        }

        HighestPriority = highest;
    }

    private void ClearActivePopup()
    {
        _shown.Clear();
        _activeRequest = null;
        _activePopupView = default;
        _activePopup = Popup.DefaultPopup;
        Notify();
    }

    private void DestroyPopupView(PopupId id)
    {
        if (_activeViews.Remove(id, out var view) && PlayhostObject.IsAlive(view.ViewModel))
        {
            PlayhostObject.Destroy(view.ViewModel.SceneObject);
        }
    }

    // A change made from inside a notification is announced by one more pass after it, not refused.
    private void Notify()
    {
        if (_dispatcher is null)
        {
            return;
        }

        if (_notifying)
        {
            _notifyAgain = true;
            return;
        }

        _notifying = true;
        try
        {
            do
            {
                _notifyAgain = false;
                _dispatcher?.Dispatch();
            }
            while (_notifyAgain);
        }
        finally
        {
            _notifying = false;
        }
    }

    public readonly record struct PopupView(IPopup Popup, ViewModel ViewModel, Priority Priority);

    public readonly record struct PopupData(IPopup Popup, Priority Priority);

    private sealed class Request(IPopup popup, Priority level)
    {
        public IPopup Popup { get; } = popup;

        public PopupId Id { get; } = popup.Id;

        public Priority Level { get; } = level;

        public bool HoldsLevel { get; set; } = true;

        public ViewModel? View { get; set; }

        public PopupView Shown { get; set; }
    }
}
