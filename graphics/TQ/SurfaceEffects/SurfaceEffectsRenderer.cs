using System.Text.Json.Serialization;
using Playhost;

namespace TQ.SurfaceEffects;

/// <summary>
/// The renderers surface effects act on, their materials (own copies by default) and one property block each.
/// Keywords, passes, blend state and queues go onto every material; animated values go into the blocks, which reach
/// the renderers at most once per update and only when something changed.
/// </summary>
public sealed class SurfaceEffectsRenderer : Behaviour
{
    /// <summary>Passes that initialisation never switches off.</summary>
    public static readonly string[] DefaultShaderPasses =
    [
        "ForwardLit", "ShadowCaster", "DepthOnly", "Meta", "Always", "ForwardBase", "PrepassBase", "Vertex", "VertexLMRGBM", "VertexLM",
        "PennrowForward", "KaldenForward", "SRPDefaultUnlit",
    ];

    public static readonly int QueueOffsetShaderId = Shader.PropertyToID("_QueueOffset");

    /// <summary>Names of the ambient coefficients <see cref="OverrideAmbient"/> writes, one vector array each.</summary>
    public static readonly int AmbientProbeId = Shader.PropertyToID("_AmbientProbe");

    [JsonInclude] public bool InstantiateMaterials = true;
    [JsonInclude] public List<MeshRenderer> Renderers = [];
    private readonly List<Material> _materials = new(16);
    private readonly Dictionary<MeshRenderer, Material?[]> _replacedMaterials = new(16);
    private readonly List<Material> _copies = new(16);
    private MaterialPropertyBlock[]? _propertyBlocks;
    private bool _propertiesChanged;

    public bool IsInitialized => _propertyBlocks is not null;

    public IReadOnlyList<MeshRenderer> AllRenderers => Renderers;

    /// <summary>Every material of every renderer, in renderer order.</summary>
    public IReadOnlyList<Material> Materials => _materials;

    public void Initialize() => Initialize(null, InstantiateMaterials);

    public void Initialize(List<MeshRenderer>? renderers, bool instantiateMaterials)
    {
        if (renderers is not null)
        {
            Renderers = renderers;
        }
        else if (Renderers is null)
        {
            PlayhostLog.LogWarning("_renderers == null on " + SceneObject.Transform.Parent?.SceneObject.Name, SceneObject.Transform.Parent?.SceneObject);
            return;
        }

        // A second initialisation starts from what the renderers had, not from the first one's copies.
        if (IsInitialized)
        {
            Cleanup(true);
        }

        InstantiateMaterials = instantiateMaterials;
        var blocks = new MaterialPropertyBlock[Renderers.Count];
        for (var i = 0; i < Renderers.Count; i++)
        {
            var renderer = Renderers[i];
            Material?[] materials;
            if (instantiateMaterials)
            {
                _replacedMaterials.TryAdd(renderer, [.. renderer.SharedMaterials]);
                materials = renderer.Materials;
                foreach (var m in materials)
                {
                    if (m is not null)
                    {
                        _copies.Add(m);
                    }
                }
            }
            else
            {
                materials = renderer.SharedMaterials;
            }

            foreach (var m in materials)
            {
                if (m is not null)
                {
                    _materials.Add(m);
                }
            }

            var block = new MaterialPropertyBlock();
            if (renderer.PropertyBlock is { } existing)
            {
                block.CopyFrom(existing);
            }

            renderer.SetPropertyBlock(block);
            blocks[i] = block;
        }

        _propertyBlocks = blocks;
        foreach (var m in _materials)
        {
            for (var p = 0; p < m.PassCount; p++)
            {
                var name = m.GetPassName(p);
                if (Array.IndexOf(DefaultShaderPasses, name) < 0)
                {
                    m.SetShaderPassEnabled(name, false);
                }
            }
        }
    }

    public void SetFloat(int id, float value)
    {
        if (_propertyBlocks is { } blocks)
        {
            foreach (var b in blocks)
            {
                b.SetFloat(id, value);
            }

            _propertiesChanged = true;
        }
    }

    public void SetColor(int id, Color value) => SetVector(id, value);

    public void SetVector(int id, Vector4 value)
    {
        if (_propertyBlocks is { } blocks)
        {
            foreach (var b in blocks)
            {
                b.SetVector(id, value);
            }

            _propertiesChanged = true;
        }
    }

