using System.Collections;
using Playhost;

namespace ReactiveBindings.Utils;

/// <summary>
/// Frame-stepped routines that outlive the component that starts them: a disable or a scene change does not stop
/// them. They run on one hidden object per host that survives scene loads and is made again after a reset. Main thread only.
/// </summary>
public static class DetachedRoutines
{
    private static Holder Current => Host.Current.Service(static () => new Holder());

    /// <summary>Runs the routine up to its first yield now, then one step per frame; a failure is logged.</summary>
    public static Coroutine Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var current = Current;
        if (!PlayhostObject.IsAlive(current.Runner))
        {
            var host = new SceneObject("Detached routines");
            Scene.DontDestroyOnLoad(host);
            current.Runner = host.AddComponent<Runner>();
        }

        return current.Runner!.StartCoroutine(routine);
    }

    /// <summary>Waits <paramref name="seconds"/> of scaled game time, at least until the next frame.</summary>
    public static IEnumerator WaitScaled(float seconds)
    {
        var elapsed = 0f;
        do
        {
            yield return null;
            elapsed += Time.DeltaTime;
        }
        while (elapsed < seconds);
    }

    private sealed class Runner : Behaviour
    {
    }

    // The host's runner.
    private sealed class Holder
    {
        public Runner? Runner;
    }
}
