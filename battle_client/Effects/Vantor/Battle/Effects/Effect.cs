using System.Globalization;
using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// The root component of every effect template: its properties (the inputs presentation code and references
/// read), play, stop, is-playing and reset, and the per-frame care of the properties. Effects run their frame and
/// life-cycle steps ahead of ordinary components. The creation step runs once, when the object first becomes
/// active; it finds the <see cref="EffectCustomization"/> beside the effect, which every play then enables (once
/// per enabled period) and applies once. Main thread only.
/// </summary>
[ExecutionOrder(-2)]
public abstract class Effect : Behaviour
{
    private static readonly Trace Trace = Trace.ForType<Effect>();

    public EffectProperty[] properties = [];
    public bool playOnEnable;
    public bool stopOnDisable;

    private readonly Dictionary<NameId, int> _idMap = [];
    private readonly Dictionary<string, int> _hashMap = new(StringComparer.Ordinal);

    // The hash texts references read with, by identity: each reference keeps one text, so after the first exact
    // look-up its reads skip hashing the text. Bounded, so texts made afresh per read cannot grow it.
    private (string Text, int Index)[] _seenTexts = [];
    private int _seenCount;
    private EffectProperty[]? _mappedProperties;
    private EffectCustomization? _effectCustomization;
    private bool _hasCustomization;
    private bool _created;

    public abstract bool IsPlaying { get; }

    /// <summary>The properties in authoring order.</summary>
    public IReadOnlyList<EffectProperty> EffectProperties => properties ?? [];

    /// <summary>The base play step: enables the customization (once per enabled period) and applies it once.</summary>
    public virtual void Play()
    {
        if (_hasCustomization && _effectCustomization is { IsDestroyed: false } customization)
        {
            customization.BeforePlayInit();
        }
    }

    public abstract void Stop();

    /// <summary>Resets every property value that supports it.</summary>
    public virtual void ResetProperties()
    {
        var all = properties ?? [];
        for (var i = 0; i < all.Length; i++)
        {
            (all[i]?.propertyValue as IResettableProperty)?.Reset();
        }
    }

    /// <summary>The property with the id, or none. The first of two properties with one id keeps it.</summary>
    public EffectProperty? GetProperty(NameId id)
    {
        EnsureMaps();
        return _idMap.TryGetValue(id, out var index) ? properties[index] : null;
    }

    /// <summary>The property with the hash (compared exactly), or none; an empty hash finds nothing.</summary>
    public EffectProperty? ResolveProperty(string? propertyHash)
    {
        if (string.IsNullOrEmpty(propertyHash))
        {
            return null;
        }

        EnsureMaps();
        var seen = _seenTexts;
        for (var i = 0; i < _seenCount; i++)
        {
            if (ReferenceEquals(seen[i].Text, propertyHash))
            {
                return properties[seen[i].Index];
            }
        }

        if (!_hashMap.TryGetValue(propertyHash, out var index))
        {
            return null;
        }

        if (_seenCount < seen.Length)
        {
            seen[_seenCount++] = (propertyHash, index);
        }

        return properties[index];
    }

    /// <summary>The creation step, once per instance: finds the customization and, when there is one, enables and applies it.</summary>
    protected virtual void OnCreate()
    {
        _effectCustomization = SceneObject.GetComponent<EffectCustomization>();
        _hasCustomization = _effectCustomization is not null;
        _effectCustomization?.BeforePlayInit();
    }

    /// <summary>The effect's own per-frame work, in its late step, before its properties are stepped.</summary>
    protected virtual void OnUpdated()
    {
    }

    protected sealed override void OnEnable()
    {
        if (!_created)
        {
            _created = true;
            OnCreate();
        }

        var all = properties ?? [];
        for (var i = 0; i < all.Length; i++)
        {
            (all[i]?.propertyValue as IInitializedProperty)?.Initialize();
        }

        if (playOnEnable)
        {
            Play();
        }
    }

    protected sealed override void OnDisable()
    {
        if (stopOnDisable)
        {
            Stop();
        }
    }

    protected sealed override void LateUpdate()
    {
        OnUpdated();
        var all = properties ?? [];
        for (var i = 0; i < all.Length; i++)
        {
            (all[i]?.propertyValue as IUpdatableProperty)?.OnUpdated();
        }
    }

    // Built once per properties array; a repeated id or hash is reported once per build and the first keeps it.
    private void EnsureMaps()
    {
        var all = properties ?? [];
        if (ReferenceEquals(_mappedProperties, all))
        {
            return;
        }

        _mappedProperties = all;
        if (_seenTexts.Length < 2 * all.Length)
        {
            _seenTexts = new (string, int)[2 * all.Length];
        }

        Array.Clear(_seenTexts);
        _idMap.Clear();
        _hashMap.Clear();
        _seenCount = 0;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i] is not { } property)
            {
                continue;
            }

            if (!_idMap.TryAdd(property.id, i))
            {
                Trace.Error(string.Format(CultureInfo.InvariantCulture,
                    "Effect {0} has the property id '{1}' twice; the first one keeps it", Name, property.id), this);
            }

            if (!string.IsNullOrEmpty(property.hash) && !_hashMap.TryAdd(property.hash, i))
            {
                Trace.Error(string.Format(CultureInfo.InvariantCulture,
                    "Effect {0} has the property hash '{1}' twice; the first one keeps it", Name, property.hash), this);
            }
        }
    }
}
