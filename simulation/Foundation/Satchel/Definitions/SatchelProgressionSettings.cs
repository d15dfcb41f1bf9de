/*
 * Holds the level caps of characters and equipment and pairs each with the single rank, so a
 * character cap of 30 gives a maximum grade of rank 1, level 30.
 */
using Vantor.Foundation.Components;

namespace Vantor.Foundation.Satchel.Definitions;

public readonly record struct SatchelProgressionSettings
{
    public const int MaxRank = 1;

    public SatchelProgressionSettings(int characterMaxLevel, int equipmentMaxLevel)
    {
        CharacterMaxLevel = characterMaxLevel;
        EquipmentMaxLevel = equipmentMaxLevel;
    }

    public int CharacterMaxLevel { get; init; }

    public int EquipmentMaxLevel { get; init; }

    public Grade CharacterMaxGrade => new(MaxRank, CharacterMaxLevel);

    public Grade EquipmentMaxGrade => new(MaxRank, EquipmentMaxLevel);
}