    public void SetTexture(int id, PlayhostObject? texture)
    {
        if (_propertyBlocks is { } blocks && texture is not null)
        {
            foreach (var b in blocks)
            {
                b.SetTexture(id, texture);
            }

            _propertiesChanged = true;
        }
    }

    public void SetInt(int id, int value) => SetFloat(id, value);

    /// <summary>Ambient light of the renderers' own: spherical-harmonics coefficients in place of the scene's.</summary>
    public void OverrideAmbient(ReadOnlySpan<Vector4> coefficients)
    {
        if (_propertyBlocks is { } blocks)
        {
            foreach (var b in blocks)
            {
                b.SetVectorArray(AmbientProbeId, coefficients);
            }

            _propertiesChanged = true;
        }
    }

    /// <summary>Hands each renderer its block when something changed since the last time.</summary>
    public void SubmitMaterialChanges()
    {
        if (!_propertiesChanged || _propertyBlocks is not { } blocks)
        {
            return;
        }

        _propertiesChanged = false;
        for (var i = 0; i < blocks.Length && i < Renderers.Count; i++)
        {
            Renderers[i].SetPropertyBlock(blocks[i]);
        }
    }

    public void SetMaterialProperty(int id, int value)
    {
        foreach (var m in _materials)
        {
            m.SetInt(id, value);
        }
    }

    /// <summary>Every material goes to <paramref name="queue"/> + 50 + its own "_QueueOffset".</summary>
    public void SetRenderQueue(int queue)
    {
        foreach (var m in _materials)
        {
            m.RenderQueue = queue + 50 + (m.HasProperty(QueueOffsetShaderId) ? (int)m.GetFloat(QueueOffsetShaderId) : 0);
        }
    }

    public void EnableKeyword(string keyword)
    {
        foreach (var m in _materials)
        {
            m.EnableKeyword(keyword);
        }
    }

    public void DisableKeyword(string keyword)
    {
        foreach (var m in _materials)
        {
            m.DisableKeyword(keyword);
        }
    }

    public void EnableShaderPass(string pass)
    {
        foreach (var m in _materials)
        {
            m.SetShaderPassEnabled(pass, true);
        }
    }

    public void DisableShaderPass(string pass)
    {
        foreach (var m in _materials)
        {
            m.SetShaderPassEnabled(pass, false);
        }
    }

    /// <summary>Blend and depth properties go onto the materials as integers; the rest into the blocks.</summary>
    public void CopyMaterialProperties(Material material, MaterialProperty[] props)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(props);
        foreach (var p in props)
        {
            var id = p.ShaderPropertyId;
            if (p.IsSpecial)
            {
                SetMaterialProperty(id, material.GetInt(id));
                continue;
            }

            switch (p.Type)
            {
                case MaterialPropertyType.Float:
                    SetFloat(id, material.GetFloat(id));
                    break;
                case MaterialPropertyType.Color:
                    SetColor(id, material.GetColor(id));
                    break;
                case MaterialPropertyType.Vector:
                    SetVector(id, material.GetVector(id));
                    break;
                case MaterialPropertyType.Texture:
                    SetTexture(id, material.GetTexture(id));
                    break;
                default:
                    throw new ArgumentOutOfRangeException(null, p.Type, "Unknown property type.");
            }
        }
    }

    /// <summary>Keyword and pass switches named by an animation event; other events are not for this component.</summary>
    public void OnVfxEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        switch (animationEvent.FunctionName)
        {
            case "DisableKeyword":
                DisableKeyword(animationEvent.StringValue);
                break;
            case "EnableKeyword":
                EnableKeyword(animationEvent.StringValue);
                break;
            case "EnableShaderPass":
                EnableShaderPass(animationEvent.StringValue);
                break;
            case "DisableShaderPass":
                DisableShaderPass(animationEvent.StringValue);
                break;
        }
    }

    /// <summary>
    /// Takes the blocks off the renderers; with <paramref name="restoreMaterials"/> gives them back their shared
    /// materials and destroys the copies made for them.
    /// </summary>
    public void Cleanup(bool restoreMaterials)
    {
        foreach (var r in Renderers)
        {
            r.SetPropertyBlock(null);
        }

        if (restoreMaterials)
        {
            foreach (var (renderer, shared) in _replacedMaterials)
            {
                renderer.SharedMaterials = shared;
            }

            foreach (var copy in _copies)
            {
                Destroy(copy);
            }

            _copies.Clear();
        }

        _replacedMaterials.Clear();
        _materials.Clear();
        _propertyBlocks = null;
    }
}
