namespace Playhost;

/// <summary>
/// One frame of a windowed host, in a fixed order: (input already polled) update the scene, interpolate, dispatch
/// pointer events, present, late update, then gather the draw lists. Pointer events come after the simulation
/// step on purpose: what a button writes passes through the presentation pass (where input filters run) in the
/// same frame. Main thread only.
/// </summary>
public static class HostFrame
{
    private static readonly List<Action> InterpolateSteps = [];
    private static readonly List<Action> PresentSteps = [];

    /// <summary>World commands of the last frame, sorted.</summary>
    public static DrawList World { get; } = new();

    /// <summary>Canvas commands of the last frame, sorted; drawn in screen pixels after the world.</summary>
    public static DrawList Canvas { get; } = new();

    /// <summary>Runs after the scene's updates (the battle's interpolation goes here).</summary>
    public static void AddInterpolateStep(Action step) => InterpolateSteps.Add(step ?? throw new ArgumentNullException(nameof(step)));

    /// <summary>Runs after pointer events, before late updates (the presentation pass).</summary>
    public static void AddPresentStep(Action step) => PresentSteps.Add(step ?? throw new ArgumentNullException(nameof(step)));

    public static bool RemoveInterpolateStep(Action step) => InterpolateSteps.Remove(step);

    public static bool RemovePresentStep(Action step) => PresentSteps.Remove(step);

    public static void Run(float unscaledDeltaTime)
    {
        Scene.BeginFrame(unscaledDeltaTime);
        Scene.Update();
        RunSteps(InterpolateSteps);
        EventSystem.Process();
        RunSteps(PresentSteps);
        Scene.LateUpdate();
        SceneDraw.Collect(World, Canvas);
    }

    public static void Reset()
    {
        InterpolateSteps.Clear();
        PresentSteps.Clear();
        World.Clear();
        Canvas.Clear();
    }

    private static void RunSteps(List<Action> steps)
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
}
