/*
 * Measures one attraction step on two particle systems filled alike, one driven by the customizer
 * and one by a plain nested walk. Setup applies each once, so every start position is on record
 * before timing begins. The walk reads the particles into a cache, forgets the seeds that are
 * gone, records a start for each new seed, then places each particle between its start and the
 * target point and writes the cache back. Nothing here steps the scene between calls, so the
 * benchmarks repeat the same frame.
 */
using BenchmarkDotNet.Attributes;
using Playhost;
using Vantor.Battle.Effects;

namespace Bench.Effects;

/// <summary>
/// One frame of the uniform attraction over N live particles whose start positions are all recorded: the
/// customizer (dead seeds found through a set of the live ones) against the same pass that finds them by walking
/// every recorded seed against every particle.
/// </summary>
[MemoryDiagnoser]
[InProcess]
[WarmupCount(3)]
[IterationCount(8)]
public class AttractionBenchmarks
{
    private ParticleSystemTargetAttractionCustomizer _attraction = null!;
    private WalkingAttraction _walk = null!;

    [Params(250, 1000)]
    public int Particles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        BenchHost.Fresh();
        var target = new SceneObject("point").Transform;
        target.Position = new Vector3(10, 0, 0);
        _attraction = new ParticleSystemTargetAttractionCustomizer { particles = System(Particles), attractTarget = target };
        _attraction.OnEnable();
        _attraction.Apply();
        _walk = new WalkingAttraction(System(Particles), target.Position);
        _walk.Apply();
    }

    [Benchmark(Baseline = true)]
    public void WalkEverySeed() => _walk.Apply();

    [Benchmark]
    public void UniformLerp() => _attraction.Apply();

    private static ParticleSystem System(int count)
    {
        // Kept inactive until the main settings are in place, so that activation already finds
        // play-on-awake off and the particle limit set.
        var o = new SceneObject("particles") { IsActive = false };
        var system = o.AddComponent<ParticleSystem>();
        system.Main.PlayOnAwake = false;
        system.Main.MaxParticles = count;
        system.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        o.SetActive(true);
        var particles = new Particle[count];
        for (var i = 0; i < count; i++)
        {
            // Particles stand on a grid 40 wide: i = 85 lands at (5, 2, 0). The seed is the
            // dictionary key later, so it must be unique; the product is computed as a long and
            // cut to 32 bits, and since the multiplier is odd, different i keep different seeds.
            // For i = 2 the seed is 5308871523 - 4294967296 = 1013904227.
            particles[i] = new Particle
            {
                Position = new Vector3(i % 40, i / 40, 0),
                StartLifetime = 1000,
                RemainingLifetime = 500,
                RandomSeed = (uint)(i * 2654435761u + 1),
            };
        }

        system.SetParticles(particles, count);
        return system;
    }

    /// <summary>The same attraction with the forgetting step as a walk of every record against every live particle.</summary>
    private sealed class WalkingAttraction(ParticleSystem system, Vector3 point)
    {
        private readonly Particle[] _cache = new Particle[system.Main.MaxParticles];
        /// <summary>
        /// Keyed by random seed, because a particle's place in the cache need not stay the same
        /// between calls.
        /// </summary>
        private readonly Dictionary<uint, Vector3> _startPositions = new(system.Main.MaxParticles);
        private readonly List<uint> _toRemove = new(system.Main.MaxParticles);

        public void Apply()
        {
            var n = system.GetParticles(_cache);
            _toRemove.Clear();
            // With every seed alive, each search stops at its match, so n particles cost n(n + 1)
            // / 2 comparisons: 31375 for 250 and 500500 for 1000.
            foreach (var seed in _startPositions.Keys)
            {
                var alive = false;
                for (var i = 0; i < n && !alive; i++)
                {
                    alive = _cache[i].RandomSeed == seed;
                }

                if (!alive)
                {
                    // Gathered first and removed after the walk, so the dictionary is not changed
                    // while its keys are enumerated.
                    _toRemove.Add(seed);
                }
            }

            for (var i = 0; i < _toRemove.Count; i++)
            {
                _startPositions.Remove(_toRemove[i]);
            }

            for (var i = 0; i < n; i++)
            {
                // A reference into the cache, so that the position written below reaches the array
                // handed back to the system.
                ref var p = ref _cache[i];
                if (!_startPositions.TryGetValue(p.RandomSeed, out var start))
                {
                    start = p.Position;
                    _startPositions[p.RandomSeed] = start;
                }

                // The share of life left: 1 keeps the particle at its start, 0 puts it on the
                // point. Here 500 / 1000 gives 0.5, so a start of (0, 0, 0) and a point of (10, 0,
                // 0) give (5, 0, 0). Working from the recorded start, not the current position,
                // makes a repeated call give the same result.
                var k = Math.Clamp(p.RemainingLifetime / p.StartLifetime, 0, 1);
                p.Position = point + (start - point) * k;
            }

            system.SetParticles(_cache, n);
        }
    }
}
