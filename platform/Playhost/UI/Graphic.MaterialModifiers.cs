namespace Playhost;

/// <summary>
/// A component beside a graphic that changes the material it is drawn with: asked again whenever the graphic's
/// material is marked dirty, in component order, each given what the one before returned.
/// </summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

public abstract partial class Graphic
{
    [ThreadStatic]
    private static List<IMaterialModifier>? _modifiers;

    // Scratch of the calling thread: hosts on other threads gather their own.
    private static List<IMaterialModifier> Modifiers => _modifiers ??= [];
    private Material? _material;
    private Material? _modified;
    private Material? _modifiedBase;
    private bool _materialDirty = true;

    /// <summary>
    /// The material the graphic is drawn with now: its own (or the default) as the enabled material modifiers on its
    /// object changed it when it was last marked dirty.
    /// </summary>
    public Material MaterialForRendering
    {
        get
        {
            var material = IsAlive(_material) ? _material! : Material.Default;
            if (_materialDirty || !ReferenceEquals(material, _modifiedBase) || _modified is { IsDestroyed: true })
            {
                _modifiedBase = material;
                _modified = Modify(material);
                _materialDirty = false;
            }

            return _modified!;
        }
    }

    /// <summary>Asks the material modifiers again before the next draw.</summary>
    public void SetMaterialDirty() => _materialDirty = true;

    /// <summary>The material for a draw command: none when it is the plain default one.</summary>
    protected Material? CommandMaterial => MaterialForRendering is var m && ReferenceEquals(m, Material.Default) ? null : m;

    private Material Modify(Material material)
    {
        if (!HasSceneObject)
        {
            return material;
        }

        Modifiers.Clear();
        SceneObject.GetComponents(Modifiers);
        foreach (var modifier in Modifiers)
        {
            if (modifier is not Behaviour { IsEnabled: false })
            {
                material = modifier.GetModifiedMaterial(material) ?? material;
            }
        }

        Modifiers.Clear();
        return material;
    }
}
