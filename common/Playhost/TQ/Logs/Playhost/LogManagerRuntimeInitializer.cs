using Playhost;

namespace TQ.Logs.Playhost;

/// <summary>Brings logging up once at start-up from the built-in configuration resource.</summary>
public static class LogManagerRuntimeInitializer
{
    public const string ConfigFileName = "TQ.Logs.Config";

    private static readonly object Gate = new();

    public static bool Initialized { get; private set; }

    /// <summary>
    /// Does nothing once it succeeded. A missing or empty resource leaves logging down silently; a failure goes to
    /// the engine log and a later call tries again.
    /// </summary>
    public static void Initialize()
    {
        lock (Gate)
        {
            if (Initialized)
            {
                return;
            }

            var text = TextResources.Load(ConfigFileName);
            if (string.IsNullOrEmpty(text))
            {
                return;
            }

            try
            {
                Initialized = LogManagerConfig.Parse(text).InitializeIfNecessary();
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e);
            }
        }
    }

    /// <summary>Forgets a successful start, so the next <see cref="Initialize"/> reads the resource again.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Initialized = false;
        }
    }
}
