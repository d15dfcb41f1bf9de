/*
 * Runs the lobby onboarding scripts for single steps on a MetaOnboardingRig and checks what the
 * player would see and what is sent. A test mounts a step, adds the Battle button as the
 * "lobby/battle" anchor where the script needs it, and steps frames so the script reaches its next
 * wait. Scenarios the script starts stay open until the test completes their Done source, and
 * ClickAdvancesTheStep then presses Battle and checks the result. The rig is fresh for each test,
 * but registered text resources belong to the process, so the class joins the onboarding scripts
 * collection.
 */
using Vantor.Meta.Model.Commands;
using global::Vantor.Meta.Model.SatchelModel;
using global::Vantor.Model;
using global::Vantor.Services;
using Playhost;

namespace BattleClient.Tests.Vantor.Services;

/// <summary>The lobby scripts the game ships, each run on the rig with the lobby's Battle as a button anchor.</summary>
[Collection(OnboardingScriptsCollection.Name)]
public sealed class ShippedMetaScriptsTests : IDisposable
{
    private readonly MetaOnboardingRig _rig = new();

    /// <summary>
    /// Registration comes before any mount, as the scripts are read from the content assembly's
    /// text resources.
    /// </summary>
    public ShippedMetaScriptsTests() => TextResources.Register(typeof(global::Vantor.Content.SampleCatalog).Assembly);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_first_battle_frames_Battle_with_the_mentor_and_a_click_advances_the_step()
    {
        _rig.MountOk(OnboardingStep.FirstBattle);
        var (battle, _) = _rig.ButtonAnchor("lobby/battle");
        MetaOnboardingRig.Step(3);

        Assert.Same(_rig.Onboarding.AnchorOf("lobby/battle"), _rig.Onboarding.Overlay!.ActiveAnchor);
        Assert.True(_rig.Onboarding.Overlay.IsFrameShown);
        Assert.Equal("loc_meta_mentor_first_battle", _rig.OverlayString(MetaOnboardingService.HintKey).Value);
        Assert.True(_rig.Onboarding.IsOperationPending);
        // Nothing may be sent while the script still waits for the click; ClickAdvancesTheStep
        // also relies on the command list being empty beforehand.
        Assert.Empty(_rig.Player.Commands);

        ClickAdvancesTheStep(battle);
        Assert.True(_rig.OverlayBoolean(MetaOnboardingService.HideKey).Value);
    }

