using Playhost;
using Vantor.Battle.Effects;
using Vantor.PropertyDrawerAttributes;
using Vantor.Services;

namespace Vantor.Battle.Views;

public enum EquipmentEffectType
{
    Rotate = 0,
    Drop = 1,
    Pickup = 2,
    Drag = 3,
    InsertShop = 4,
    InsertSatchel = 5,
    CanMerge = 6,
    Merge = 7,
    MergeTint = 8,
}

/// <summary>Which effect id each kind of item event plays.</summary>
public sealed class EquipmentEffectMap : DataAsset
{
    public TypeToPath[] Effects = [];

    /// <summary>Authoring data; not read at run time.</summary>
    public string postfix = string.Empty;

    /// <summary>The id of the first entry of the type, or null.</summary>
    public string? GetEffectId(EquipmentEffectType type)
    {
        foreach (var entry in Effects)
        {
            if (entry.Type == type)
            {
                return entry.Id;
            }
        }

        return null;
    }

    public struct TypeToPath
    {
        public EquipmentEffectType Type;
        [EffectId]
        public string Id;

        public TypeToPath(EquipmentEffectType type, string id)
        {
            Type = type;
            Id = id;
        }
    }
}

/// <summary>
/// Plays an item's pooled effects at its centre or at the named points of its template and keeps what plays until
/// the per-frame clean-up has seen it end.
/// </summary>
public sealed class EquipmentEffectsController
{
    private static readonly Trace Trace = Trace.ForType<EquipmentEffectsController>();
    private static readonly IReadOnlyList<EffectDescriptor> NoEffects = [];

    private readonly VfxPoolService _pool;
    private readonly Transform _transform;
    private readonly TransformPointMap _transformPointMap;
    private readonly EquipmentEffectPointsMap _effectsPointMap;
    private Dictionary<string, List<EffectDescriptor>>? _playingEffects;

    /// <exception cref="InvalidOperationException">The template's settings repeat a point or an effect id.</exception>
    /// <exception cref="KeyNotFoundException">An effect names a point the template lacks.</exception>
    public EquipmentEffectsController(Transform visual, Transform center, VfxPoolService pool)
    {
        ArgumentNullException.ThrowIfNull(visual);
        ArgumentNullException.ThrowIfNull(center);
        ArgumentNullException.ThrowIfNull(pool);
        _pool = pool;
        _playingEffects = DictionaryPool<List<EffectDescriptor>>.Get();
        _transform = center;
        _transformPointMap = TransformPointMap.Extract(visual);
        _effectsPointMap = EquipmentEffectPointsMap.Extract(visual, _transformPointMap);
    }

    public bool IsConfigured => _playingEffects is not null;

    public TransformPointMap TransformPoints => _transformPointMap;

    /// <exception cref="KeyNotFoundException">The pool does not know the id.</exception>
    public void PlayEffect(string? effectId)
    {
        if (string.IsNullOrEmpty(effectId))
        {
            Trace.Warning("Empty effect id");
            return;
        }

        if (_effectsPointMap.GetPoints(effectId) is { } points)
        {
            foreach (var point in points)
            {
                Start(effectId, _pool.PopEffect(effectId, point, true));
            }

            return;
        }

        if (_pool.PopEffect(effectId, _transform, true) is { } descriptor)
        {
            Start(effectId, descriptor);
        }
    }

    public void StopEffect(string? effectId)
    {
        if (effectId is null || _playingEffects is null || !_playingEffects.TryGetValue(effectId, out var list))
        {
            return;
        }

        foreach (var descriptor in list)
        {
            descriptor.Stop();
        }

        list.Clear();
    }

    public bool IsPlaying(string? effectId) =>
        effectId is not null && _playingEffects is not null && _playingEffects.TryGetValue(effectId, out var list) && list.Count > 0;

    public IReadOnlyList<EffectDescriptor> GetEffects(string? effectId) =>
        effectId is not null && _playingEffects is not null && _playingEffects.TryGetValue(effectId, out var list) ? list : NoEffects;

    public void SetEffectPropertyValue<T>(string? effectId, string propertyId, T value)
    {
        if (effectId is null || _playingEffects is null || !_playingEffects.TryGetValue(effectId, out var list))
        {
            return;
        }

        foreach (var descriptor in list)
        {
            descriptor.SetPropertyValue(propertyId, value);
        }
    }

