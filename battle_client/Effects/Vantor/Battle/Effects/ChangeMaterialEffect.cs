using Playhost;
using TQ.SurfaceEffects;

namespace Vantor.Battle.Effects;

/// <summary>
/// Puts one material on every renderer of the character's surface effects while it plays, and gives each renderer
/// back the material it had when stopped; a renderer destroyed in between is skipped. A play while the swap stands
/// does nothing, so the materials held are always the ones from before the swap.
/// </summary>
public sealed class ChangeMaterialEffect : EffectWithCachedRenderers
{
    public Material? newMaterial;

    private SurfaceEffectsManager? _targetManager;
    private IReadOnlyList<MeshRenderer>? _cachedRenderers;
    private List<Material?>? _cachedMaterials;

    public override bool IsPlaying => _cachedRenderers is { Count: > 0 };

    public override void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        base.Play();
        _targetManager ??= FindManager(SceneObject.Transform.Root.SceneObject);
        if (_targetManager?.Renderer is not { } renderer)
        {
            return;
        }

        _cachedRenderers = renderer.AllRenderers;
        _cachedMaterials ??= ListPool<Material?>.Get();
        _cachedMaterials.Clear();
        for (var i = 0; i < _cachedRenderers.Count; i++)
        {
            var r = _cachedRenderers[i];
            _cachedMaterials.Add(r is { IsDestroyed: false } ? r.Material : null);
            if (r is { IsDestroyed: false })
            {
                r.SharedMaterial = newMaterial;
            }
        }
    }

    public override void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        var renderers = _cachedRenderers!;
        var materials = _cachedMaterials!;
        for (var i = 0; i < renderers.Count && i < materials.Count; i++)
        {
            if (renderers[i] is { IsDestroyed: false } r)
            {
                r.SharedMaterial = materials[i];
            }
        }

        materials.Clear();
        ListPool<Material?>.Release(materials);
        _cachedMaterials = null;
        _cachedRenderers = null;
    }

    // The first manager on the root or its active descendants, depth first.
    private static SurfaceEffectsManager? FindManager(SceneObject root)
    {
        if (root.GetComponent<SurfaceEffectsManager>() is { } found)
        {
            return found;
        }

        var t = root.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject is { IsActive: true } child && FindManager(child) is { } inChild)
            {
                return inChild;
            }
        }

        return null;
    }
}
