using Lattix;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation.Satchel;

/// <summary>Both fighters are ready: packing ends now.</summary>
public struct ForceStartRoundTag : ITagComponent;

/// <summary>How long the packing phase that just ended lasted, in seconds.</summary>
public struct LastRoundPackingDuration : IComponentData
{
    public float Value;
}

/// <summary>Seconds spent in the current round fight so far.</summary>
public struct LastRoundBattleDuration : IComponentData
{
    public float Value;
}

/// <summary>The item belongs to this world's local player.</summary>
public struct ProtagonistEquipmentTag : ITagComponent;

/// <summary>The bag cell belongs to this world's local player.</summary>
public struct ProtagonistBagCellTag : ITagComponent;
