using Playhost;
using ReactiveBindings.Extensions;
using ReactiveBindings.Utils;
using Vantor.Battle;
using Vantor.Foundation;

namespace ReactiveBindings.Commands;

/// <summary>Presses battle buttons (heal, taunt) in the local player's input on each click of the button on its object.</summary>
public class PlayerInputCommand : Behaviour
{
    public PlayerInput? playerInput;
    public ButtonTypes buttonType;

    private Button? _button;
    private Subscription _subscription;

    /// <summary>Adds the flags to the pressed buttons of the next input sample.</summary>
    public void Dispatch() => playerInput?.PressButton(buttonType);

    protected override void Awake() => _button = SceneObject.GetComponent<Button>();

    protected override void OnEnable()
    {
        if (IsAlive(_button))
        {
            _subscription.Retain(_button!.OnClick.Subscribe(Dispatch));
        }
    }

    protected override void OnDisable() => _subscription.Release();
}
