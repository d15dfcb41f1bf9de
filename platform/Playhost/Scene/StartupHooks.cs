namespace Playhost;

/// <summary>The points of the start-up at which registered work runs, in the order the host reaches them.</summary>
public enum StartupPhase
{
    /// <summary>The program's code is loaded; no window, device or scene exists yet.</summary>
    AfterCodeLoaded,

    /// <summary>The device exists and the first scene is about to be built.</summary>
    BeforeFirstScene,

    /// <summary>The first scene has been built.</summary>
    AfterFirstSceneLoaded,
}

/// <summary>
/// Start-up work of the current host that the composition root registers by hand (nothing is found by scanning) and the host runs: each
/// phase once, its hooks in registration order. A failing hook is written to the engine log and the others still
/// run. Any thread may register; the host runs the phases on the main thread.
/// </summary>
public static class StartupHooks
{
    private static object Gate => Host.Current.StartupState;

    private static List<Action>[] Hooks => Host.Current.StartupState.Hooks;

    private static bool[] Ran => Host.Current.StartupState.Ran;

    /// <exception cref="InvalidOperationException">The phase has run already: the hook would never run.</exception>
    public static void Register(StartupPhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        var index = IndexOf(phase);
        lock (Gate)
        {
            if (Ran[index])
            {
                throw new InvalidOperationException($"The start-up phase {phase} has run already.");
            }

            Hooks[index].Add(hook);
        }
    }

    public static bool HasRun(StartupPhase phase)
    {
        lock (Gate)
        {
            return Ran[IndexOf(phase)];
        }
    }

    /// <summary>Runs the phase's hooks in registration order; a phase that has run already does nothing.</summary>
    public static void Run(StartupPhase phase)
    {
        var index = IndexOf(phase);
        Action[] hooks;
        lock (Gate)
        {
            if (Ran[index])
            {
                return;
            }

            Ran[index] = true;
            hooks = [.. Hooks[index]];
            Hooks[index].Clear();
        }

        foreach (var hook in hooks)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e);
            }
        }
    }

    private static int IndexOf(StartupPhase phase) =>
        phase is >= StartupPhase.AfterCodeLoaded and <= StartupPhase.AfterFirstSceneLoaded
            ? (int)phase
            : throw new ArgumentOutOfRangeException(nameof(phase), phase, "Unknown start-up phase.");

    /// <summary>The hooks of one host; the state is also its lock.</summary>
    internal sealed class State
    {
        public readonly List<Action>[] Hooks = [[], [], []];
        public readonly bool[] Ran = new bool[3];
    }
}
