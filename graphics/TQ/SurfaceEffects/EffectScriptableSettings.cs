using System.Text.Json.Serialization;
using Playhost;

namespace TQ.SurfaceEffects;

/// <summary>
/// A named effect on a surface: a pass and a keyword switched with it, a float fed its progress, values copied from an
/// override material on fade-in, and sub-effects that follow its state and progress.
/// </summary>
[JsonDerivedType(typeof(EffectScriptableSettings), "effect")]
[JsonDerivedType(typeof(AnimationSettings), "animation")]
[JsonDerivedType(typeof(BlendingSettings), "blending")]
[JsonDerivedType(typeof(PrefabSpawnSettings), "spawn")]
public class EffectScriptableSettings : DataAsset
{
    [JsonInclude] public string Id = string.Empty;
    [JsonInclude] public float FadeInTime;
    [JsonInclude] public float FadeOutTime;
    [JsonInclude] public bool Loop;
    [JsonInclude] public EffectScriptableSettings[] Children = [];
    [JsonInclude] public string ShaderPass = string.Empty;
    [JsonInclude] public string ShaderKeyword = string.Empty;
    [JsonInclude] public string ShaderProperty = string.Empty;
    [JsonInclude] public Material? OverrideMaterial;
    [JsonInclude] public MaterialProperty[]? OverrideMaterialProps;

    public virtual EffectInstance CreateInstance() => new(this);
}

/// <summary>Clips of shader values played over the fade-in, while on, and over the fade-out.</summary>
public sealed class AnimationSettings : EffectScriptableSettings
{
    [JsonInclude] public AnimationClip? FadeInAnimation;
    [JsonInclude] public AnimationClip? FadeOutAnimation;
    [JsonInclude] public AnimationClip? PlayAnimation;

    public override EffectInstance CreateInstance() => new AnimationEffect(this);
}

/// <summary>A blend mode applied on fade-in and a default one on disable; optionally no depth writing while on.</summary>
public sealed class BlendingSettings : EffectScriptableSettings
{
    public enum MaterialBlendMode
    {
        Opaque = 0,
        Alpha = 1,
        Premultiply = 2,
        Additive = 3,
        Multiply = 4,
    }

    [JsonInclude] public MaterialBlendMode Mode;
    [JsonInclude] public MaterialBlendMode DefaultMode;
    [JsonInclude] public bool NoDepth;

    public override EffectInstance CreateInstance() => new BlendingEffect(this);
}

/// <summary>Objects spawned under the surface when the effect turns on and when it turns off.</summary>
public sealed class PrefabSpawnSettings : EffectScriptableSettings
{
    [JsonInclude] public SceneObject? SpawnOnEnable;
    [JsonInclude] public SceneObject? SpawnOnDisable;

    public override EffectInstance CreateInstance() => new PrefabSpawnEffect(this);
}

/// <summary>A property copied from an override material; the blend and depth ones go straight onto the materials.</summary>
public struct MaterialProperty
{
    private static readonly string[] _specialNames = ["_SrcBlend", "_DstBlend", "_ZTest", "_ZWrite", "_CullMode", "_Cull"];

    public string Name;
    public MaterialPropertyType Type;
    public int ShaderPropertyId;
    public bool IsSpecial;
    public bool IsInitialized;

    public MaterialProperty(string name, MaterialPropertyType type)
    {
        Name = name;
        Type = type;
        ShaderPropertyId = -1;
        IsSpecial = false;
        IsInitialized = false;
    }

    /// <summary>Resolves the id once.</summary>
    public void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        IsSpecial = Array.IndexOf(_specialNames, Name) >= 0;
        ShaderPropertyId = string.IsNullOrEmpty(Name) ? -1 : Shader.PropertyToID(Name);
        IsInitialized = true;
    }
}
