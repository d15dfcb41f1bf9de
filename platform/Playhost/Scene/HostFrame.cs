namespace Playhost;

/// <summary>
/// The current host's frame (<see cref="Host.RunFrame"/>): its interpolate and present steps and the draw lists it
/// gathers. Main thread only.
/// </summary>
public static class HostFrame
{
    /// <summary>World commands of the last frame, sorted.</summary>
    public static DrawList World => Host.Current.FrameState.World;

    /// <summary>Canvas commands of the last frame, sorted; drawn in screen pixels after the world.</summary>
    public static DrawList Canvas => Host.Current.FrameState.Canvas;

    /// <summary>Runs after the scene's updates (the battle's interpolation goes here).</summary>
    public static void AddInterpolateStep(Action step) =>
        Host.Current.FrameState.InterpolateSteps.Add(step ?? throw new ArgumentNullException(nameof(step)));

    /// <summary>Runs after pointer events, before late updates (the presentation pass).</summary>
    public static void AddPresentStep(Action step) =>
        Host.Current.FrameState.PresentSteps.Add(step ?? throw new ArgumentNullException(nameof(step)));

    public static bool RemoveInterpolateStep(Action step) => Host.Current.FrameState.InterpolateSteps.Remove(step);

    public static bool RemovePresentStep(Action step) => Host.Current.FrameState.PresentSteps.Remove(step);

    /// <summary>One whole frame of the current host.</summary>
    public static void Run(float unscaledDeltaTime) => Host.Current.RunFrame(unscaledDeltaTime);

    internal static void RunSteps(List<Action> steps)
    {
        for (var i = 0; i < steps.Count; i++)
        {
            try
            {
                steps[i]();
            }
            catch (Exception e)
            {
                PlayhostLog.LogException(e);
            }
        }
    }

    /// <summary>The frame's steps and draw lists of one host.</summary>
    internal sealed class State
    {
        public readonly List<Action> InterpolateSteps = [];
        public readonly List<Action> PresentSteps = [];
        public readonly DrawList World = new();
        public readonly DrawList Canvas = new();
    }
}
