using Deduz;
using Playhost;
using Vantor.Battle.Configs;
using Vantor.Battle.Effects;

namespace Vantor.Services;

/// <summary>
/// Pooled visual effects by id. A popped instance is parented where asked and registered as active; once it has
/// played and ended (or was never played and is stopped) the upkeep takes it back, hidden, for the next pop.
/// Templates are built in code, so an instance is always ready at once. Main thread only.
/// </summary>
public class VfxPoolService : SyncStorey
{
    private readonly Dictionary<string, string> _paths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Stack<Effect>> _free = new(StringComparer.Ordinal);
    private readonly List<EffectDescriptor> _active = [];
    private SceneObject? _root;

    public VfxPoolService(VfxIdsConfig vfxIdsConfig, IResourceService resourceService)
    {
        ArgumentNullException.ThrowIfNull(vfxIdsConfig);
        ResourceService = resourceService ?? throw new ArgumentNullException(nameof(resourceService));
        foreach (var entry in vfxIdsConfig.entries)
        {
            if (!_paths.TryAdd(entry.id, entry.path))
            {
                throw new ArgumentException("Duplicate effect id " + entry.id, nameof(vfxIdsConfig));
            }
        }
    }

    public IResourceService ResourceService { get; }

    public IReadOnlyCollection<string> Ids => _paths.Keys;

    /// <summary>The resource path of the effect.</summary>
    /// <exception cref="KeyNotFoundException">The id is not in the table.</exception>
    public string GetPath(string id) =>
        _paths.TryGetValue(id ?? string.Empty, out var path) ? path : throw new KeyNotFoundException("Unknown effect id '" + id + "'");

    public int ActiveCount => _active.Count;

    /// <exception cref="KeyNotFoundException">The id is not configured.</exception>
    public EffectDescriptor PopEffect(string id, Transform? parent, bool resetLocalPose)
    {
        var path = PathOf(id);
        Effect effect;
        if (_free.TryGetValue(id, out var free) && TryPopLive(free, out var pooled))
        {
            effect = pooled;
        }
        else
        {
            var made = Templates.Instantiate(path);
            effect = made.GetComponentInChildren<Effect>(includeInactive: true)
                ?? throw new InvalidOperationException($"The effect template at '{path}' has no effect component.");
            made.SetActive(false);
        }

        var t = effect.SceneObject.Transform;
        t.SetParent(parent);
        if (resetLocalPose)
        {
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
        }

        var descriptor = new EffectDescriptor(this, id, effect);
        _active.Add(descriptor);
        return descriptor;
    }

    /// <summary>Makes one instance ahead of its first pop.</summary>
    public Task PreloadEffect(string id, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var path = PathOf(id);
        if (!_free.TryGetValue(id, out var free))
        {
            _free[id] = free = new Stack<Effect>();
        }

        if (free.Count == 0)
        {
            var made = Templates.Instantiate(path, PoolRoot());
            made.SetActive(false);
            free.Push(made.GetComponentInChildren<Effect>(includeInactive: true)
                ?? throw new InvalidOperationException($"The effect template at '{path}' has no effect component."));
        }

        return Task.CompletedTask;
    }

    /// <summary>Takes back every instance that has played and ended; run once per frame.</summary>
    public void UpdatePool()
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var descriptor = _active[i];
            if (descriptor.Started && !descriptor.IsPlaying)
            {
                _active.RemoveAt(i);
                Return(descriptor);
            }
        }
    }

    public void StopAllEffects()
    {
        foreach (var descriptor in _active)
        {
            descriptor.Stop();
        }
    }

    protected override void Unmount()
    {
        _active.Clear();
        foreach (var free in _free.Values)
        {
            free.Clear();
        }

        if (_root is { IsDestroyed: false })
        {
            PlayhostObject.Destroy(_root);
        }

        _root = null;
    }

    private string PathOf(string id) => id is not null && _paths.TryGetValue(id, out var path)
        ? path
        : throw new KeyNotFoundException("Not found effect with ID `" + id + "`");

    private void Return(EffectDescriptor descriptor)
    {
        if (descriptor.Release() is not { IsDestroyed: false } effect)
        {
            return;
        }

        effect.SceneObject.SetActive(false);
        effect.SceneObject.Transform.SetParent(PoolRoot());
        if (!_free.TryGetValue(descriptor.Id, out var free))
        {
            _free[descriptor.Id] = free = new Stack<Effect>();
        }

        free.Push(effect);
    }

    private static bool TryPopLive(Stack<Effect> free, out Effect effect)
    {
        while (free.TryPop(out effect!))
        {
            if (!effect.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    // Pooled instances wait here, hidden; the root outlives the objects an effect was parented to.
    private Transform PoolRoot()
    {
        if (_root is not { IsDestroyed: false })
        {
            _root = new SceneObject("VfxPool");
            _root.SetActive(false);
        }

        return _root.Transform;
    }
}
