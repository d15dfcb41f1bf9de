using Lattix;
using Lattix.Network;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation.StatusEffects;

/// <summary>The tick from which the effect's duration counts.</summary>
public struct StatusEffectStartTick : IComponentData
{
    public Tick Tick;
}

/// <summary>The tick from which the effect's periodic actions count.</summary>
public struct StatusEffectSpawnTick : IComponentData
{
    public Tick Tick;
}

/// <summary>One target of the effect by network id; this list is what travels, the local targets follow from it.</summary>
public struct StatusEffectTarget : IBufferItemData
{
    public NetworkEntity NetworkEntity;
}
