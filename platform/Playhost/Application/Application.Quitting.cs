namespace Playhost;

/// <summary>The application's last word to code that holds what outlives scenes.</summary>
public static partial class Application
{
    /// <summary>Raised once the behaviours have heard the application is quitting; a failing handler is logged.</summary>
    public static event Action? Quitting
    {
        add => Host.Current.Quitting += value;
        remove => Host.Current.Quitting -= value;
    }

    internal static void RaiseQuitting()
    {
        var handlers = Host.Current.Quitting;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e);
            }
        }
    }
}
