using Vantor.Model;

namespace Vantor.Context.Model.Scenario;

/// <summary>Grants the current onboarding step's reward and shows it.</summary>
public struct GetOnboardingStepRewardScenario : IScenario
{
}
