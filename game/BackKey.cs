using Deduz;
using Playhost;
using ReactiveBindings.Extensions;
using Vantor.Definitions;
using ReactiveBindings;
using Vantor.Context;
using Vantor.Popups;
using Vantor.Screens;
using Vantor.Screens.Satchel;
using Vantor.Services;

namespace Vantor.Game;

/// <summary>
/// Escape as the back key on every screen: it closes the top popup, else goes back a screen, as the popup's close and
/// the screen's back button do; on the home screen it does nothing. A dialog open at the press answers it alone, and a
/// popup that cannot be closed keeps the key from reaching the screen beneath.
/// </summary>
public sealed class BackKey : Behaviour
{
    private static readonly NameId CloseId = NameId.Intern(Popup.CloseKey);

    private bool _dialogWasOpen;

    protected override void Awake() => Scene.DontDestroyOnLoad(SceneObject);

    // After every update: a dialog that Escape answered this frame was still open at the last one.
    protected override void LateUpdate()
    {
        var dialog = _dialogWasOpen || ModalDialog.Top is not null;
        _dialogWasOpen = ModalDialog.Top is not null;
        if (!dialog && Input.GetKeyDown(KeyCode.Escape))
        {
            Back();
        }
    }

    /// <summary>What Escape does: "popup" when it closed the top popup, "screen" when it went back, else null.</summary>
    public static string? Back()
    {
        var kernel = RootContext.Kernel;
        if (kernel.TryLocate<IPopupService>(out var popups) && popups.ActualPopup != PopupId.Undefined)
        {
            // A plate offers its close only where it shows a button for it (a maintenance notice has none).
            if ((popups as PopupService)?.ActiveView is { IsDestroyed: false } view && view.GetEvent(CloseId, required: false) is { } close
                && (view.SceneObject.GetComponent<PlateView>() is not { } plate || plate.Buttons.ContainsKey(Popup.CloseKey)))
            {
                close.Dispatch();
                return "popup";
            }

            return null;
        }

        // A screen names its own back (the wait for a game its cancel); the lobby's home names none.
        if (kernel.TryLocate<IScreenService>(out var screens) && screens.CurrentScreen is AbstractScreen { IsDestroyed: false, BackEvent: { } key } screen
            && screen.SceneObject.ActiveInHierarchy && screen.SceneObject.GetComponent<ViewModelBase>() is { } model
            && model.GetEvent(key, required: false) is { } back)
        {
            back.Dispatch();
            return "screen";
        }

        return null;
    }
}
