/*
 * Evaluates single script expressions on a mounted MetaOnboardingService and checks the value each
 * yields, the errors it logs and the fake it changes. The constructor mounts at the Undefined
 * step, so expressions run without a step's script in the way, and sets the screen, popup and
 * level that the readings are compared with. Most tests go through the rig's Evaluate and turn the
 * resulting node into text with Text. Frames are stepped only where a script has to load or reset.
 */
using Vantor.Meta.Model.Commands;
using global::Vantor.Definitions;
using global::Vantor.Meta.Model.SatchelModel;
using global::Vantor.Model;
using global::Vantor.Services;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using ReactiveBindings.Scripting;
using TQ.Logs.Infrastructure;

namespace BattleClient.Tests.Vantor.Services;

/// <summary>The names a lobby script can use, each evaluated on a mounted service over the rig's fakes.</summary>
[Collection(OnboardingScriptsCollection.Name)]
public sealed class MetaScriptVocabularyTests : IDisposable
{
    private readonly MetaOnboardingRig _rig = new();

    /// <summary>
    /// The Readings rows depend on these values. With a highest level of 2, for example,
    /// "player/level-reached" is True for 2 and False for 3.
    /// </summary>
    public MetaScriptVocabularyTests()
    {
        _rig.MountOk(OnboardingStep.Undefined);
        _rig.Screens.ActualScreen = ScreenId.Shop;
        _rig.Popups.ActualPopup = PopupId.Rename;
        _rig.Models.HighestReachedLevel = 2;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>An expression and the text of what it yields.</summary>
    public static TheoryData<string, string> Readings => new()
    {
        { """["screen/actual",":shop"]""", "True" },
        { """["screen/actual",":Default"]""", "False" },
        { """["popup/actual",":rename"]""", "True" },
        { """["game_event/selected",":everyday"]""", "True" },
        { """["game_event/selected",":Everyday"]""", "False" },
        { """["show-popup",":Rename"]""", "True" },
        { """["show-popup",":4"]""", "True" },
        { """["show-popup",":rename"]""", "False" },
        { """["show-popup",":Rename,Survey"]""", "False" },
        { """["show-popup",":no-popup"]""", "False" },
        { """["player/level-reached",2]""", "True" },
        { """["player/level-reached",3]""", "False" },
        { """["game_event/unlocked",":everyday"]""", "True" },
        { """["game_event/unlocked",":no-event"]""", "False" },
        { """["collection/has-character",":knight"]""", "True" },
        { """["collection/has-equipment",":oak-shield"]""", "False" },
        { """["increment",41]""", "42" },
        { """["get-integer",":count"]""", "0" },
    };

    /// <summary>
    /// The rows pin down different rules for names. "screen/actual" and "popup/actual" accept
    /// ":shop" and ":rename" for Shop and Rename, whereas "show-popup" and "game_event/selected"
    /// are case-sensitive. "show-popup" also takes the number 4 but refuses a comma-separated pair.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readings))]
    public void Readings_answer_from_the_lobby(string expression, string expected)
    {
        Assert.Equal(expected, Text(_rig.Evaluate(expression)));
        Assert.Empty(_rig.Errors);
        // Holds for the "show-popup" rows too, including those that answer True: evaluating them
        // leaves the count of shown popups at 0.
        Assert.Equal(0, _rig.Popups.Shown);
    }

    /// <summary>
    /// The default follows the type asked for: 0, False or an empty string, and nil for setters and
    /// events. "count" does exist, but as an integer, so asking for it as a string or boolean
    /// misses just as an unknown name does.
    /// </summary>
    [Theory]
    [InlineData("""["catalog/get-integer",":no-such-key"]""", "0", "Unable to find catalog global value 'no-such-key' of type Int32")]
    [InlineData("""["catalog/get-boolean",":no-such-key"]""", "False", "Unable to find catalog global value 'no-such-key' of type Boolean")]
    [InlineData("""["get-string",":count"]""", "", "Property 'count' of type 'String' not found in view model")]
    [InlineData("""["set-boolean",":count",true]""", "nil", "Property 'count' of type 'Boolean' not found in view model")]
    [InlineData("""["dispatch",":no-event"]""", "nil", "Event 'no-event' not found in view model")]
    public void Misses_log_an_error_and_yield_the_default(string expression, string expected, string error)
    {
        Assert.Equal(expected, Text(_rig.Evaluate(expression)));
        Assert.Contains(_rig.Errors, e => e.EndsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_catalog_value_of_the_asked_type_is_read()
    {
        // Any float entry will do. First throws if the catalog holds none, so the test relies on
        // there being at least one.
        var key = _rig.Catalog.GlobalValues.Values.First(static v => v is global::Vantor.Foundation.VariantValue<float>);
        var value = ((global::Vantor.Foundation.VariantValue<float>)key).Value;

        Assert.Equal(value, NodeConverter.ToFloat(_rig.Evaluate("""["catalog/get-float",":""" + key.Id + "\"]")));
        // The same id asked for as an integer is a miss: it yields 0 and logs an error. Exactly
        // one error in total shows that the float reading above logged nothing.
        Assert.Equal("0", Text(_rig.Evaluate("""["catalog/get-integer",":""" + key.Id + "\"]")));
        Assert.Single(_rig.Errors);
    }

    [Fact]
    public void Mentor_hints_follow_their_priority_and_hiding_keeps_the_direction()
    {
        var up = _rig.OverlayBoolean(MetaOnboardingService.ShowUpKey);
        var down = _rig.OverlayBoolean(MetaOnboardingService.ShowDownKey);
        var hide = _rig.OverlayBoolean(MetaOnboardingService.HideKey);
        var hint = _rig.OverlayString(MetaOnboardingService.HintKey);

        // A hint is accepted when its priority is at least the current one. 3 is taken, 2 is
        // refused and changes nothing, and a second 3 replaces the first.
        Assert.Equal("True", Text(_rig.Evaluate("""["mentor-hint/show-up",":loc_a",3]""")));
        Assert.Equal("False", Text(_rig.Evaluate("""["mentor-hint/show-down",":loc_b",2]""")));
        Assert.Equal(("loc_a", true, false, false), (hint.Value, up.Value, down.Value, hide.Value));
        Assert.Equal("True", Text(_rig.Evaluate("""["mentor-hint/show-down",":loc_c",3]""")));
        // Showing "down" does not clear "up", so both flags are now true.
        Assert.Equal(("loc_c", true, true), (hint.Value, up.Value, down.Value));

        _rig.Evaluate("""["mentor-hint/hide"]""");
        // Hiding empties the text, raises the hide flag and puts the priority back to -1, so the
        // next hint at 0 or above is accepted. The direction flags keep their values.
        Assert.Equal(("", true, true, true, -1), (hint.Value, up.Value, down.Value, hide.Value, _rig.Onboarding.MentorHintPriority));
        // A reset keeps the priority: it belongs to the service, not the script.
        _rig.Evaluate("""["mentor-hint/show-up",":loc_d",5]""");
        _rig.Evaluate("""["sequence/reset"]""");
        Assert.Equal(5, _rig.Onboarding.MentorHintPriority);
    }

    [Fact]
    public void Screen_setters_reach_the_current_screens_view_model_and_skip_a_screen_without_one()
    {
        // No current screen is set yet, so the setter has nowhere to write and must pass without
        // an error.
        _rig.Evaluate("""["screen/set-integer",":count",7]""");
        Assert.Empty(_rig.Errors);

        // Kept inactive until the property table and the screen component are in place, so that
        // activation finds the view model already complete.
        var screen = new SceneObject("screen") { IsActive = false };
        var model = screen.AddComponent<ViewModel>();
        model.Table = global::Vantor.Battle.Content.BattleContent.Properties(("count", PropertyType.Integer));
        _rig.Screens.CurrentScreen = screen.AddComponent<FakeScreen>();
        screen.IsActive = true;
        _rig.Evaluate("""["screen/set-integer",":count",7]""");
        // "count" is an integer here, so the string setter finds no match. Unlike the overlay's
        // setters it logs nothing, and the 7 stays.
        _rig.Evaluate("""["screen/set-string",":count",":x"]""");

        Assert.Equal(7, model.GetInteger(NameId.Intern("count"), required: true)!.Value);
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void Overlay_values_events_and_the_cancellation_lock_are_set_from_the_script()
    {
        var fired = 0;
        // Subscribed before the dispatch, so that the counter sees it.
        using var subscription = _rig.Onboarding.OverlayViewModel!.GetEvent(NameId.Intern("go"), required: true)!.Subscribe(() => fired++);

        _rig.Evaluate("""["set-integer",":count",3]""");
        _rig.Evaluate("""["set-float",":ratio",0.5]""");
        _rig.Evaluate("""["dispatch",":go"]""");
        _rig.Evaluate("""["matchmaking/set-cancellation-locked",true]""");

        Assert.Equal("3", Text(_rig.Evaluate("""["get-integer",":count"]""")));
        // 0.5 has an exact float representation, so plain equality is enough.
        Assert.Equal(0.5f, NodeConverter.ToFloat(_rig.Evaluate("""["get-float",":ratio"]""")));
        Assert.Equal(1, fired);
        Assert.True(_rig.Matchmaking.CancellationLocked);
    }

    [Fact]
    public void Going_to_the_next_script_sends_the_command_and_resets_only_when_the_profile_changes()
    {
        _rig.Script(OnboardingStep.FirstBattle, """[{"Condition":["==",1,1],"Action":["log/info",":first"]}]""");
        _rig.ChangeStep(OnboardingStep.FirstBattle);
        MetaOnboardingRig.Step(3);
        // Kept by reference: the two comparisons below ask whether it is the same sequence object,
        // not an equal one.
        var sequence = _rig.Onboarding.Sequence;

        _rig.Evaluate("""["operation/go-to-next-script"]""");
        MetaOnboardingRig.Step(3);
        Assert.IsType<GoToNextOnboardingStepCommand>(Assert.Single(_rig.Player.Commands));
        // The fake player only records the command and its step does not move, so the running
        // sequence must survive. The reset comes from the step change that follows.
        Assert.Same(sequence, _rig.Onboarding.Sequence);

        _rig.ChangeStep(OnboardingStep.NewTavernEquipment);
        MetaOnboardingRig.Step(3);
        Assert.NotSame(sequence, _rig.Onboarding.Sequence);
    }

    [Fact]
    public void Tap_to_continue_starts_its_scenario_without_holding_the_script_and_a_step_event_reaches_the_analytics()
    {
        _rig.Evaluate("""["operation/wait-overlay-click",1500]""");

        var run = Assert.Single(_rig.Scenarios.Runs);
        // The expression's argument arrives unchanged as the scenario's delay. The run has not
        // been completed, and still no operation is pending, so this one does not suspend passes.
        Assert.Equal(1500, Assert.IsType<OnboardingTapToContinueScenario>(run.Scenario).MillisecondsDelay);
        Assert.False(_rig.Onboarding.IsOperationPending);
        Assert.Equal("nil", Text(_rig.Evaluate("""["analytics/tutorial_step",3,":hello",":ok"]""")));
    }

    /// <summary>
    /// Gives nodes a culture-independent text for the expected strings. A null string becomes
    /// empty, and the empty-list case must come before the fallback to read "nil". Floats have no
    /// case of their own, so tests compare them through NodeConverter.ToFloat.
    /// </summary>
    private static string Text(Node node) => node.Type switch
    {
        NodeType.Boolean => NodeConverter.ToBoolean(node).ToString(),
        NodeType.Integer => NodeConverter.ToInteger(node).ToString(System.Globalization.CultureInfo.InvariantCulture),
        NodeType.String => node.Value.String ?? string.Empty,
        NodeType.List when node == Node.Nil => "nil",
        _ => node.ToString(),
    };
}
