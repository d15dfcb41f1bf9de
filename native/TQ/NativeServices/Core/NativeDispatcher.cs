using TQ.Common.Extensions;

namespace TQ.NativeServices.Core;

/// <summary>Brings work to the engine's main thread through the native side.</summary>
public static class NativeDispatcher
{
    public static void DispatchOnPlayhostThread(Action? action)
    {
        if (action is not null)
        {
            JniDispatcher.DispatchOnPlayhost(action);
        }
    }

    /// <summary>Runs the action with the argument as it is now: later changes of the caller's variable do not reach it.</summary>
    public static void DispatchOnPlayhostThread<T>(Action<T>? action, T arg)
    {
        if (action is not null)
        {
            DispatchOnPlayhostThread(() => action(arg));
        }
    }
}

/// <summary>How handlers and callbacks that arrive on a native thread reach the main thread.</summary>
public static class ActionThreadExtensions
{
    /// <summary>Calls every handler of the action on the main thread; a throwing handler is logged and the others still run.</summary>
    public static void InvokeOnPlayhostThread(this Action? action) =>
        NativeDispatcher.DispatchOnPlayhostThread(() => action.InvokeSafe());

    public static void InvokeOnPlayhostThread<T>(this Action<T>? action, T arg) =>
        NativeDispatcher.DispatchOnPlayhostThread(static pair => pair.Action.InvokeSafe(pair.Arg), (Action: action, Arg: arg));
}
