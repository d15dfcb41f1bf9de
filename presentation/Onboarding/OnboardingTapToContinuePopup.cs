using Playhost;
using ReactiveBindings;
using TQ.Common.Playhost;
using Vantor.Definitions;

namespace Vantor.Popups;

/// <summary>
/// Holds a tutorial step until the player taps ("popup/close") or the delay has passed in game time, whichever comes
/// first; the other wait is ended with it, so nothing keeps polling after the step.
/// </summary>
public sealed class OnboardingTapToContinuePopup(int delayMilliseconds) : Popup(PopupId.OnboardingTapToContinue), IOnboardingTapToContinuePopup
{
    public int DelayMilliseconds { get; } = delayMilliseconds;

    public override async Task Show(IViewModel viewModel, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(token);
        var tap = WaitForClose(viewModel, either.Token);
        var delay = Delay(either.Token);
        try
        {
            await Task.WhenAny(tap, delay);
        }
        finally
        {
            either.Cancel();
        }

        // Both have ended by the next frame; a failure of either still reaches the caller.
        await Task.WhenAll(tap, delay);
    }

    // Counted in scaled time: while the game stands still only a tap ends the step.
    private async Task Delay(CancellationToken token)
    {
        var elapsed = 0f;
        while (elapsed * 1000 < DelayMilliseconds && !token.IsCancellationRequested)
        {
            await FrameSynchronizationContext.NextFrame();
            elapsed += Time.DeltaTime;
        }
    }
}
