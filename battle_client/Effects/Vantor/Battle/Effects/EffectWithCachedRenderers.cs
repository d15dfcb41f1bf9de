using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// An effect that works on the renderers of its object tree: collected once, inactive ones included, into a list
/// of the shared pool that goes back when the effect is destroyed. Renderers added later are not seen.
/// </summary>
public abstract class EffectWithCachedRenderers : Effect
{
    private List<Renderer>? _renderersCache;

    public IReadOnlyList<Renderer> GetRenderers()
    {
        if (_renderersCache is null)
        {
            _renderersCache = ListPool<Renderer>.Get();
            SceneObject.GetComponentsInChildren(includeInactive: true, _renderersCache);
        }

        return _renderersCache;
    }

    protected override void OnDestroy()
    {
        ListPool<Renderer>.Release(_renderersCache);
        _renderersCache = null;
        base.OnDestroy();
    }
}
