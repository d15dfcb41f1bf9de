using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// Deprecated: the main colour of a renderer's own material, written only when it moved by more than 1e-5; the
/// material is then given to the renderer again.
/// </summary>
public sealed class MaterialColorEffectCustomizer : EffectValueCustomizer<Color>
{
    public static readonly int MainColorId = Shader.PropertyToID("_Color");

    public MeshRenderer? target;

    public override void UpdateCustomizer(Color value)
    {
        var renderer = target ?? throw new InvalidOperationException("The material colour customizer has no renderer.");
        if (renderer.Material is not { } material)
        {
            return;
        }

        var c = material.GetColor(MainColorId);
        var (dr, dg, db, da) = (c.R - value.R, c.G - value.G, c.B - value.B, c.A - value.A);
        if (dr * dr + dg * dg + db * db + da * da < 9.9999994e-11f)
        {
            return;
        }

        material.SetColor(MainColorId, value);
        renderer.SharedMaterial = material;
    }
}

/// <summary>Deprecated: a float property of a renderer's own material; its first value is written when enabled, as the others do.</summary>
public sealed class MaterialEffectCustomizer : EffectValueCustomizer<float>
{
    public MeshRenderer? target;
    public string propertyName = string.Empty;

    private int _propertyId;
    private string? _idOf;

    public override void UpdateCustomizer(float value)
    {
        if (!ReferenceEquals(_idOf, propertyName))
        {
            _idOf = propertyName;
            _propertyId = Shader.PropertyToID(propertyName ?? string.Empty);
        }

        (target ?? throw new InvalidOperationException("The material customizer has no renderer.")).Material?.SetFloat(_propertyId, value);
    }
}

/// <summary>Deprecated: a sprite renderer's colour.</summary>
public sealed class SpriteRenderColorEffectCustomizer : EffectValueCustomizer<Color>
{
    public SpriteRenderer? target;

    public override void UpdateCustomizer(Color value) =>
        (target ?? throw new InvalidOperationException("The sprite colour customizer has no sprite.")).Color = value;
}

/// <summary>Deprecated: a transform's world position.</summary>
public sealed class TransformPositionEffectEffectCustomizer : EffectValueCustomizer<Vector3>
{
    public Transform? target;

    public override void UpdateCustomizer(Vector3 value) => Target(target).Position = value;

    internal static Transform Target(Transform? t) => t ?? throw new InvalidOperationException("The transform customizer has no target.");
}

/// <summary>Deprecated: a transform's world rotation.</summary>
public sealed class TransformRotationEffectCustomizer : EffectValueCustomizer<Quaternion>
{
    public Transform? target;

    public override void UpdateCustomizer(Quaternion value) => TransformPositionEffectEffectCustomizer.Target(target).Rotation = value;
}

/// <summary>Deprecated: a transform's world rotation from Euler angles in degrees.</summary>
public sealed class TransformEulerRotationEffectCustomizer : EffectValueCustomizer<Vector3>
{
    public Transform? target;

    public override void UpdateCustomizer(Vector3 value) =>
        TransformPositionEffectEffectCustomizer.Target(target).Rotation = Quaternion.Euler(value.X, value.Y, value.Z);
}

/// <summary>Deprecated: a transform's local scale.</summary>
public sealed class TransformScaleEffectCustomizer : EffectValueCustomizer<Vector3>
{
    public Transform? target;

    public override void UpdateCustomizer(Vector3 value) => TransformPositionEffectEffectCustomizer.Target(target).LocalScale = value;
}

/// <summary>Deprecated: a transform's local scale on every axis.</summary>
public sealed class TransformUniformScaleEffectCustomizer : EffectValueCustomizer<float>
{
    public Transform? target;

    public override void UpdateCustomizer(float value) => TransformPositionEffectEffectCustomizer.Target(target).LocalScale = new Vector3(value, value, value);
}
