using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>On the battle entity while a round's packing phase runs: seconds of packing left.</summary>
public struct RoundPackingTimer : IComponentData
{
    public float Value;
}
