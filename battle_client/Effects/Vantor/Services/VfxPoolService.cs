using Deduz;
using Playhost;
using TQ.Common.Playhost;
using Vantor.Battle.Configs;
using Vantor.Battle.Effects;

namespace Vantor.Services;

/// <summary>
/// Pooled effects by effect id. A pop hands out a descriptor at once: an idle instance (oldest first), a clone of
/// the loaded template, or, while the template still loads, a descriptor that buffers what it is told until its
/// instance arrives. <see cref="UpdatePool"/>, once a presentation frame, takes back what no longer plays: the
/// instance goes idle (detached, reset, inactive) and its descriptor is spent, so an old handle cannot reach the
/// instance another caller pops later. A template that cannot be had is reported once per id and its
/// descriptors come back spent. Main thread only; loads continue on the frame loop.
/// </summary>
public class VfxPoolService : SyncStorey
{
    private const int InitialCapacity = 64;

    private static readonly Trace Trace = Trace.ForType<VfxPoolService>();

    private readonly Dictionary<string, string> _effectResources = new(InitialCapacity, StringComparer.Ordinal);
    private readonly HashSet<string> _loadingEffects = new(InitialCapacity, StringComparer.Ordinal);
    private readonly Dictionary<string, Effect?> _effectPrefabs = new(InitialCapacity, StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<Effect>> _freeEffects = new(InitialCapacity, StringComparer.Ordinal);
    private readonly Dictionary<EffectDescriptor, string> _activeEffects = new(InitialCapacity);
    private readonly List<EffectDescriptor> _finishedEffects = new(InitialCapacity);
    private readonly HashSet<string> _reportedFailures = new(StringComparer.Ordinal);
    private readonly IResourceService _resourceService;
    private CancellationTokenSource? _cancellation;

    /// <exception cref="ArgumentException">An entry has no id, or an id stands twice.</exception>
    public VfxPoolService(VfxIdsConfig idsConfig, IResourceService resourceService)
    {
        ArgumentNullException.ThrowIfNull(idsConfig);
        _resourceService = resourceService ?? throw new ArgumentNullException(nameof(resourceService));
        foreach (var entry in idsConfig.Effects ?? [])
        {
            if (entry.Id is null)
            {
                throw new ArgumentException("The effect-id configuration has an entry without an id.", nameof(idsConfig));
            }

            _effectResources.Add(entry.Id, entry.Path ?? string.Empty);
            _freeEffects.Add(entry.Id, new Queue<Effect>(InitialCapacity));
        }
    }

    /// <summary>The configured effect ids.</summary>
    public IReadOnlyCollection<string> Ids => _effectResources.Keys;

    /// <summary>Descriptors handed out and not taken back yet.</summary>
    public int ActiveCount => _activeEffects.Count;

    /// <summary>
    /// The template of the id, loading it once: a second preload of an id whose load is under way waits for it,
    /// a frame at a time. None for an empty id, an id without a path (logged) or a path that holds no effect.
    /// </summary>
    /// <exception cref="OperationCanceledException">The token was cancelled while the load was under way or awaited.</exception>
    public async Task<Effect?> PreloadEffect(string effectId, CancellationToken token)
    {
        if (string.IsNullOrEmpty(effectId))
        {
            return null;
        }

        while (_loadingEffects.Contains(effectId))
        {
            token.ThrowIfCancellationRequested();
            await FrameSynchronizationContext.NextFrame();
        }

        if (TryGetTemplate(effectId, out var known))
        {
            return known;
        }

        if (!_effectResources.TryGetValue(effectId, out var path))
        {
            Trace.Error("Unable to resolve effect resource path for id '" + effectId + "'");
            return null;
        }

        Effect? template;
        _loadingEffects.Add(effectId);
        try
        {
            template = await _resourceService.Load<Effect>(path, token);
        }
        finally
        {
            _loadingEffects.Remove(effectId);
        }

        if (token.IsCancellationRequested)
        {
            return null;
        }

        _effectPrefabs[effectId] = template;
        return template;
    }

    public EffectDescriptor PopEffect(string effectId, bool resetLocalPose) => PopEffect(effectId, null, resetLocalPose);

    /// <summary>A descriptor of the effect under <paramref name="parent"/> (none: the scene root); never none.</summary>
    /// <exception cref="KeyNotFoundException">The id is not configured.</exception>
    public EffectDescriptor PopEffect(string effectId, Transform? parent, bool resetLocalPose)
    {
        if (effectId is null || !_freeEffects.TryGetValue(effectId, out var free))
        {
            throw new KeyNotFoundException("Not found effect with ID `" + effectId + "`");
        }

        EffectDescriptor descriptor;
        if (TryTakeIdle(free, out var idle))
        {
            idle.SceneObject.Transform.SetParent(parent);
            descriptor = ConfigureEffect(idle, resetLocalPose);
        }
        else
        {
            descriptor = CreateEffect(effectId, parent, resetLocalPose);
            if (descriptor.IsSpent)
            {
                return descriptor;
            }
        }

        // An entry of a descriptor released and handed out again would be this object's: the new pop replaces it.
        _activeEffects[descriptor] = effectId;
        return descriptor;
    }

    /// <summary>Takes back every effect that no longer plays; a descriptor still waiting for its instance stays.</summary>
    public void UpdatePool()
    {
        foreach (var (descriptor, _) in _activeEffects)
        {
            if (!descriptor.IsPlaying)
            {
                _finishedEffects.Add(descriptor);
            }
        }

        try
        {
            foreach (var descriptor in _finishedEffects)
            {
                if (descriptor is not null)
                {
                    PushEffect(descriptor);
                }
            }
        }
        finally
        {
            _finishedEffects.Clear();
        }
    }

    /// <summary>Stops every active effect; the next <see cref="UpdatePool"/> takes them back.</summary>
    public void StopAllEffects()
    {
        if (_activeEffects.Count == 0)
        {
            return;
        }

        foreach (var (descriptor, _) in _activeEffects)
        {
            descriptor.Stop();
        }
    }

    protected override void Mount() => _cancellation = new CancellationTokenSource();

    /// <summary>Cancels the loads under way and the preloads waiting; queues, templates and instances stay.</summary>
    protected override void Unmount()
    {
        var cancellation = _cancellation;
        _cancellation = null;
        cancellation?.Cancel();
        cancellation?.Dispose();
    }

    private static EffectDescriptor ConfigureEffect(Effect instance, bool resetLocalPose)
    {
        if (resetLocalPose)
        {
            instance.SceneObject.Transform.LocalPosition = Vector3.Zero;
            instance.SceneObject.Transform.LocalRotation = Quaternion.Identity;
        }

        return EffectDescriptor.FromInstance(instance);
    }

    private static bool TryTakeIdle(Queue<Effect> free, out Effect idle)
    {
        // Instances go down with their scene; a destroyed one is dropped.
        while (free.TryDequeue(out idle!))
        {
            if (!idle.IsDestroyed)
            {
                return true;
            }
        }

        return false;
    }

    private static EffectDescriptor Spent()
    {
        var descriptor = EffectDescriptor.FromPool();
        descriptor.Spend();
        return descriptor;
    }

    // A stored template that went down with its objects (a reset of the registry) counts as not loaded.
    private bool TryGetTemplate(string effectId, out Effect? template)
    {
        if (_effectPrefabs.TryGetValue(effectId, out template))
        {
            if (template is not { IsDestroyed: true })
            {
                return true;
            }

            _effectPrefabs.Remove(effectId);
        }

        template = null;
        return false;
    }

    private EffectDescriptor CreateEffect(string effectId, Transform? parent, bool resetLocalPose)
    {
        if (TryGetTemplate(effectId, out var template))
        {
            if (template is null)
            {
                Report(effectId, "The template of effect '" + effectId + "' is empty; the effect is not shown");
                return Spent();
            }

            var clone = PlayhostObject.Instantiate(template, parent);
            clone.ResetProperties();
            return ConfigureEffect(clone, resetLocalPose);
        }

        var descriptor = EffectDescriptor.FromPool();
        _ = LoadEffect(effectId, parent, resetLocalPose, descriptor, descriptor.Version);
        return descriptor;
    }

    private async Task LoadEffect(string effectId, Transform? parent, bool resetLocalPose, EffectDescriptor descriptor, int version)
    {
        Effect? template;
        try
        {
            template = await PreloadEffect(effectId, _cancellation?.Token ?? CancellationToken.None);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (Exception e)
        {
            Report(effectId, "The template of effect '" + effectId + "' failed to load: " + e.Message);
            SpendIfStill(descriptor, version);
            return;
        }

        if (descriptor.Version != version || !descriptor.IsRetained || descriptor.IsSpent || _cancellation?.IsCancellationRequested == true)
        {
            return;
        }

        if (template is null)
        {
            Report(effectId, "The template of effect '" + effectId + "' is empty; the effect is not shown");
            descriptor.Spend();
            return;
        }

        if (parent is { SceneObject.IsDestroyed: true })
        {
            // What the effect was to sit on is gone.
            descriptor.Spend();
            return;
        }

        try
        {
            template.SceneObject.SetActive(false);
            var clone = PlayhostObject.Instantiate(template, parent);
            clone.ResetProperties();
            if (resetLocalPose)
            {
                clone.SceneObject.Transform.LocalPosition = Vector3.Zero;
                clone.SceneObject.Transform.LocalRotation = Quaternion.Identity;
            }

            descriptor.SetInstance(clone);
            clone.SceneObject.SetActive(true);
        }
        catch (Exception e)
        {
            Report(effectId, "The effect '" + effectId + "' could not be made: " + e.Message);
            SpendIfStill(descriptor, version);
        }
    }

    private static void SpendIfStill(EffectDescriptor descriptor, int version)
    {
        if (descriptor.Version == version && descriptor.IsRetained && descriptor.Instance is null)
        {
            descriptor.Spend();
        }
    }

    private void Report(string effectId, string message)
    {
        if (_reportedFailures.Add(effectId))
        {
            Trace.Error(message);
        }
    }

    private void PushEffect(EffectDescriptor effect)
    {
        if (!_activeEffects.TryGetValue(effect, out var effectId))
        {
            throw new KeyNotFoundException($"Effect {effect} is not found in pool");
        }

        // Spent, released, or its instance went down with what it sat on: nothing comes back.
        if (effect.IsSpent || !effect.IsRetained || effect.HasLostInstance)
        {
            _activeEffects.Remove(effect);
            effect.Spend();
            return;
        }

        if (effect.Instance is not { } instance)
        {
            return;
        }

        var transform = instance.SceneObject.Transform;
        var position = transform.Position;
        var rotation = transform.Rotation;
        var scale = transform.LossyScale;
        _freeEffects[effectId].Enqueue(instance);
        transform.SetParent(null);
        transform.LocalPosition = position;
        transform.LocalRotation = rotation;
        transform.LocalScale = scale;
        instance.ResetProperties();
        instance.SceneObject.SetActive(false);
        _activeEffects.Remove(effect);
        effect.Spend();
    }
}
