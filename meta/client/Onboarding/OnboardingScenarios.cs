using Vantor.Model;

namespace Vantor.Model;

/// <summary>Shows the tap-to-continue popup, closed by a tap or after the delay, whichever comes first.</summary>
public struct OnboardingTapToContinueScenario : IScenario
{
    public OnboardingTapToContinueScenario(int millisecondsDelay)
    {
        MillisecondsDelay = millisecondsDelay;
    }

    public readonly int MillisecondsDelay;
}
