using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>The item's rotation in the bag when the round fight started.</summary>
public struct BattleEquipmentRotate : IComponentData
{
    public EquipmentRotate Value;

    public BattleEquipmentRotate(EquipmentRotate value) => Value = value;
}

/// <summary>The battle item's own generator; authority and predicting client draw from it alike.</summary>
public struct BattleEquipmentRandom : IComponentData
{
    public PortableRandom Sampler;

    public BattleEquipmentRandom(PortableRandom sampler) => Sampler = sampler;
}

/// <summary>The player's default items were made, or on a client, acknowledged.</summary>
public struct CharacterDefaultEquipmentCreatedTag : ITagComponent;
