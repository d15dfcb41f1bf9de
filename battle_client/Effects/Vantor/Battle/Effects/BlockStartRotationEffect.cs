using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>Holds its object at the world rotation it had when created, whatever its parents do, while it plays.</summary>
public sealed class BlockStartRotationEffect : Effect
{
    private Quaternion _cachedRotation;
    private bool _isPlaying;

    public override bool IsPlaying => _isPlaying;

    public override void Play()
    {
        if (_isPlaying)
        {
            return;
        }

        base.Play();
        _isPlaying = true;
    }

    public override void Stop() => _isPlaying = false;

    // Replaces the base step: this effect looks up no customization.
    protected override void OnCreate() => _cachedRotation = SceneObject.Transform.Rotation;

    protected override void OnUpdated()
    {
        if (_isPlaying)
        {
            SceneObject.Transform.Rotation = _cachedRotation;
        }
    }
}
