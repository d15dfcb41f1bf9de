using Veltrix.Sandbox;

namespace Vantor.Meta.Model.Commands.Cheats;

/// <summary>Sets the onboarding step by its name.</summary>
public sealed class CheatSetOnboardingStep : ICheatCommand
{
    public string? Step;
}
