using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>The item is in its owner's shop, at this slot.</summary>
public struct ShopSlot : IComponentData
{
    public int Slot;

    public ShopSlot(int slot) => Slot = slot;
}

/// <summary>The shop is filled; the fill skips the player while it is set.</summary>
public struct ShopReadyTag : ITagComponent;

/// <summary>Empty the shop and fill it again.</summary>
public struct ShopRerollTag : ITagComponent;

/// <summary>The shop was filled this tick.</summary>
public struct ShopUpdatedTag : ITagComponent;
