using Vantor.Model;

namespace Vantor.Model;

/// <summary>Shows the rate-us popup; with the cheat even when its conditions do not allow it.</summary>
public struct ShowRateUsScenario : IScenario
{
    public bool WithCheat;
}
