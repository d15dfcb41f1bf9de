using System.Collections.Concurrent;
using System.Reflection;

namespace Playhost;

/// <summary>
/// The frame's calls that only some behaviours take: fixed steps for those that override
/// <see cref="Behaviour.FixedUpdate"/>, size callbacks for rectangle watchers, and the end-of-frame resumption of
/// routines. Each keeps its own list of enabled takers, so a frame costs nothing for the others.
/// </summary>
internal static class FrameHooks
{
    // A long stall runs at most this many steps; the rest of the time is dropped, as the engine does.
    private const int MaxFixedStepsPerFrame = 8;

    private static readonly ConcurrentDictionary<Type, bool> OverridesFixedUpdate = new();
    private static State Current => Host.Current.HookState;

    private static List<Behaviour> FixedTakers => Current.FixedTakers;

    private static List<Behaviour> FixedScratch => Current.FixedScratch;

    public static void EnabledChanged(Behaviour behaviour, bool enabled)
    {
        LayoutRebuilder.Watch(behaviour, enabled);
        if (!OverridesFixedUpdate.GetOrAdd(behaviour.GetType(), static t => Overrides(t)))
        {
            return;
        }

        if (!enabled)
        {
            FixedTakers.Remove(behaviour);
        }
        else if (!FixedTakers.Contains(behaviour))
        {
            FixedTakers.Add(behaviour);
        }
    }

    public static void WaitForEndOfFrame(Behaviour behaviour)
    {
        if (!Current.EndOfFrame.Contains(behaviour))
        {
            Current.EndOfFrame.Add(behaviour);
        }
    }

    /// <summary>The fixed steps that fit in the frame's scaled time so far.</summary>
    public static void RunFixedSteps()
    {
        var step = Time.FixedDeltaTime;
        Current.FixedTime = Math.Min(Current.FixedTime + Time.DeltaTime, step * MaxFixedStepsPerFrame);
        while (Current.FixedTime >= step)
        {
            Current.FixedTime -= step;
            FixedScratch.Clear();
            FixedScratch.AddRange(FixedTakers);
            foreach (var behaviour in FixedScratch)
            {
                if (behaviour.IsActive && behaviour.Started)
                {
                    Scene.RunGuarded(behaviour, static b => b.FixedUpdate());
                }
            }

            FixedScratch.Clear();
        }
    }

    /// <summary>Resumes the routines that wait for the end of this frame (false: there were none); those that wait again resume at the next.</summary>
    public static bool RunEndOfFrame()
    {
        var hooks = Current;
        if (hooks.EndOfFrame.Count == 0)
        {
            return false;
        }

        (hooks.EndOfFrameRunning, hooks.EndOfFrame) = (hooks.EndOfFrame, hooks.EndOfFrameRunning);
        foreach (var behaviour in hooks.EndOfFrameRunning)
        {
            if (!behaviour.IsDestroyed)
            {
                behaviour.StepEndOfFrameRoutines();
            }
        }

        hooks.EndOfFrameRunning.Clear();
        return true;
    }

    private static bool Overrides(Type type) =>
        type.GetMethod(nameof(Behaviour.FixedUpdate), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)?.DeclaringType
            != typeof(Behaviour);

    /// <summary>The takers of one host.</summary>
    internal sealed class State
    {
        public readonly List<Behaviour> FixedTakers = [];
        public readonly List<Behaviour> FixedScratch = [];
        public List<Behaviour> EndOfFrame = [];
        public List<Behaviour> EndOfFrameRunning = [];
        public float FixedTime;
    }
}
