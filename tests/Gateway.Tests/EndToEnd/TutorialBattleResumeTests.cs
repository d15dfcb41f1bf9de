using Vantor.Gateway.Testing;
using Vantor.Meta.Model.Commands;

namespace Gateway.Tests.EndToEnd;

/// <summary>
/// A tutorial battle step is passed only when its battle ends: the lobby moves the step on at the click on Battle,
/// and a sign-in before the battle's result (the window closed in the battle) finds the player on that step again.
/// </summary>
public sealed class TutorialBattleResumeTests
{
    [Fact]
    public async Task A_battle_step_left_without_a_result_is_the_step_again_at_the_next_sign_in_and_a_result_passes_it()
    {
        await using var peer = await TestPeer.StartAsync();
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        Assert.Equal(1, client.View().Player.Profile.OnboardingStep);

        // Battle pressed, the window closed in the battle: the next start plays the first battle again.
        await client.Exec(new GoToNextOnboardingStepCommand());
        Assert.Equal(2, client.View().Player.Profile.OnboardingStep);
        using (var restarted = await SimulatingClient.SignInAsync(peer, simulation: null, client.Token))
        {
            Assert.Equal(1, restarted.View().Player.Profile.OnboardingStep);

            // Played to its end this time: the step is passed, and stays so at the next start.
            await restarted.Exec(new GoToNextOnboardingStepCommand());
            await restarted.Battle(new SavedBattle(Won: false));
            Assert.Equal(2, restarted.View().Player.Profile.OnboardingStep);
        }

        using var again = await SimulatingClient.SignInAsync(peer, simulation: null, client.Token);
        Assert.Equal(2, again.View().Player.Profile.OnboardingStep);

        // A step that is no battle moves on at once, as before.
        await again.Exec(new GoToNextOnboardingStepCommand());
        using var later = await SimulatingClient.SignInAsync(peer, simulation: null, client.Token);
        Assert.Equal(3, later.View().Player.Profile.OnboardingStep);
    }

    [Fact]
    public async Task A_result_that_comes_after_a_sign_in_in_the_battle_still_passes_the_step()
    {
        await using var peer = await TestPeer.StartAsync();
        using var client = await SimulatingClient.SignInAsync(peer, simulation: null);
        await client.Exec(new GoToNextOnboardingStepCommand());
        // A reconnect signs in again while the battle runs.
        using var reconnected = await SimulatingClient.SignInAsync(peer, simulation: null, client.Token);
        Assert.Equal(1, reconnected.View().Player.Profile.OnboardingStep);

        await reconnected.Battle(new SavedBattle(Won: true));
        Assert.Equal(2, reconnected.View().Player.Profile.OnboardingStep);
    }
}
