using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// Writes its input into a property of a renderer's material: the shared material (every renderer using that
/// material object changes with it; nothing is written back to content) or, without <see cref="sharedMaterial"/>,
/// the renderer's own copy. The material and the property id are chosen once per enabling.
/// </summary>
public abstract class MaterialParameterCustomizer<T> : SingleInputCustomizer<T>
{
    public MeshRenderer? renderer;
    public bool sharedMaterial = true;
    public string propertyName = string.Empty;

    private int _propertyId;
    private Material? _material;

    public override void OnEnable()
    {
        _propertyId = Shader.PropertyToID(propertyName ?? string.Empty);
        var target = renderer ?? throw new InvalidOperationException($"{GetType().Name} has no renderer.");
        _material = sharedMaterial ? target.SharedMaterial : target.Material;
    }

    public override void Apply(T value)
    {
        if (_material is { IsDestroyed: false } material)
        {
            Apply(material, _propertyId, value);
        }
    }

    public abstract void Apply(Material material, int propertyId, T value);
}
