using Lattix;
using Vantor.Battle.Effects;
using Vantor.Battle.Satchel;

namespace Vantor.Battle;

/// <summary>The effects an entity started; they stop when the entity dies and its list goes back to the pool.</summary>
public sealed class ActiveEffects : IPoolableManagedComponent, IManagedComponentData
{
    private readonly List<EffectDescriptor> _effects = [];

    public int Count => _effects.Count;

    public EffectDescriptor this[int index] => _effects[index];

    public void Add(EffectDescriptor effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        _effects.Add(effect);
    }

    public void OnPop()
    {
    }

    public void OnPush()
    {
        foreach (var effect in _effects)
        {
            if (effect.IsPlaying)
            {
                effect.Stop();
            }
        }

        _effects.Clear();
    }
}

/// <summary>Sweeps dead entities out of the effect-list table only, so their lists return to the pool.</summary>
public sealed class ActiveEffectsCleanUpSystem : PresentationSystem
{
    protected override void Execute() => ViewTables.Actualize<ActiveEffects>(World);
}
