using System.Runtime.InteropServices;
using Vantor.Foundation.Satchel;

namespace Vantor.Foundation;

/// <summary>How the server joins a remote player's input it passes over to the next one it applies.</summary>
public static class InputSampleFold
{
    /// <summary>
    /// Presses and flags add up. A client repeats its last action in every sample, so the passed input's actions
    /// are mostly the applied input's or the next one's; one that is neither's needs a tick of its own, as the rules
    /// keep one action of a kind per tick.
    /// </summary>
    public static bool Fold(in InputSample applied, in InputSample passed, ref InputSample into)
    {
        var passedCopy = passed;
        var appliedCopy = applied;
        var own = Actions(ref passedCopy);
        var before = Actions(ref appliedCopy);
        var after = Actions(ref into);
        foreach (ref readonly var action in own)
        {
            if (!Holds(before, action.Id) && !Holds(after, action.Id))
            {
                return false;
            }
        }

        into.Buttons.PressedButtons |= passed.Buttons.PressedButtons;
        into.PlayAgainAccepted |= passed.PlayAgainAccepted;
        into.PlayerReady |= passed.PlayerReady;
        return true;
    }

    private static Span<InputAction> Actions(ref InputSample sample) =>
        MemoryMarshal.Cast<byte, InputAction>(sample.ActionsBytes)[..Math.Clamp(sample.ActionsCount, 0, InputAction.MaxPerSample)];

    private static bool Holds(ReadOnlySpan<InputAction> actions, byte id)
    {
        foreach (ref readonly var action in actions)
        {
            if (action.Id == id)
            {
                return true;
            }
        }

        return false;
    }
}
