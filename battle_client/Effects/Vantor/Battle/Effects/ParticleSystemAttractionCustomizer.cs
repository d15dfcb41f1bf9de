using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// Pulls every live particle of a system towards a world point so that it arrives there when it dies: with
/// <see cref="AttractionType.UniformLerp"/> along a straight line from where its attraction began, linearly in its
/// remaining lifetime; with <see cref="AttractionType.CurrentPositionLerp"/> by closing the gap each frame. A
/// particle younger than <see cref="startDelay"/> moves by its own simulation. Its buffers are sized to the
/// system's maximum count once per enabling; a frame allocates nothing.
/// </summary>
public abstract class ParticleSystemAttractionCustomizer : Customizer
{
    public ParticleSystem? particles;
    public float startDelay;
    public AttractionType attractionType;

    private Particle[] _particleCache = [];
    private Dictionary<uint, Vector3> _startPositions = [];
    private List<uint> _toRemove = [];
    private HashSet<uint> _liveSeeds = [];
    private ParticleSystemSimulationSpace _simulationSpace;

    public enum AttractionType
    {
        UniformLerp = 0,
        CurrentPositionLerp = 1,
    }

    /// <summary>The world point the particles are pulled to.</summary>
    public abstract Vector3 Position { get; }

    /// <summary>The start positions recorded now, by seed.</summary>
    public IReadOnlyDictionary<uint, Vector3> StartPositions => _startPositions;

    public override void OnEnable()
    {
        var system = System;
        var max = system.Main.MaxParticles;
        _particleCache = new Particle[max];
        _startPositions = new Dictionary<uint, Vector3>(max);
        _toRemove = new List<uint>(max);
        _liveSeeds = new HashSet<uint>(max);
        _simulationSpace = system.Main.SimulationSpace;
    }

    public override void Apply()
    {
        var system = System;
        var n = system.GetParticles(_particleCache);
        var point = Position;
        var t = system.SceneObject.Transform;
        var local = _simulationSpace == ParticleSystemSimulationSpace.Local;
        var uniform = attractionType == AttractionType.UniformLerp;
        if (uniform)
        {
            ForgetDead(n);
        }

        for (var i = 0; i < n; i++)
        {
            ref var p = ref _particleCache[i];
            if (p.StartLifetime - p.RemainingLifetime < startDelay)
            {
                continue;
            }

            Vector3 start;
            if (!uniform || !_startPositions.TryGetValue(p.RandomSeed, out start))
            {
                start = local ? t.TransformPoint(p.Position) : p.Position;
                if (uniform)
                {
                    _startPositions[p.RandomSeed] = start;
                }
            }

            // With no time left to travel the particle sits at the point.
            var span = p.StartLifetime - startDelay;
            var k = span > 0 ? Math.Clamp(p.RemainingLifetime / span, 0, 1) : 0;
            var moved = point + (start - point) * k;
            p.Position = local ? t.InverseTransformPoint(moved) : moved;
        }

        system.SetParticles(_particleCache, n);
    }

    private ParticleSystem System => particles ?? throw new InvalidOperationException($"{GetType().Name} has no particle system.");

    // A recorded seed no live particle carries any more is forgotten: one pass over the live seeds, one over the records.
    private void ForgetDead(int n)
    {
        _liveSeeds.Clear();
        for (var i = 0; i < n; i++)
        {
            _liveSeeds.Add(_particleCache[i].RandomSeed);
        }

        _toRemove.Clear();
        foreach (var seed in _startPositions.Keys)
        {
            if (!_liveSeeds.Contains(seed))
            {
                _toRemove.Add(seed);
            }
        }

        for (var i = 0; i < _toRemove.Count; i++)
        {
            _startPositions.Remove(_toRemove[i]);
        }
    }
}

/// <summary>"Particle System/Point Attraction": towards a point property, the origin when it does not resolve.</summary>
public sealed class ParticleSystemPointAttractionCustomizer : ParticleSystemAttractionCustomizer
{
    public EffectPropertyReference<EffectPropertyVector3> position;

    public override Vector3 Position => position.Property?.GetValue() ?? Vector3.Zero;
}

/// <summary>"Particle System/Target Attraction": towards a transform's world position.</summary>
public sealed class ParticleSystemTargetAttractionCustomizer : ParticleSystemAttractionCustomizer
{
    public Transform? attractTarget;

    public override Vector3 Position =>
        (attractTarget ?? throw new InvalidOperationException("The target attraction has no target.")).Position;
}
