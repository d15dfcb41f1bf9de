using Vantor.Definitions;
using Vantor.Model;

namespace Vantor.Context.Model.Scenario;

/// <summary>Shows a new-event popup in that style.</summary>
public struct ShowNewEventPopupScenario : IScenario
{
    public ShowNewEventPopupScenario(StyleId styleId)
    {
        StyleId = styleId;
    }

    public readonly StyleId StyleId;
}
