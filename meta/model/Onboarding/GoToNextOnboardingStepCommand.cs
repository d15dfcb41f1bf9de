using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands;

/// <summary>Advances the onboarding step.</summary>
public sealed class GoToNextOnboardingStepCommand : ICommand;
