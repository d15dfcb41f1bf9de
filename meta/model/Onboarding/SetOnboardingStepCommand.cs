using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Sets the onboarding step by its number.</summary>
public sealed class SetOnboardingStepCommand : ICheatCommand
{
    public int StepId;
}
