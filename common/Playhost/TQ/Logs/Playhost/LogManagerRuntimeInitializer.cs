using Playhost;

namespace TQ.Logs.Playhost;

/// <summary>
/// Brings logging up once at start-up from the built-in configuration resource. The start belongs to the host's log
/// (shared as the log is, see <see cref="Host.SharedService{T}"/>): a client made on a host beside another starts no
/// second time on the log it shares.
/// </summary>
public static class LogManagerRuntimeInitializer
{
    public const string ConfigFileName = "TQ.Logs.Config";

    private static Start State => Host.Current.SharedService(static () => new Start());

    /// <summary>Whether the configuration brought up the current host's log.</summary>
    public static bool Initialized => Volatile.Read(ref State.Done);

    /// <summary>
    /// Does nothing once it succeeded, nor on a log someone else brought up already (the configuration would clear
    /// its targets). A missing or empty resource leaves logging down silently; a failure goes to the engine log and a
    /// later call tries again.
    /// </summary>
    public static void Initialize()
    {
        var state = State;
        lock (state)
        {
            if (state.Done || LogManager.IsInitialized)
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
                Volatile.Write(ref state.Done, LogManagerConfig.Parse(text).InitializeIfNecessary());
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e);
            }
        }
    }

    private sealed class Start
    {
        public bool Done;
    }
}
