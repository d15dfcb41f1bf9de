using Deduz;
using Playhost;
using ReactiveBindings;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Model;
using Vantor.Services;
using Vantor.Signals;

namespace Vantor.Game;

/// <summary>
/// With "--report": "meta: reconnecting", "meta: disconnected", "meta: new game", "meta: settings", "meta: licences"
/// and "meta: deletion pending" when those popups become the active one, "meta: knocked out REASON" when the session is knocked out, "meta: onboarding step N" whenever the
/// session player's step changes, and "meta: link lost" once the main thread sees a signed-in session's link gone (a
/// command sent from then on waits for the reconnect). It follows the services as a reload replaces them.
/// </summary>
public sealed class MetaWatch : Behaviour
{
    private IPopupService? _popups;
    private IDisposable? _popupSubscription;
    private PopupId _shown;
    private IMetaService? _meta;
    private IDisposable? _knockOutSubscription;
    private IPlayerModel? _player;
    private IDisposable? _playerSubscription;
    private int? _step;
    private bool _linked;

    /// <summary>The report line of a popup becoming the active one; none for the popups not told.</summary>
    public static string? PopupLine(PopupId id) => id switch
    {
        PopupId.Reconnecting => "meta: reconnecting",
        PopupId.DisconnectedMeta => "meta: disconnected",
        PopupId.ClockWrong => "meta: clock wrong",
        PopupId.SignInRefused => "meta: sign-in refused",
        PopupId.CatalogRefused => "meta: catalog refused",
        PopupId.StartNewGame => "meta: new game",
        PopupId.Settings => "meta: settings",
        PopupId.Licenses => "meta: licences",
        PopupId.DeleteProfileAttention => "meta: deletion pending",
        _ => null,
    };

    protected override void Awake() => Scene.DontDestroyOnLoad(SceneObject);

    protected override void Update()
    {
        var kernel = RootContext.Kernel;
        if (kernel.TryLocate<IPopupService>(out var popups) && !ReferenceEquals(popups, _popups) && popups is IReactive reactive)
        {
            _popupSubscription?.Dispose();
            _popups = popups;
            _shown = PopupId.Undefined;
            _popupSubscription = reactive.Subscribe(new Subscriber(OnPopupChanged));
            OnPopupChanged();
        }

        if (kernel.TryLocate<IMetaService>(out var meta) && !ReferenceEquals(meta, _meta))
        {
            _knockOutSubscription?.Dispose();
            _meta = meta;
            _linked = false;
            _knockOutSubscription = (meta as ISignalDispatcher<SessionKnockedOutSignal>)?.Subscribe(
                static signal => GameContent.Report("meta: knocked out " + signal.Reason));
            if (meta is IPropertyOwner<IPlayerModel> owner && !ReferenceEquals(owner.Property, _player))
            {
                _playerSubscription?.Dispose();
                _player = owner.Property;
                _step = null;
                _playerSubscription = _player.Subscribe(new Subscriber(OnPlayerChanged));
                OnPlayerChanged();
            }
        }

        ReportLink();
    }

    // Read on the main thread, as the session's commands read it: after the line, a command finds the link gone.
    private void ReportLink()
    {
        var linked = _meta is IGatewayService { Connected: true };
        if (_linked && !linked)
        {
            GameContent.Report("meta: link lost");
        }

        _linked = linked;
    }

    protected override void OnDestroy() => Unsubscribe();

    // The services unwind as the application quits, before this object is destroyed: it lets go of them first.
    protected override void OnApplicationQuit() => Unsubscribe();

    private void Unsubscribe()
    {
        _popupSubscription?.Dispose();
        _knockOutSubscription?.Dispose();
        _playerSubscription?.Dispose();
        (_popupSubscription, _knockOutSubscription, _playerSubscription) = (null, null, null);
        (_popups, _meta, _player) = (null, null, null);
    }

    private void OnPopupChanged()
    {
        var id = _popups?.ActualPopup ?? PopupId.Undefined;
        if (id == _shown)
        {
            return;
        }

        _shown = id;
        if (PopupLine(id) is { } line)
        {
            GameContent.Report(line);
        }
    }

    private void OnPlayerChanged()
    {
        if (_player?.Player is not { } player || player.Profile.OnboardingStep == _step)
        {
            return;
        }

        _step = player.Profile.OnboardingStep;
        GameContent.Report("meta: onboarding step " + _step.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private sealed class Subscriber(Action changed) : ISubscriber
    {
        public void OnChanged() => changed();
    }
}
