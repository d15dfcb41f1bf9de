using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// Shakes a target in the x-y plane by simplex noise walked along its diagonal, in the update phase: the phase
/// follows the scene time and each play only picks a new random start point. The rest position is taken once, at
/// creation; a stop can put the target back there.
/// </summary>
public sealed class ShakeTransform2DEffect : Effect
{
    public Transform? target;
    public float amplitude = 1;
    public float frequency = 1;
    public bool restoreDefaultPosition = true;
    public CoordinateSpace space = CoordinateSpace.Self;
    public EffectAxis applyAxis = new() { x = true, y = true };

    private bool _isPlaying;
    private Vector3 _defaultPosition;
    private Vector2 _noiseStartPoint;

    public override bool IsPlaying => _isPlaying;

    public override void Play()
    {
        if (_isPlaying)
        {
            return;
        }

        base.Play();
        _isPlaying = true;
        var theta = EngineRandom.Value * 3.1415927f * 2;
        _noiseStartPoint = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
    }

    public override void Stop()
    {
        if (!_isPlaying)
        {
            return;
        }

        _isPlaying = false;
        if (restoreDefaultPosition)
        {
            Write(Target, _defaultPosition);
        }
    }

    // Replaces the base step: this effect looks up no customization.
    protected override void OnCreate() => _defaultPosition = Read(Target);

    protected override void Update()
    {
        if (!_isPlaying)
        {
            return;
        }

        var t = Target;
        var p = Read(t);
        var time = Time.TimeSinceLevelLoad;
        var sx = _noiseStartPoint.X + time * frequency;
        var sy = _noiseStartPoint.Y + time * frequency;
        if (applyAxis.x)
        {
            p.X = _defaultPosition.X + SimplexNoise.Noise(sx, sx) * amplitude;
        }

        if (applyAxis.y)
        {
            p.Y = _defaultPosition.Y + SimplexNoise.Noise(sy, sy) * amplitude;
        }

        Write(t, p);
    }

    private Transform Target => target ?? SceneObject.Transform;

    private Vector3 Read(Transform t) => space == CoordinateSpace.World ? t.Position : t.LocalPosition;

    private void Write(Transform t, Vector3 p)
    {
        if (space == CoordinateSpace.World)
        {
            t.Position = p;
        }
        else
        {
            t.LocalPosition = p;
        }
    }

    /// <summary>The axes that shake; z never does.</summary>
    public struct EffectAxis
    {
        public bool x;
        public bool y;
    }
}
