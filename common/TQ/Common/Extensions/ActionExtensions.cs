using TQ.Common.Utils;

namespace TQ.Common.Extensions;

/// <summary>Raises callbacks so that every subscriber runs and a failing one is only reported.</summary>
public static class ActionExtensions
{
    public static void InvokeSafe(this Action? action)
    {
        if (action is not null)
            InvokeAllDelegatesSafe(action, d => ((Action)d)());
    }

    public static void InvokeSafe<T>(this Action<T>? action, T value)
    {
        if (action is not null)
            InvokeAllDelegatesSafe(action, d => ((Action<T>)d)(value));
    }

    public static void InvokeSafe<T1, T2>(this Action<T1, T2>? action, T1 t1, T2 t2)
    {
        if (action is not null)
            InvokeAllDelegatesSafe(action, d => ((Action<T1, T2>)d)(t1, t2));
    }

    public static void InvokeSafe<T1, T2, T3>(this Action<T1, T2, T3>? action, T1 t1, T2 t2, T3 t3)
    {
        if (action is not null)
            InvokeAllDelegatesSafe(action, d => ((Action<T1, T2, T3>)d)(t1, t2, t3));
    }

    public static void InvokeSafe<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? action, T1 t1, T2 t2, T3 t3, T4 t4)
    {
        if (action is not null)
            InvokeAllDelegatesSafe(action, d => ((Action<T1, T2, T3, T4>)d)(t1, t2, t3, t4));
    }

    public static void InvokeSafeCondition<T>(this Action<T>? action, bool condition, T value)
    {
        if (condition)
            action.InvokeSafe(value);
    }

    private static void InvokeAllDelegatesSafe(Delegate subscribers, Action<Delegate> invoker)
    {
        foreach (var subscriber in subscribers.GetInvocationList())
        {
            try
            {
                invoker(subscriber);
            }
            catch (Exception exception)
            {
                EngineConsole.Error(exception.ToString());
            }
        }
    }
}
