namespace Playhost;

/// <summary>Where a particle system keeps its particles' positions.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Relative to the system's own transform: the particles move with it.</summary>
    Local = 0,
    World = 1,

    /// <summary>Relative to <see cref="ParticleSystem.MainModule.CustomSimulationSpace"/> (world without one).</summary>
    Custom = 2,
}

/// <summary>What a stop does with the live particles.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,

    /// <summary>Emission ends; the live particles live out their lifetime.</summary>
    StopEmitting = 1,
}

/// <summary>
/// One live particle as the system hands it out and takes it back. Its position is in the system's simulation
/// space; its seed is drawn at birth and stays the same for its whole life, so it names the particle across frames.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float StartLifetime;
    public float RemainingLifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation3D;
    public uint RandomSeed;

    /// <summary>Seconds since birth.</summary>
    public readonly float Age => StartLifetime - RemainingLifetime;

    /// <summary>The share of its life behind it, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? Math.Clamp(1 - RemainingLifetime / StartLifetime, 0, 1) : 1;

    /// <summary>A stable value in 0..1 drawn from the seed; <paramref name="salt"/> picks an independent one.</summary>
    public readonly float Random01(uint salt)
    {
        var h = (RandomSeed ^ (salt * 0x9E3779B9u)) * 0x85EBCA6Bu;
        h ^= h >> 13;
        h *= 0xC2B2AE35u;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777215f);
    }
}

/// <summary>An emission of many particles at once at a time of the system's cycle, optionally repeated.</summary>
public struct ParticleBurst : IEquatable<ParticleBurst>
{
    /// <summary>Seconds from the start of the cycle.</summary>
    public float Time;
    public MinMaxCurve Count;

    /// <summary>How often it fires in one cycle; 0 repeats for as long as the cycle lasts.</summary>
    public int CycleCount;
    public float RepeatInterval;

    /// <summary>The chance 0..1 that one firing emits.</summary>
    public float Probability;

    public ParticleBurst(float time, MinMaxCurve count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        Time = time;
        Count = count;
        CycleCount = cycleCount;
        RepeatInterval = repeatInterval;
        Probability = 1;
    }

    public readonly bool Equals(ParticleBurst other) => Time.Equals(other.Time) && Count.Equals(other.Count)
        && CycleCount == other.CycleCount && RepeatInterval.Equals(other.RepeatInterval) && Probability.Equals(other.Probability);

    public override readonly bool Equals(object? obj) => obj is ParticleBurst other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Time, Count, CycleCount, RepeatInterval, Probability);

    public static bool operator ==(ParticleBurst a, ParticleBurst b) => a.Equals(b);

    public static bool operator !=(ParticleBurst a, ParticleBurst b) => !a.Equals(b);
}
