using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands;

/// <summary>Grants the reward of the current onboarding step.</summary>
public sealed class GrantOnboardingStepRewardCommand : ICommand;
