/*
 * Exercises a mounted MetaOnboardingService and checks which script runs, when the UI is blocked,
 * how a pending operation holds back passes and which anchor is framed. A typical test registers a
 * step's JSON script, mounts the service at some step, then calls MetaOnboardingRig.Step, because
 * a script's effects show only once frames have been stepped. Results come back through the rig's
 * captured log lines, the runs its fake scenarios record and the service's own properties. Step is
 * static while the rig belongs to one test, and the shared xUnit collection keeps the classes in
 * it from running in parallel.
 */
using global::Vantor.Meta.Model.SatchelModel;
using global::Vantor.Model;
using global::Vantor.Services;

namespace BattleClient.Tests.Vantor.Services;

/// <summary>The lobby's onboarding service on the fake frame clock: its steps, scripts, run loop, operations and anchors.</summary>
[Collection(OnboardingScriptsCollection.Name)]
public sealed class MetaOnboardingServiceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the rig, its logs and the
    /// pass probe below start fresh and nothing needs resetting between tests.
    /// </summary>
    private readonly MetaOnboardingRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(OnboardingStep.Undefined, false)]
    [InlineData(OnboardingStep.FirstBattle, true)]
    [InlineData(OnboardingStep.NewTavernEquipment, true)]
    // The rig's player has neither a character nor a name yet: the second battle's step asks for them.
    [InlineData(OnboardingStep.SecondBattle, true)]
    [InlineData(OnboardingStep.NewTavernCharacter, false)]
    [InlineData(OnboardingStep.Leaderboard, false)]
    public void The_step_decides_whether_the_ui_is_blocked(OnboardingStep step, bool blocked)
    {
        // No frame is stepped here: the flag must already be right when the mount returns.
        _rig.MountOk(step);

        Assert.Equal(blocked, _rig.Onboarding.IsUiBlocked);
    }

    [Fact]
    public void Undefined_mounts_without_a_sequence_and_FirstBattle_loads_its_script_until_the_step_moves_on()
    {
        // The condition is true on each pass. The leading colon marks a string literal and is not
        // part of its value, and matching by EndsWith tolerates whatever the logger puts before
        // the text.
        _rig.Script(OnboardingStep.FirstBattle, """[{"Repeatable":true,"Condition":["==",1,1],"Action":["log/info",":first"]}]""");
        _rig.MountOk(OnboardingStep.Undefined);
        Assert.Null(_rig.Onboarding.Sequence);

        _rig.ChangeStep(OnboardingStep.FirstBattle);
        // A step change loads its script over frames, so a few are stepped before Sequence is
        // read.
        MetaOnboardingRig.Step(3);
        Assert.NotNull(_rig.Onboarding.Sequence);
        Assert.Contains(_rig.Infos, static l => l.EndsWith("first", StringComparison.Ordinal));
        Assert.True(_rig.Onboarding.IsUiBlocked);

        // A step without a script leaves nothing running.
        _rig.ChangeStep(OnboardingStep.Leaderboard);
        MetaOnboardingRig.Step(3);
        Assert.False(_rig.Onboarding.IsUiBlocked);
        Assert.Null(_rig.Onboarding.Sequence);
    }

    [Fact]
    public void Two_quick_step_changes_keep_only_the_last_script()
    {
        _rig.Script(OnboardingStep.NewTavernEquipment, """[{"Condition":["==",1,1],"Action":["log/info",":equipment-ran"]}]""");
        _rig.Script(OnboardingStep.SecondBattle, """[{"Condition":["==",1,1],"Action":["log/info",":second-ran"]}]""");
        _rig.MountOk(OnboardingStep.FirstBattle);

        // No frame passes between the two changes, so the first reset is overtaken before its
        // script gets a pass. The missing "equipment-ran" proves that, and LastReset must still
        // end as a success, not as cancelled or faulted.
        _rig.ChangeStep(OnboardingStep.NewTavernEquipment);
        _rig.ChangeStep(OnboardingStep.SecondBattle);
        MetaOnboardingRig.Step(4);

        Assert.Equal(OnboardingStep.SecondBattle, _rig.Onboarding.CurrentStep);
        Assert.Contains(_rig.Infos, static l => l.EndsWith("second-ran", StringComparison.Ordinal));
        Assert.DoesNotContain(_rig.Infos, static l => l.EndsWith("equipment-ran", StringComparison.Ordinal));
        Assert.True(_rig.Onboarding.LastReset.IsCompletedSuccessfully);
    }

    [Fact]
    public void An_operation_holds_passes_back_and_its_continuation_runs_before_the_next_pass()
    {
        // The first rule sets the hint and then waits for the button. The second never fires,
        // since 1 is not 2, but its "do" adds one to "count" each time the condition is evaluated,
        // so "count" equals the number of passes.
        _rig.Script(OnboardingStep.FirstBattle, """
            [
              {"Condition":["hint/set-tough",":lobby/battle",":tip"],"Action":["operation/wait-hint-button-click",["log/info",":continued"],["probe/continued"]]},
              {"Comment":"counts the passes","Condition":["do",["set-integer",":count",["increment",["get-integer",":count"]]],["==",1,2]],"Action":[]}
            ]
            """);
        _rig.MountOk(OnboardingStep.FirstBattle);
        var (button, anchor) = _rig.ButtonAnchor("lobby/battle");
        // Defined before any frame is stepped, so that the name exists when the continuation calls
        // it. It records the pass count at that very moment.
        _rig.Onboarding.Evaluator!.Define("probe/continued", (_, _, _) =>
        {
            _passesAtContinuation = Passes();
            return ReactiveBindings.Scripting.Node.Nil;
        }, null);
        MetaOnboardingRig.Step(2);
        Assert.True(_rig.Onboarding.IsOperationPending);
        Assert.Equal(["show tip"], anchor.Calls);
        var passes = Passes();

        // Five frames with the operation pending must leave the count where it was: passes are
        // suspended, not merely without effect.
        MetaOnboardingRig.Step(5);
        Assert.Equal(passes, Passes());

        button.OnClick.Invoke();
        MetaOnboardingRig.Step(4);
        // Had a pass slipped in between the click and the continuation, the probe would have read
        // passes + 1. The next line shows that passes do resume afterwards.
        Assert.Equal(passes, _passesAtContinuation);
        Assert.True(Passes() > passes);
        Assert.False(_rig.Onboarding.IsOperationPending);
    }

    [Fact]
    public void A_second_operation_in_the_same_pass_fails_and_loses_its_continuation()
    {
        // Both conditions hold, so both actions start in one pass. The second scenario is still
        // launched, hence two runs, but only the first operation keeps its continuation.
        _rig.Script(OnboardingStep.SecondBattle, """
            [
              {"Condition":["==",1,1],"Action":["operation/personalization",["log/info",":first-done"]]},
              {"Condition":["==",1,1],"Action":["operation/personalization",["log/info",":second-done"]]}
            ]
            """);
        _rig.MountOk(OnboardingStep.SecondBattle);
        MetaOnboardingRig.Step(2);

        Assert.Contains(_rig.Errors, static l => l.Contains(MetaOnboardingService.TwoOperations, StringComparison.Ordinal));
        Assert.Equal(2, _rig.Scenarios.Runs.Count);
        Assert.All(_rig.Scenarios.Runs, static r => Assert.IsType<PersonalizationScenario>(r.Scenario));
        // The second run finishes first, which gives its continuation every chance to log before
        // the first one's does. The test would fail if the service kept it.
        _rig.Scenarios.Runs[1].Done.SetResult();
        _rig.Scenarios.Runs[0].Done.SetResult();
        MetaOnboardingRig.Step(3);

        Assert.Contains(_rig.Infos, static l => l.EndsWith("first-done", StringComparison.Ordinal));
        Assert.DoesNotContain(_rig.Infos, static l => l.EndsWith("second-done", StringComparison.Ordinal));
    }

    [Fact]
    public void An_operation_needs_a_continuation_before_it_starts()
    {
        _rig.MountOk(OnboardingStep.Undefined);

        // Evaluated directly, so the exception reaches the caller instead of the log. The count
        // excludes the operation's own name, which makes it 0 here, and the check comes before the
        // scenario starts, so no run is recorded.
        var e = Assert.ThrowsAny<Exception>(() => _rig.Evaluate("""["operation/personalization"]"""));

        Assert.Contains("Invalid parameters count. Expected at least 1 but was 0", e.Message, StringComparison.Ordinal);
        Assert.Empty(_rig.Scenarios.Runs);
    }

    [Fact]
    public void A_reset_during_the_button_wait_keeps_the_wait_but_drops_its_continuation()
    {
        _rig.Script(OnboardingStep.FirstBattle, """
            [
              {"Condition":["hint/set-tough",":lobby/battle",":tip"],"Action":["operation/wait-hint-button-click",["log/info",":continued"]]},
              {"Comment":"counts the passes","Condition":["do",["set-integer",":count",["increment",["get-integer",":count"]]],["==",1,2]],"Action":[]}
            ]
            """);
        _rig.MountOk(OnboardingStep.FirstBattle);
        var (button, _) = _rig.ButtonAnchor("lobby/battle");
        MetaOnboardingRig.Step(2);
        Assert.True(_rig.Onboarding.IsOperationPending);

        // The reset clears the framing at once, but the button wait belongs to the service and
        // stays pending. It therefore holds back the new script as well, which the unchanged pass
        // count below shows.
        _rig.Evaluate("""["sequence/reset"]""");
        MetaOnboardingRig.Step(4);
        Assert.True(_rig.Onboarding.IsOperationPending);
        Assert.Null(_rig.Onboarding.Overlay!.ActiveAnchor);
        var passes = Passes();
        MetaOnboardingRig.Step(3);
        Assert.Equal(passes, Passes());

        // The click ends the wait begun by the old script. Its continuation went with that script,
        // so nothing is logged, and only now can the new script make its first pass.
        button.OnClick.Invoke();
        MetaOnboardingRig.Step(4);
        Assert.DoesNotContain(_rig.Infos, static l => l.EndsWith("continued", StringComparison.Ordinal));
        // The new script runs from its first step: the hint is set again and a new wait holds it.
        Assert.Same(_rig.Onboarding.AnchorOf("lobby/battle"), _rig.Onboarding.Overlay!.ActiveAnchor);
        Assert.True(_rig.Onboarding.IsOperationPending);
    }

    [Fact]
    public void A_wait_on_an_anchor_without_a_button_ends_at_once_with_a_warning()
    {
        _rig.MountOk(OnboardingStep.Undefined);
        // This anchor has an image but no button, so no click could ever end a wait on it. The
        // returned task must already be complete, or a script would hang.
        var rect = Playhost.RectTransform.Create("plain", _rig.Onboarding.Overlay!.SceneObject.Transform);
        var image = rect.SceneObject.AddComponent<Playhost.Image>();
        _rig.Onboarding.RegisterAnchor("plain", new UiAnchor(rect, [image]));
        _rig.Onboarding.ShowHint("plain", "tip", isTough: true, null);

        Assert.True(_rig.Onboarding.WaitAnchorActivation(CancellationToken.None).IsCompletedSuccessfully);
        Assert.Contains(_rig.Log.Of(TQ.Logs.Infrastructure.LogLevel.Warning), static l => l.Contains("has no button", StringComparison.Ordinal));
    }

    [Fact]
    public void One_anchor_per_id_and_a_hint_on_the_active_anchor_keeps_its_tooltip()
    {
        _rig.MountOk(OnboardingStep.Undefined);
        var service = _rig.Onboarding;
        // An empty id is refused with null in place of a registration.
        Assert.Null(service.RegisterAnchor("", new UiAnchor(Playhost.RectTransform.Create("x", null), [])));
        var (_, first) = _rig.ButtonAnchor("lobby/battle");
        // ButtonAnchor has already registered this anchor. Registering it again gives the test a
        // handle of its own to dispose later.
        var firstRegistration = service.RegisterAnchor("lobby/battle", first)!;
        Assert.True(service.ShowHint("lobby/battle", "one", isTough: false, null));
        // Returns true although nothing new is shown: the anchor is already active, so the call
        // list keeps its single "show one" and the text "two" is not displayed.
        Assert.True(service.ShowHint("lobby/battle", "two", isTough: false, null));
        Assert.Equal(["show one"], first.Calls);

        // A second anchor under the id replaces the first, whose framing goes; disposing the first's registration keeps the second.
        var (_, second) = _rig.ButtonAnchor("lobby/battle");
        Assert.Null(service.Overlay!.ActiveAnchor);
        firstRegistration.Dispose();
        Assert.Same(second, service.AnchorOf("lobby/battle"));
        // No anchor stands under this id, so ShowHint answers false.
        Assert.False(service.ShowHint("lobby/quit", "none", isTough: false, null));
    }

    [Fact]
    public void A_hint_whose_anchor_leaves_with_its_screen_stands_on_it_again_when_it_comes_back_until_the_script_resets_it()
    {
        _rig.MountOk(OnboardingStep.Undefined);
        var service = _rig.Onboarding;
        var (_, anchor) = _rig.ButtonAnchor("lobby/battle");
        var left = service.RegisterAnchor("lobby/battle", anchor)!;
        // Set through the script, so that the service remembers the hint for the id and can
        // restore it when an anchor registers there again.
        _rig.Evaluate("""["hint/set-tough", ":lobby/battle", ":loc_tip"]""");

        // The lobby's screen goes: its Battle's anchor with it, and the framing. It comes back: so does the framing.
        left.Dispose();
        Assert.Null(service.Overlay!.ActiveAnchor);
        var back = service.RegisterAnchor("lobby/battle", anchor)!;
        Assert.Same(anchor, service.Overlay.ActiveAnchor);
        Assert.True(service.Overlay.IsFrameShown);
        // One entry for each stage: the script's hint, the anchor leaving, and the anchor
        // returning with the same text.
        Assert.Equal(["show loc_tip", "hide", "show loc_tip"], anchor.Calls);

        // Reset by the script, the hint stays gone whatever comes and goes.
        _rig.Evaluate("""["hint/reset"]""");
        back.Dispose();
        service.RegisterAnchor("lobby/battle", anchor);
        Assert.Null(service.Overlay.ActiveAnchor);
    }

    [Fact]
    public void A_failing_pass_is_logged_once_and_the_frames_after_it_run_the_script()
    {
        // While the flag is true the first condition reaches an unknown name and the pass fails
        // before the second rule. Once it is false, 1 equals 1 and the second rule logs. The
        // script's "mentor/hide" must stay the same key as HideKey, through which the test
        // switches it.
        _rig.Script(OnboardingStep.SecondBattle, """
            [
              {"Repeatable":true,"Condition":["if",["get-boolean",":mentor/hide"],["no-such-name",1],["==",1,1]],"Action":[]},
              {"Condition":["not",["get-boolean",":mentor/hide"]],"Action":["log/info",":recovered"]}
            ]
            """);
        _rig.MountOk(OnboardingStep.SecondBattle);
        _rig.OverlayBoolean(MetaOnboardingService.HideKey).Value = true;
        // Five frames are stepped with the flag set, yet only one error line may appear. The loop
        // must also outlive the failure, or "recovered" would not be logged below.
        MetaOnboardingRig.Step(5);
        Assert.Single(_rig.Errors, static l => l.Contains("no-such-name", StringComparison.Ordinal));

        _rig.OverlayBoolean(MetaOnboardingService.HideKey).Value = false;
        MetaOnboardingRig.Step(2);
        Assert.Contains(_rig.Infos, static l => l.EndsWith("recovered", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_overlay_template_fails_the_mount()
    {
        // The task has already faulted when Mount returns, so no frame is needed. Task.Exception
        // is an AggregateException, which is why the template's name is looked for in the inner
        // one.
        var mount = _rig.Mount(OnboardingStep.FirstBattle, overlay: "Tests/NoSuchOverlay");

        Assert.True(mount.IsFaulted);
        Assert.Contains("Tests/NoSuchOverlay", mount.Exception!.InnerException!.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_script_that_does_not_parse_fails_the_mount_or_later_leaves_the_step_without_a_script(bool atMount)
    {
        // The same unreadable text ends in two ways. During the mount the failure reaches the
        // caller through the task; after a later step change it is logged and Sequence is left
        // null.
        _rig.Script(OnboardingStep.NewTavernEquipment, "{ not a list");
        if (atMount)
        {
            Assert.True(_rig.Mount(OnboardingStep.NewTavernEquipment).IsFaulted);
            return;
        }

        _rig.MountOk(OnboardingStep.Undefined);
        _rig.ChangeStep(OnboardingStep.NewTavernEquipment);
        MetaOnboardingRig.Step(3);
        Assert.Null(_rig.Onboarding.Sequence);
        Assert.Contains(_rig.Errors, static l => l.Contains("reset failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_unmount_destroys_the_overlay_and_stops_listening_to_the_player()
    {
        _rig.Script(OnboardingStep.FirstBattle, """[{"Repeatable":true,"Condition":["==",1,1],"Action":["log/info",":tick"]}]""");
        _rig.MountOk(OnboardingStep.FirstBattle);
        // Taken before the unmount, so that the object can be asked afterwards whether it is still
        // alive.
        var overlay = _rig.Onboarding.Overlay!.SceneObject;
        _rig.Unmount();

        Assert.False(Playhost.PlayhostObject.IsAlive(overlay));
        Assert.Equal(OnboardingStep.Undefined, _rig.Onboarding.CurrentStep);
        // The baseline is counted after the unmount, so earlier ticks do not matter and only a
        // later one would fail the test. CurrentStep must also stay Undefined when the player's
        // step moves.
        var ticks = _rig.Infos.Count(static l => l.EndsWith("tick", StringComparison.Ordinal));
        _rig.ChangeStep(OnboardingStep.NewTavernEquipment);
        MetaOnboardingRig.Step(3);
        Assert.Equal(ticks, _rig.Infos.Count(static l => l.EndsWith("tick", StringComparison.Ordinal)));
        Assert.Equal(OnboardingStep.Undefined, _rig.Onboarding.CurrentStep);
    }

    /// <summary>
    /// Starts at -1, which no pass count can equal, so a continuation that never ran cannot satisfy
    /// the comparison.
    /// </summary>
    private int _passesAtContinuation = -1;

    /// <summary>
    /// Reads the overlay property that the scripts' "set-integer" writes, and gives 0 while there
    /// is no overlay view model.
    /// </summary>
    private int Passes() => _rig.Onboarding.OverlayViewModel is { } model
        ? ReactiveBindings.Extensions.ViewModelExtensions.GetInteger(model, Playhost.NameId.Intern("count"), required: true)!.Value
        : 0;
}
