namespace Vantor.Battle.Effects;

/// <summary>An effect that is its object's own switch: playing is being active.</summary>
public sealed class StagenodeActivityEffect : Effect
{
    public override bool IsPlaying => SceneObject.IsActive;

    public override void Play()
    {
        base.Play();
        SceneObject.SetActive(true);
    }

    public override void Stop() => SceneObject.SetActive(false);
}
