using Playhost;
using Vantor.Battle.Effects;

namespace Vantor.Battle.Authoring.Environment;

/// <summary>
/// A prop with an intact and a broken version: the intact one trembles in the ground plane with the camera shakes
/// heard at the view until <see cref="StartDestruction"/> breaks it, once and for good.
/// </summary>
public sealed class DestructibleGeometryView : Behaviour
{
    public SceneObject? unbroken;
    public SceneObject? broken;
    public Effect? destructionEffect;
    public float shakingAmplification = 1;

    private bool _isDestructed;
    private bool _created;
    private Vector3 _unbrokenInitialPosition;

    public bool IsDestructed => _isDestructed;

    /// <summary>Hides the intact prop, shows the broken one and plays the destruction effect; once.</summary>
    public void StartDestruction()
    {
        if (_isDestructed)
        {
            return;
        }

        _isDestructed = true;
        Unbroken.SetActive(false);
        broken?.SetActive(true);
        destructionEffect?.Play();
    }

    // The creation step, at the first enabling: a component built in code gets its fields before that.
    protected override void OnEnable()
    {
        if (_created)
        {
            return;
        }

        _created = true;
        broken?.SetActive(false);
        if (unbroken is not null)
        {
            _unbrokenInitialPosition = unbroken.Transform.Position;
        }

        _isDestructed = false;
    }

    protected override void LateUpdate()
    {
        if (_isDestructed)
        {
            return;
        }

        var t = Unbroken.Transform;
        t.Position = CameraImpulses.TryGetImpulseAt(SceneObject.Transform.Position, false, 1, out var offset, out _)
            ? _unbrokenInitialPosition + new Vector3(offset.X, 0, offset.Z) * shakingAmplification
            : _unbrokenInitialPosition;
    }

    private SceneObject Unbroken => unbroken ?? throw new InvalidOperationException($"The destructible prop {Name} has no intact object.");
}
