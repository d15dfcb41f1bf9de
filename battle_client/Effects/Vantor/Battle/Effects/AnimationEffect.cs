using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>Plays a clip of a clip-animation component; it plays for as long as the component does.</summary>
public sealed class AnimationEffect : Effect
{
    public ClipAnimation? targetAnimation;
    public AnimationClip? targetClip;
    public PlayMode mode = PlayMode.StopAll;

    public override bool IsPlaying => Target.IsPlaying;

    private ClipAnimation Target => targetAnimation ?? throw new InvalidOperationException($"The animation effect {Name} has no target animation.");

    public override void Play()
    {
        base.Play();
        var target = Target;
        if (targetClip is not null)
        {
            target.Clip = targetClip;
        }

        target.Play(mode);
    }

    public override void Stop() => Target.Stop();
}
