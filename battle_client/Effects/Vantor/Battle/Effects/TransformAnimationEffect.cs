using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// Poses its own object by nine curves over the scene time since its play, each with its own time scale: local
/// position, Euler angles in degrees and scale per axis. A stop keeps the last pose.
/// </summary>
public sealed class TransformAnimationEffect : Effect
{
    public AnimationCurve posX = new(), posY = new(), posZ = new();
    public float speedPosX = 1, speedPosY = 1, speedPosZ = 1;
    public AnimationCurve rotX = new(), rotY = new(), rotZ = new();
    public float speedRotX = 1, speedRotY = 1, speedRotZ = 1;
    public AnimationCurve sclX = AnimationCurve.Constant(0, 1, 1), sclY = AnimationCurve.Constant(0, 1, 1), sclZ = AnimationCurve.Constant(0, 1, 1);
    public float speedSclX = 1, speedSclY = 1, speedSclZ = 1;

    private float _enabledTime;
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
        _enabledTime = Time.TimeSinceLevelLoad;
    }

    public override void Stop() => _isPlaying = false;

    protected override void OnUpdated()
    {
        if (!_isPlaying)
        {
            return;
        }

        var t = Time.TimeSinceLevelLoad - _enabledTime;
        var transform = SceneObject.Transform;
        transform.LocalPosition = new Vector3(posX.Evaluate(t * speedPosX), posY.Evaluate(t * speedPosY), posZ.Evaluate(t * speedPosZ));
        transform.LocalRotation = Quaternion.Euler(rotX.Evaluate(t * speedRotX), rotY.Evaluate(t * speedRotY), rotZ.Evaluate(t * speedRotZ));
        transform.LocalScale = new Vector3(sclX.Evaluate(t * speedSclX), sclY.Evaluate(t * speedSclY), sclZ.Evaluate(t * speedSclZ));
    }
}
