using System.Collections;
using Playhost;

namespace ReactiveBindings.Utils;

/// <summary>
/// Frame-stepped routines that outlive the component that starts them: a disable or a scene change does not stop
/// them. They run on one hidden object that survives scene loads and is made again after a reset. Main thread only.
/// </summary>
public static class DetachedRoutines
{
    private static Runner? _runner;

    /// <summary>Runs the routine up to its first yield now, then one step per frame; a failure is logged.</summary>
    public static Coroutine Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!PlayhostObject.IsAlive(_runner))
        {
            var host = new SceneObject("Detached routines");
            Scene.DontDestroyOnLoad(host);
            _runner = host.AddComponent<Runner>();
        }

        return _runner!.StartCoroutine(routine);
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
}
