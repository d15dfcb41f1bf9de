using Playhost;
using Vantor.Popups;

namespace Presentation.Tests.Popups;

public sealed class OnboardingPopupsTests : FrameFixture
{
    public override void Dispose()
    {
        Time.TimeScale = 1;
        base.Dispose();
    }

    [Theory]
    // Delay in ms, time scale, frames before the tap (none: no tap): 100 ms are five frames of 20 ms.
    [InlineData(1000, 1f, 3)]
    [InlineData(100, 1f, -1)]
    [InlineData(100, 0f, 20)]
    public void A_tap_or_the_delay_in_game_time_ends_the_popup_and_the_other_wait_with_it(int delay, float scale, int tapAfter)
    {
        Time.TimeScale = scale;
        var view = AccountPopupsTests.View();
        var popup = new OnboardingTapToContinuePopup(delay);
        var show = popup.Show(view, CancellationToken.None);
        Step(tapAfter >= 0 ? tapAfter : 3);
        Assert.False(show.IsCompleted);
        if (tapAfter >= 0)
        {
            AccountPopupsTests.Raise(view, Popup.CloseKey);
        }

        Step(tapAfter >= 0 ? 2 : 5);
        Assert.True(show.IsCompletedSuccessfully);
        // Neither wait is left: the close wait ended too, so the popup closed and released what it held.
        Assert.True(popup.IsClosed);
    }

    [Fact]
    public void Cancelling_the_tutorials_token_ends_the_popup_without_an_error()
    {
        using var cts = new CancellationTokenSource();
        var show = new OnboardingTapToContinuePopup(60_000).Show(AccountPopupsTests.View(), cts.Token);
        Step(2);
        cts.Cancel();
        Step(3);
        Assert.True(show.IsCompletedSuccessfully);
    }
}
