namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>Turns a loot box into the blank of the things it yields.</summary>
public interface ILootBoxOpenStrategy
{
    LootBoxOpeningResultBlank CreateBlank(LootBox lootBox, ILootBoxOpenResolver resolver);
}
