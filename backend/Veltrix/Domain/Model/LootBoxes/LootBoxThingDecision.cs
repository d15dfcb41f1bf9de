namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>What happens to one drawn thing.</summary>
public enum LootBoxThingDecision
{
    /// <summary>Not granted, but its cost is spent.</summary>
    DeclineDecreaseVolume = 0,

    /// <summary>Not granted, its cost not spent, and the entry is not drawn again in this group.</summary>
    DeclineKeepVolume = 1,

    /// <summary>Granted, and its cost spent.</summary>
    Grant = 2,
}
