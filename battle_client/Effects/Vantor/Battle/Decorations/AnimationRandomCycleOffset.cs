using Playhost;

namespace Vantor.Battle.Decorations;

/// <summary>Starts every clip of its object's animation at one random point of its cycle, so props side by side do not move in step.</summary>
public sealed class AnimationRandomCycleOffset : Behaviour
{
    protected override void Start()
    {
        if (SceneObject.GetComponent<ClipAnimation>() is not { } animation)
        {
            PlayhostLog.LogError("Animation component not found!", this);
            return;
        }

        var r = EngineRandom.Value;
        foreach (var state in animation.States)
        {
            state.NormalizedTime = r;
        }
    }
}
