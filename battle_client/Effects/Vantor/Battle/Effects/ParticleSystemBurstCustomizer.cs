using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>One burst of a template, its values read from properties with fallbacks.</summary>
public struct ParticleBurstSettings
{
    public EffectPropertyReference<IEffectPropertyValue<float>> time;
    public float timeFallback;
    public MinMaxCurve count;
    public EffectPropertyReference<IEffectPropertyValue<float>> interval;
    public float intervalFallback;
    public EffectPropertyReference<IEffectPropertyValue<float>> probability;
    public float probabilityFallback;
    public EffectPropertyReference<IEffectPropertyValue<int>> cycles;
    public int cyclesFallback;

    /// <summary>The host burst of the current values, read in the order cycles, time, interval, probability.</summary>
    public readonly ParticleBurst GetBurst()
    {
        var cycleCount = GetValue(cycles, cyclesFallback);
        var at = GetValue(time, timeFallback);
        var repeat = GetValue(interval, intervalFallback);
        return new ParticleBurst(at, count, cycleCount, repeat) { Probability = GetValue(probability, probabilityFallback) };
    }

    private static T GetValue<T>(EffectPropertyReference<IEffectPropertyValue<T>> reference, T fallback) =>
        reference.Property is { } value ? value.GetValue() : fallback;
}

/// <summary>"Particle System/Burst Customizer": writes the system's burst list once per enabling, at its first pass.</summary>
public sealed class ParticleSystemBurstCustomizer : Customizer
{
    public ParticleSystem? particles;
    public ParticleBurstSettings[] bursts = [];

    private bool _once;
    private ParticleBurst[] _burstsCache = [];

    public override void OnEnable() => _burstsCache = new ParticleBurst[bursts.Length];

    public override void Apply()
    {
        if (_once)
        {
            return;
        }

        var system = particles ?? throw new InvalidOperationException("The burst customizer has no particle system.");
        for (var i = 0; i < bursts.Length && i < _burstsCache.Length; i++)
        {
            _burstsCache[i] = bursts[i].GetBurst();
        }

        system.Emission.SetBursts(_burstsCache);
        _once = true;
    }

    public override void OnDisable() => _once = false;
}
