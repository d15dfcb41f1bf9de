using Vantor.Context.Model;
using Vantor.Model;

namespace Vantor.Context.Model.Scenario.Satchel;

/// <summary>Presents a newly reached tavern.</summary>
public struct ShowNewTavernScenario : IScenario
{
}

/// <summary>Shows a character's information.</summary>
public struct ShowCharacterInfoScenario : IScenario
{
    public ShowCharacterInfoScenario(CharacterData data)
    {
        Data = data;
    }

    public readonly CharacterData Data;
}

/// <summary>Shows an equipment item's information.</summary>
public struct ShowEquipmentInfoScenario : IScenario
{
    public ShowEquipmentInfoScenario(EquipmentData data)
    {
        Data = data;
    }

    public readonly EquipmentData Data;
}
