using System.Text.Json.Serialization;

namespace Playhost;

public sealed partial class ParticleSystem
{
    /// <summary>The cycle, the start values of new particles, the particle budget, the space and the start switch.</summary>
    public sealed class MainModule
    {
        /// <summary>Seconds of one emission cycle.</summary>
        public float Duration { get; set; } = 5;

        public bool Loop { get; set; } = true;

        /// <summary>Seconds from a play to the first emission (evaluated once per play).</summary>
        public MinMaxCurve StartDelay { get; set; } = 0f;

        public float StartDelayMultiplier
        {
            get => StartDelay.Multiplier;
            set => StartDelay = WithMultiplier(StartDelay, value);
        }

        /// <summary>Seconds a new particle lives, over the cycle's normalised time.</summary>
        public MinMaxCurve StartLifetime { get; set; } = 5f;

        public float StartLifetimeMultiplier
        {
            get => StartLifetime.Multiplier;
            set => StartLifetime = WithMultiplier(StartLifetime, value);
        }

        public MinMaxCurve StartSpeed { get; set; } = 5f;

        public float StartSpeedMultiplier
        {
            get => StartSpeed.Multiplier;
            set => StartSpeed = WithMultiplier(StartSpeed, value);
        }

        /// <summary>Diameter in world units of a new particle.</summary>
        public MinMaxCurve StartSize { get; set; } = 1f;

        public float StartSizeMultiplier
        {
            get => StartSize.Multiplier;
            set => StartSize = WithMultiplier(StartSize, value);
        }

        public MinMaxGradient StartColor { get; set; } = Color.White;

        /// <summary>World units per second squared pulling down (negative y).</summary>
        public float GravityModifier { get; set; }

        /// <summary>Live particles at most; emission beyond it is dropped.</summary>
        public int MaxParticles
        {
            get => _maxParticles;
            set => _maxParticles = Math.Max(0, value);
        }

        public ParticleSystemSimulationSpace SimulationSpace { get; set; }

        public Transform? CustomSimulationSpace { get; set; }

        /// <summary>Plays when the object first becomes active.</summary>
        public bool PlayOnAwake { get; set; } = true;

        /// <summary>Steps on the unscaled clock, so a pause of game time does not hold the particles.</summary>
        public bool UseUnscaledTime { get; set; }

        private int _maxParticles = 1000;

        private static MinMaxCurve WithMultiplier(MinMaxCurve curve, float value)
        {
            curve.Multiplier = value;
            return curve;
        }
    }

    /// <summary>Particles emitted over time and in bursts.</summary>
    public sealed class EmissionModule
    {
        private ParticleBurst[] _bursts = [];

        public bool Enabled { get; set; } = true;

        /// <summary>Particles per second, over the cycle's normalised time.</summary>
        public MinMaxCurve RateOverTime { get; set; } = 10f;

        public int BurstCount => _bursts.Length;

        public ParticleBurst GetBurst(int index) => _bursts[index];

        /// <summary>Replaces the burst list with a copy of <paramref name="bursts"/>.</summary>
        public void SetBursts(ReadOnlySpan<ParticleBurst> bursts)
        {
            if (_bursts.Length != bursts.Length)
            {
                _bursts = new ParticleBurst[bursts.Length];
            }

            bursts.CopyTo(_bursts);
            Version++;
        }

        internal ReadOnlySpan<ParticleBurst> Bursts => _bursts;

        [JsonInclude]
        private ParticleBurst[] StoredBursts
        {
            get => _bursts;
            set => _bursts = value ?? [];
        }

        internal int Version { get; private set; }
    }

    /// <summary>Where new particles start and which way they leave: a disc of the x-y plane about the system.</summary>
    public sealed class ShapeModule
    {
        public bool Enabled { get; set; } = true;

        /// <summary>New particles start within this distance of the centre and fly outwards.</summary>
        public float Radius { get; set; }
    }

    /// <summary>A colour multiplied in over each particle's life.</summary>
    public sealed class ColorOverLifetimeModule
    {
        public bool Enabled { get; set; }

        public MinMaxGradient Color { get; set; } = Playhost.Color.White;
    }

    /// <summary>A colour multiplied in by speed, from <see cref="Range"/>.X (time 0) to .Y (time 1).</summary>
    public sealed class ColorBySpeedModule
    {
        public bool Enabled { get; set; }

        public MinMaxGradient Color { get; set; } = Playhost.Color.White;

        public Vector2 Range { get; set; } = new(0, 1);
    }

    /// <summary>Ribbons of each particle's past positions.</summary>
    public sealed class TrailModule
    {
        public bool Enabled { get; set; }

        /// <summary>How long a trail point lasts, as a share of its particle's lifetime.</summary>
        public MinMaxCurve Lifetime { get; set; } = 1f;

        /// <summary>Distance a particle moves before it leaves a new point.</summary>
        public float MinVertexDistance { get; set; } = 0.2f;

        /// <summary>World width of the ribbon at its head.</summary>
        public float WidthMultiplier { get; set; } = 0.1f;

        /// <summary>Along the ribbon, 0 at the head and 1 at the tail.</summary>
        public MinMaxGradient ColorOverTrail { get; set; } = Playhost.Color.White;

        /// <summary>Over the particle's life.</summary>
        public MinMaxGradient ColorOverLifetime { get; set; } = Playhost.Color.White;
    }

    /// <summary>Frames of a texture sheet of tiles, walked over each particle's life.</summary>
    public sealed class TextureSheetAnimationModule
    {
        public bool Enabled { get; set; }

        public int NumTilesX
        {
            get => _tilesX;
            set => _tilesX = Math.Max(1, value);
        }

        public int NumTilesY
        {
            get => _tilesY;
            set => _tilesY = Math.Max(1, value);
        }

        /// <summary>The first frame as a share of the tiles (0..1), picked once per particle.</summary>
        public MinMaxCurve StartFrame { get; set; } = 0f;

        /// <summary>The share of the tiles walked over the particle's life.</summary>
        public MinMaxCurve FrameOverTime { get; set; } = 0f;

        private int _tilesX = 1;
        private int _tilesY = 1;

        /// <summary>The tile a particle shows, row by row from the top left.</summary>
        public int FrameOf(in Particle particle)
        {
            var tiles = _tilesX * _tilesY;
            var share = StartFrame.Evaluate(0, particle.Random01(7)) + FrameOverTime.Evaluate(particle.NormalizedAge, particle.Random01(8));
            var frame = (int)MathF.Floor(share * tiles);
            return ((frame % tiles) + tiles) % tiles;
        }
    }
}
