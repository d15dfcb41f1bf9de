namespace Vantor.Model;

/// <summary>The lobby tutorial's personalization: the player names themselves and picks a character; done when it closes.</summary>
public sealed class PersonalizationScenario : IScenario
{
}

/// <summary>
/// The lobby tutorial's tap-to-continue: a popup that takes taps only after the delay and, once closed, advances the
/// onboarding step.
/// </summary>
public sealed class TapToContinueScenario(int delayMilliseconds) : IScenario
{
    public int DelayMilliseconds { get; } = delayMilliseconds;
}
