using Playhost;

namespace ReactiveBindings.Applicators;

/// <summary>Sets the cycle count of the particle system's first burst; a system without bursts is left alone.</summary>
public class ParticleCyclesApplicator : IntegerApplicator
{
    public ParticleSystem? target;

    public override void Apply(int value)
    {
        if (!IsAlive(target) || target!.Emission.BurstCount == 0)
        {
            return;
        }

        var emission = target.Emission;
        var bursts = new ParticleBurst[emission.BurstCount];
        for (var i = 0; i < bursts.Length; i++)
        {
            bursts[i] = emission.GetBurst(i);
        }

        bursts[0].CycleCount = value;
        emission.SetBursts(bursts);
    }
}
