using Lattix;
using Playhost;
using Vantor.Battle.Effects;

namespace Vantor.Battle.Authoring.Environment;

/// <summary>
/// An area of bushes with a status effect ("stealth") and a danger factor. It can be destroyed as a whole, and it
/// loses the bushes that touch what destroyed something, once per destroying entity; lost bushes stay lost.
/// </summary>
public sealed class StealthAreaView : Behaviour
{
    public string statusEffect = "stealth";
    public float dangerFactor;
    public Transform? activeTreesRoot;
    public Effect? destructionEffect;
    public List<SceneObject?> active = [];
    public List<SceneObject?> destructed = [];

    private bool _isDestructed;
    private bool _created;
    private readonly List<MeshRenderer> _bushesMeshRenders = [];
    private readonly List<Entity> _destructedEntities = [];

    public string StatusEffect => statusEffect;

    public float DangerFactor => dangerFactor;

    public Transform? ActiveTreesRoot => activeTreesRoot;

    public bool IsDestructed => _isDestructed;

    /// <summary>Hides the intact look, shows the destroyed one and plays the destruction effect; once.</summary>
    public void DestroyStealth()
    {
        if (_isDestructed)
        {
            return;
        }

        _isDestructed = true;
        SetAll(active, false);
        SetAll(destructed, true);
        destructionEffect?.Play();
    }

    /// <summary>Switches off the rendering of every bush whose box overlaps the target's (touching counts); once per entity.</summary>
    public void AddDestruction(Entity entity, Collider target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_destructedEntities.Contains(entity))
        {
            return;
        }

        _destructedEntities.Add(entity);
        var box = target.Bounds;
        foreach (var bush in _bushesMeshRenders)
        {
            if (bush is { IsDestroyed: false } && bush.Bounds.Intersects(box))
            {
                bush.Enabled = false;
            }
        }
    }

    // The creation step, at the first enabling: a component built in code gets its fields before that.
    protected override void OnEnable()
    {
        if (_created)
        {
            return;
        }

        _created = true;
        var root = activeTreesRoot ?? throw new InvalidOperationException($"The stealth area {Name} has no bush root.");
        root.SceneObject.GetComponentsInChildren(includeInactive: true, _bushesMeshRenders);
        SetAll(active, true);
        SetAll(destructed, false);
    }

    private static void SetAll(List<SceneObject?> objects, bool on)
    {
        foreach (var o in objects)
        {
            o?.SetActive(on);
        }
    }
}

/// <summary>A marker of the arena's resource emitters.</summary>
public sealed class ResourceEmitterView : Behaviour
{
}
