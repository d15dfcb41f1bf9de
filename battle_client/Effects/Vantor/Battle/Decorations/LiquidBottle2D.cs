using System.Collections;
using Playhost;

namespace Vantor.Battle.Decorations;

/// <summary>
/// A liquid sloshing in a 2D bottle: the sprite's shader gets a wobble that follows the bottle's motion and turn
/// and dies away, and a turbulence that <see cref="TriggerTurbulence"/> swells and calms. A frame with no time
/// passed (a paused game) changes nothing.
/// </summary>
public sealed class LiquidBottle2D : Behaviour
{
    public static readonly int WobbleAndRotation = Shader.PropertyToID("_WobbleAndRotation");
    public static readonly int Turbulence = Shader.PropertyToID("_Turbulence");

    public float maxWobble = 3;
    public float recoveryTime = 0.3f;
    public float inertia = 1;
    public float maxTurbulence = 1;

    private SpriteRenderer? _spriteRenderer;
    private Material? _spriteMaterial;
    private Vector3 _lastPos;
    private float _lastRot;
    private Vector2 _targetWobble, _currentWobble, _targetVelocity, _currentVelocity;
    private float _turbulence;
    private Vector4 _propertyBlockWobbleRotationVelocityX;

    /// <summary>The last values handed to the material: wobble x and y, the turn in radians, the velocity's x.</summary>
    public Vector4 WobbleValues => _propertyBlockWobbleRotationVelocityX;

    public float CurrentTurbulence => _turbulence;

    /// <summary>The z angle in degrees, 0 .. 360.</summary>
    public float ZAngle
    {
        get
        {
            var q = SceneObject.Transform.Rotation;
            var degrees = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z)) * (180 / MathF.PI);
            return degrees < 0 ? degrees + 360 : degrees;
        }
    }

    /// <summary>Swells the turbulence to its top at half of <paramref name="duration"/> and calms it to 0 by the end.</summary>
    public void TriggerTurbulence(float duration)
    {
        StopAllCoroutines();
        StartCoroutine(Turbulate(duration));
    }

    protected override void Start()
    {
        _spriteRenderer = SceneObject.GetComponent<SpriteRenderer>();
        if (_spriteRenderer is { Material: { } shared })
        {
            _spriteMaterial = new Material(shared);
            _spriteRenderer.Material = _spriteMaterial;
        }

        _lastPos = SceneObject.Transform.Position;
        _lastRot = ZAngle;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0)
        {
            return;
        }

        var position = SceneObject.Transform.Position;
        var angle = ZAngle;
        var v = (position - _lastPos) * (1 / dt);
        var turn = angle - _lastRot;
        var vx = v.X + 0.2f * turn;
        var vy = v.Y + 0.2f * turn;
        _targetWobble = new Vector2(Clamp(vx * maxWobble), Clamp(vy * maxWobble));
        _targetVelocity = new Vector2(Clamp(vx), Clamp(vy));
        var t = Math.Clamp(dt / inertia, 0, 1);
        var k = MathF.Pow(recoveryTime, dt);
        _currentWobble = Lerp(_currentWobble, _targetWobble, t) * k;
        _currentVelocity = Lerp(_currentVelocity, _targetVelocity, t) * k;
        _propertyBlockWobbleRotationVelocityX = new Vector4(_currentWobble.X, _currentWobble.Y, angle * (MathF.PI / 180), _currentVelocity.X);
        _spriteMaterial?.SetVector(WobbleAndRotation, _propertyBlockWobbleRotationVelocityX);
        _spriteMaterial?.SetFloat(Turbulence, _turbulence);
        _lastPos = position;
        _lastRot = angle;
    }

    private IEnumerator Turbulate(float duration)
    {
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var u = 2 * elapsed / duration;
            var length = 2 * maxTurbulence;
            _turbulence = maxTurbulence - MathF.Abs(u - length * MathF.Floor(u / length) - maxTurbulence);
            yield return null;
            elapsed += Time.DeltaTime;
        }

        _turbulence = 0;
    }

    private float Clamp(float x) => Math.Clamp(x, -maxWobble, maxWobble);

    private static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
}
