namespace Veltrix.Receipts.Quests.Group;

/// <summary>What a generation does with the group's active quests, and whether the group tops up between generations.</summary>
public interface IGenerationBehavior
{
    /// <summary>True keeps each active quest unless its complete script holds; false completes them all.</summary>
    bool KeepActiveQuests { get; }

    /// <summary>True fills free capacity at every update on which no generation is due.</summary>
    bool TryToFill { get; }
}
