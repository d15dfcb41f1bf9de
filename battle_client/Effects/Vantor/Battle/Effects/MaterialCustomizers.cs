/*
 * Closes MaterialParameterCustomizer over one value type per class and supplies the setter that
 * suits it. The base picks the material and property id in OnEnable, and its one-argument Apply
 * calls the overrides here only while that material exists and is not destroyed, so they need no
 * checks of their own.
 */
using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>"Material/Float Parameter".</summary>
public sealed class MaterialFloatParameterCustomizer : MaterialParameterCustomizer<float>
{
    public override void Apply(Material material, int propertyId, float value) => material.SetFloat(propertyId, value);
}

/// <summary>"Material/Integer Parameter": kept as a float, as shaders read it.</summary>
public sealed class MaterialIntegerParameterCustomizer : MaterialParameterCustomizer<int>
{
    public override void Apply(Material material, int propertyId, int value) => material.SetInt(propertyId, value);
}

/// <summary>"Material/Vector2 Parameter".</summary>
public sealed class MaterialVector2ParameterCustomizer : MaterialParameterCustomizer<Vector2>
{
    /// <summary>
    /// The material setter takes four components, so z and w are overwritten with 0: (2, 3) is
    /// stored as (2, 3, 0, 0).
    /// </summary>
    public override void Apply(Material material, int propertyId, Vector2 value) => material.SetVector(propertyId, new Vector4(value.X, value.Y, 0, 0));
}

/// <summary>"Material/Vector3 Parameter".</summary>
public sealed class MaterialVector3ParameterCustomizer : MaterialParameterCustomizer<Vector3>
{
    /// <summary>
    /// The fourth component is written as 0 each time, replacing any w the material had.
    /// </summary>
    public override void Apply(Material material, int propertyId, Vector3 value) =>
        material.SetVector(propertyId, new Vector4(value.X, value.Y, value.Z, 0));
}

/// <summary>"Material/Color Parameter".</summary>
public sealed class MaterialColorParameterCustomizer : MaterialParameterCustomizer<Color>
{
    public override void Apply(Material material, int propertyId, Color value) => material.SetColor(propertyId, value);
}
