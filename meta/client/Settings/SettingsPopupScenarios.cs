using Vantor.Model;

namespace Vantor.Context.Model.Scenario.Satchel;

/// <summary>Shows the settings popup.</summary>
public struct ShowSettingsPopupScenario : IScenario
{
}