    [Fact]
    public void New_equipment_shows_the_mentor_then_the_tap_to_continue_popup()
    {
        _rig.MountOk(OnboardingStep.NewTavernEquipment);
        MetaOnboardingRig.Step(3);

        Assert.True(_rig.OverlayBoolean(MetaOnboardingService.ShowDownKey).Value);
        // Assert.Single also proves that only one scenario was started, here with a delay of 1000
        // milliseconds.
        Assert.Equal(1000, Assert.IsType<OnboardingTapToContinueScenario>(Assert.Single(_rig.Scenarios.Runs).Scenario).MillisecondsDelay);
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void The_second_battle_personalizes_then_hints_Battle_softly_and_a_click_on_it_advances_the_step()
    {
        _rig.MountOk(OnboardingStep.SecondBattle);
        var (battle, _) = _rig.ButtonAnchor("lobby/battle");
        MetaOnboardingRig.Step(3);
        var run = Assert.Single(_rig.Scenarios.Runs);
        Assert.IsType<PersonalizationScenario>(run.Scenario);
        // While the personalization scenario is open the script stands still, so Battle must not
        // be hinted yet.
        Assert.Null(_rig.Onboarding.Overlay!.ActiveAnchor);

        // Completing the run stands for the player finishing personalization; the script goes on
        // only in the frames stepped after it.
        run.Done.SetResult();
        MetaOnboardingRig.Step(4);
        Assert.Same(_rig.Onboarding.AnchorOf("lobby/battle"), _rig.Onboarding.Overlay.ActiveAnchor);
        // This step marks Battle without the frame that the first battle shows, which is what
        // makes the hint soft.
        Assert.False(_rig.Onboarding.Overlay.IsFrameShown);
        Assert.Empty(_rig.Player.Commands);

        ClickAdvancesTheStep(battle);
    }

    // A start after the character and the name were given: nothing is asked, but the mentor's word stands on Battle
    // until that battle, so the lobby's start-up popups (a missed track step among them) wait for the next step.
    [Fact]
    public void The_second_battle_holds_the_lobby_back_while_its_word_stands_on_Battle_even_with_nothing_left_to_ask()
    {
        _rig.Personalize();
        _rig.MountOk(OnboardingStep.SecondBattle);
        var (battle, _) = _rig.ButtonAnchor("lobby/battle");
        // Checked before any frame is stepped: the block must hold from the mount on, or start-up
        // popups could slip in ahead of the script.
        Assert.True(_rig.Onboarding.IsUiBlocked);
        MetaOnboardingRig.Step(3);
        // The scenario is started even when the character and name are already given, so it still
        // has to be completed here.
        Assert.Single(_rig.Scenarios.Runs).Done.SetResult();
        MetaOnboardingRig.Step(4);

        Assert.Same(_rig.Onboarding.AnchorOf("lobby/battle"), _rig.Onboarding.Overlay!.ActiveAnchor);
        Assert.Equal("show loc_meta_battle_again_tooltip", Assert.Single(((UiAnchor)_rig.Onboarding.Overlay.ActiveAnchor!).Calls));
        Assert.True(_rig.Onboarding.IsUiBlocked);

        ClickAdvancesTheStep(battle);
        // The click only sends the command to the rig's player; the test moves the step itself,
        // and the block is lifted after that.
        _rig.ChangeStep(OnboardingStep.NewTavernCharacter);
        MetaOnboardingRig.Step(3);
        Assert.False(_rig.Onboarding.IsUiBlocked);
    }

    [Theory]
    [InlineData(OnboardingStep.FirstBattle)]
    [InlineData(OnboardingStep.SecondBattle)]
    public void Battle_of_a_lobby_built_again_after_a_visit_elsewhere_still_advances_the_step(OnboardingStep step)
    {
        _rig.MountOk(step);
        var (left, leftAnchor) = _rig.ButtonAnchor("lobby/battle");
        MetaOnboardingRig.Step(3);
        // Only the second battle opens a scenario before its hint; the first battle is already
        // waiting on Battle here.
        if (step == OnboardingStep.SecondBattle)
        {
            Assert.Single(_rig.Scenarios.Runs).Done.SetResult();
            MetaOnboardingRig.Step(4);
        }

        Assert.True(_rig.Onboarding.IsOperationPending);

        // Another screen replaces the lobby, whose Battle goes with it; back home, a new lobby brings its own Battle.
        _rig.Onboarding.RemoveAnchor("lobby/battle", leftAnchor);
        PlayhostObject.Destroy(left.SceneObject);
        // These frames pass with no Battle anchor at all, so the script has to survive the gap and
        // take up the new button when it appears.
        MetaOnboardingRig.Step(5);
        var (back, _) = _rig.ButtonAnchor("lobby/battle");
        MetaOnboardingRig.Step(3);
        Assert.Same(_rig.Onboarding.AnchorOf("lobby/battle"), _rig.Onboarding.Overlay!.ActiveAnchor);
        Assert.Empty(_rig.Player.Commands);

        ClickAdvancesTheStep(back);
    }

    // Battle's click ends the script's wait: the step is advanced and the hint goes.
    private void ClickAdvancesTheStep(Button battle)
    {
        // Callers must have the script waiting on this very button and no command sent so far,
        // because exactly one command is expected after the click.
        battle.OnClick.Invoke();
        MetaOnboardingRig.Step(3);
        Assert.IsType<GoToNextOnboardingStepCommand>(Assert.Single(_rig.Player.Commands));
        Assert.Null(_rig.Onboarding.Overlay!.ActiveAnchor);
        Assert.Empty(_rig.Errors);
    }
}
