using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>"Sprite/Color".</summary>
public sealed class SpriteColorCustomizer : SingleInputCustomizer<Color>
{
    public SpriteRenderer? sprite;

    public override void Apply(Color value) =>
        (sprite ?? throw new InvalidOperationException("The sprite colour customizer has no sprite.")).Color = value;
}

/// <summary>A customizer that writes one transform; a missing target is a failure of the pass.</summary>
public abstract class TransformInputCustomizer<T> : SingleInputCustomizer<T>
{
    public Transform? target;

    protected Transform Target => target ?? throw new InvalidOperationException($"{GetType().Name} has no target.");

    protected static void SetRotation(Transform t, CoordinateSpace space, Quaternion rotation)
    {
        switch (space)
        {
            case CoordinateSpace.World:
                t.Rotation = rotation;
                break;
            case CoordinateSpace.Self:
                t.LocalRotation = rotation;
                break;
        }
    }
}

/// <summary>"Transform/Position": local in Self, world in World.</summary>
public sealed class TransformPositionCustomizer : TransformInputCustomizer<Vector3>
{
    public CoordinateSpace space;

    public override void Apply(Vector3 value)
    {
        switch (space)
        {
            case CoordinateSpace.World:
                Target.Position = value;
                break;
            case CoordinateSpace.Self:
                Target.LocalPosition = value;
                break;
        }
    }
}

/// <summary>"Transform/Rotation".</summary>
public sealed class TransformRotationCustomizer : TransformInputCustomizer<Quaternion>
{
    public CoordinateSpace space;

    public override void Apply(Quaternion value) => SetRotation(Target, space, value);
}

/// <summary>"Transform/Euler Rotation": angles in degrees, about z, then x, then y.</summary>
public sealed class TransformEulerRotationCustomizer : TransformInputCustomizer<Vector3>
{
    public CoordinateSpace space;

    public override void Apply(Vector3 value) => SetRotation(Target, space, Quaternion.Euler(value.X, value.Y, value.Z));
}

/// <summary>"Transform/Look Rotation": forward along the input, up leaning to <see cref="upwards"/>.</summary>
public sealed class TransformLookRotationCustomizer : TransformInputCustomizer<Vector3>
{
    public CoordinateSpace space;
    public Vector3 upwards = Vector3.Up;

    public override void Apply(Vector3 value) => SetRotation(Target, space, Quaternion.LookRotation(value, upwards));
}

/// <summary>"Transform/Look At": forward pointing at a world point.</summary>
public sealed class TransformLookAtCustomizer : TransformInputCustomizer<Vector3>
{
    public Vector3 upwards = Vector3.Up;

    public override void Apply(Vector3 value)
    {
        var t = Target;
        t.Rotation = Quaternion.LookRotation(value - t.Position, upwards);
    }
}

/// <summary>"Transform/Scale": the local scale.</summary>
public sealed class TransformScaleCustomizer : TransformInputCustomizer<Vector3>
{
    public override void Apply(Vector3 value) => Target.LocalScale = value;
}

/// <summary>"Transform/Uniform Scale": the local scale on every axis.</summary>
public sealed class TransformUniformScaleCustomizer : TransformInputCustomizer<float>
{
    public override void Apply(float value) => Target.LocalScale = new Vector3(value, value, value);
}
