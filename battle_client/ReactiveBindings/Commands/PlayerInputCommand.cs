using Vantor.Battle;
using Vantor.Foundation;

namespace ReactiveBindings.Commands;

/// <summary>Presses battle buttons (heal, taunt) in the local player's input on each click of the button on its object.</summary>
public class PlayerInputCommand : ClickCommand
{
    public PlayerInput? playerInput;
    public ButtonTypes buttonType;

    /// <summary>Adds the flags to the pressed buttons of the next input sample.</summary>
    public override void Dispatch() => playerInput?.PressButton(buttonType);
}