    public void UpdateEffectsProperty<T>(string propertyId, T value)
    {
        if (_playingEffects is null)
        {
            return;
        }

        foreach (var list in _playingEffects.Values)
        {
            foreach (var descriptor in list)
            {
                descriptor.SetPropertyValue(propertyId, value);
            }
        }
    }

    /// <summary>Forgets the effects that have ended; run each frame after all updates.</summary>
    public void UpdateEffects()
    {
        if (_playingEffects is null)
        {
            return;
        }

        var finished = ListPool<(List<EffectDescriptor> List, EffectDescriptor Descriptor)>.Get();
        foreach (var list in _playingEffects.Values)
        {
            foreach (var descriptor in list)
            {
                if (!descriptor.IsPlaying)
                {
                    finished.Add((list, descriptor));
                }
            }
        }

        foreach (var (list, descriptor) in finished)
        {
            list.Remove(descriptor);
        }

        ListPool<(List<EffectDescriptor>, EffectDescriptor)>.Release(finished);
    }

    /// <summary>
    /// Loads the templates of every effect the item can play (those of its points and of <paramref name="maps"/>),
    /// so its first plays show at once. It never fails: a cancellation ends it, and a template that fails to load
    /// is left to the pool, which reports it when the effect is popped.
    /// </summary>
    public async Task Prewarm(IReadOnlyList<EquipmentEffectMap> maps, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(maps);
        var ids = ListPool<string>.Get();
        var loads = ListPool<Task>.Get();
        try
        {
            _effectsPointMap.GetEffectIds(ids);
            foreach (var map in maps)
            {
                foreach (var entry in map.Effects)
                {
                    if (!string.IsNullOrEmpty(entry.Id) && !ids.Contains(entry.Id))
                    {
                        ids.Add(entry.Id);
                    }
                }
            }

            foreach (var id in ids)
            {
                loads.Add(_pool.PreloadEffect(id, token));
            }

            await Task.WhenAll(loads);
        }
        catch (Exception)
        {
            // A cancelled prewarm just stops; a failing template is reported by the pool on its first pop.
        }
        finally
        {
            ListPool<string>.Release(ids);
            ListPool<Task>.Release(loads);
        }
    }

    /// <summary>Hands the playing lists back; the effects themselves play on.</summary>
    public void Destroy()
    {
        if (_playingEffects is null)
        {
            return;
        }

        foreach (var list in _playingEffects.Values)
        {
            ListPool<EffectDescriptor>.Release(list);
        }

        DictionaryPool<List<EffectDescriptor>>.Release(_playingEffects);
        _playingEffects = null;
    }

    private void Start(string effectId, EffectDescriptor descriptor)
    {
        if (_playingEffects is null)
        {
            return;
        }

        if (!_playingEffects.TryGetValue(effectId, out var list))
        {
            _playingEffects[effectId] = list = ListPool<EffectDescriptor>.Get();
        }

        list.Add(descriptor);
        descriptor.Play();
    }
}

/// <summary>Lets an item's animations play and stop effects by id, with ids that may be overridden.</summary>
public sealed class EquipmentAnimationEventsHandler : Behaviour
{
    public EffectOverride[] overrideEffects = [];

    private EquipmentEffectsController? _controller;
    private Dictionary<string, string>? _overrides;

    public void Init(EquipmentEffectsController controller) => _controller = controller;

    public void PlayEffect(string effectId) => _controller?.PlayEffect(Resolve(effectId));

    public void StopEffect(string effectId) => _controller?.StopEffect(Resolve(effectId));

    protected override void OnDestroy()
    {
        DictionaryPool<string>.Release(_overrides);
        _overrides = null;
    }

    private string Resolve(string effectId)
    {
        if (overrideEffects.Length == 0 || effectId is null)
        {
            return effectId!;
        }

        if (_overrides is null)
        {
            _overrides = DictionaryPool<string>.Get();
            foreach (var entry in overrideEffects)
            {
                _overrides[entry.originalEffect] = entry.overrideEffect;
            }
        }

        return _overrides.TryGetValue(effectId, out var replaced) ? replaced : effectId;
    }

    public struct EffectOverride
    {
        [EffectId("Original")]
        public string originalEffect;
        [EffectId("Override")]
        public string overrideEffect;

        public EffectOverride(string originalEffect, string overrideEffect)
        {
            this.originalEffect = originalEffect;
            this.overrideEffect = overrideEffect;
        }
    }
}
