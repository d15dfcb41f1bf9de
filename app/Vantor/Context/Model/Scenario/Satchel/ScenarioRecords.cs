/*
 * Requests for lobby screens, told apart by their type alone. The character and equipment requests
 * also carry the collection record to show, set once in the constructor; the others hold no data.
 */
using Vantor.Context.Definitions.Friends;
using Vantor.Context.Model;
using Vantor.Definitions;
using Vantor.Definitions.Squads;
using Vantor.Meta.Model;
using Vantor.Meta.Model.Catalog;
using Vantor.Model;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Leaderboards;
using Veltrix.Domain.Model.Players;
using Veltrix.Domain.Model.Squads;
using Veltrix.Sandbox;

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

    /// <summary>
    /// A default request skips both constructors, so Merges is null here; GetVisualState still
    /// answers "not-unlocked" for step 1 and "not-discovered" for step 2.
    /// </summary>
    public readonly EquipmentData Data;
}

/// <summary>Shows the settings popup.</summary>
public struct ShowSettingsPopupScenario : IScenario
{
}
