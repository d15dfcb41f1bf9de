using Lattix;
using Lattix.Network;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation;

/// <summary>
/// A floating number shown over a fighter or an item for a few ticks; travels as its 20-byte memory image, padding
/// byte at 1 included.
/// </summary>
public struct DamageNumber : IComponentData
{
    public ImpactType ImpactType;
    public NetworkEntity Target;
    public float Damage;
    public DamageSourceType DamageSourceType;
    public DamageTargetViewType DamageTargetViewType;

    /// <summary>Catalog index of the causing item or status effect, by <see cref="DamageSourceType"/>; −1 for none.</summary>
    public int SourceTypeBlueprintIndex;
}
