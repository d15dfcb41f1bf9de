/*
 * Runs OnboardingSequence over small JSON step lists and reads the result from a list that the
 * script's log calls fill. NewEvaluator supplies a fresh evaluator, the variable "x" that
 * conditions test, and that list. Most tests set x and call Run once per pass; others cover parse
 * errors, failures inside a condition, the failure log and the delay form, which needs host frames
 * to advance time.
 */
using System.Text.Json;
using global::Vantor.Onboarding;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Extensions;

namespace BattleClient.Tests.Vantor.Battle.Onboarding;

/// <summary>Step lists against pass traces: each pass sets "x" to the next input, then runs; "log/info" records.</summary>
public sealed class OnboardingSequenceTests
{
    /// <summary>
    /// In the expected text a bar separates passes and a comma separates entries within one pass.
    /// "a|||" is therefore four passes where only the first logged: the step is not repeatable, so
    /// the true pass after the false one stays silent.
    /// </summary>
    public static TheoryData<string, int[], string> Traces => new()
    {
        // Fires once while the condition stays true, repeatable or not.
        { """[{"Condition":["==","x",1],"Action":["log/info",":a"]}]""", [1, 1, 0, 1], "a|||" },
        { """[{"Repeatable":true,"Condition":["==","x",1],"Action":["log/info",":a"]}]""", [1, 1, 1], "a||" },
        // Re-armed by a false pass, fired again on the next true one.
        { """[{"Repeatable":true,"Condition":["==","x",1],"Action":["log/info",":a"]}]""", [1, 0, 1, 1, 0, 1], "a||a|||a" },
        // An earlier step's action feeds a later one in the same pass; the other order waits one pass.
        { """[{"Condition":["==","x",1],"Action":[["set","step",2],["log/info",":a"]]},{"Condition":["==","step",2],"Action":["log/info",":b"]}]""", [1, 0], "a,b|" },
        { """[{"Condition":["==","step",2],"Action":["log/info",":b"]},{"Condition":["==","x",1],"Action":[["set","step",2],["log/info",":a"]]}]""", [1, 0], "a|b" },
        { """[]""", [1, 1], "|" },
    };

    [Theory]
    [MemberData(nameof(Traces))]
    public void Passes_fire_steps_as_listed(string script, int[] inputs, string expected)
    {
        var (evaluator, x, log) = NewEvaluator();
        using var disposing = evaluator;
        var sequence = new OnboardingSequence(script);
        var passes = new List<string>();
        foreach (var input in inputs)
        {
            x.Value = input;
            // The list is shared by all passes, so it is emptied to leave only this pass's
            // entries.
            log.Clear();
            sequence.Run(evaluator);
            passes.Add(string.Join(',', log));
        }

        Assert.Equal(expected, string.Join('|', passes));
    }

    /// <summary>
    /// A step with no Condition fails with the same message as one whose condition evaluates to a
    /// list.
    /// </summary>
    [Theory]
    [InlineData("""[{"Condition":["list"],"Action":[]}]""", "Invalid cast from List to bool")]
    [InlineData("""[{"Action":["log/info",":a"]}]""", "Invalid cast from List to bool")]
    [InlineData("""[{"Condition":[":text"],"Action":[]}]""", "Invalid cast from String to bool")]
    [InlineData("""[{"Condition":["no-such-name", 1],"Action":[]}]""", "Evaluation of undefined atom 'no-such-name'")]
    public void A_failing_condition_ends_the_pass_at_its_step_and_keeps_the_flags(string failing, string message)
    {
        var (evaluator, x, log) = NewEvaluator();
        using var disposing = evaluator;
        // The slice strips the outer brackets so the failing step can be joined to a second one
        // whose condition holds. If the pass went on after the failure, "later" would be logged
        // and step 1 marked done.
        var sequence = new OnboardingSequence("[" + failing[1..^1] + """,{"Condition":["==","x",1],"Action":["log/info",":later"]}]""");
        x.Value = 1;

        var e = Assert.Throws<OnboardingStepException>(() => sequence.Run(evaluator));

        Assert.Equal(0, e.StepIndex);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Empty(log);
        Assert.False(sequence.IsDone(1));
    }

    /// <summary>
    /// The exception may be a JsonException, wrap one, or be an InvalidOperationException,
    /// depending on where the parse stops.
    /// </summary>
    [Theory]
    [InlineData("""[{"Condition":[null],"Action":[]}]""", "Unexpected token type")]
    [InlineData("""[{"Condition":[{"a":1}],"Action":[]}]""", "Unexpected token type")]
    [InlineData("""[{"Condition":true,"Action":[]}]""", "")]
    [InlineData("""{"Condition":[],"Action":[]}""", "")]
    [InlineData("""[{"Condition":[]""", "")]
    public void A_malformed_list_fails_the_parse(string script, string message)
    {
        var e = Assert.ThrowsAny<Exception>(() => new OnboardingSequence(script));
        Assert.True(e is JsonException || e.InnerException is JsonException || e is InvalidOperationException, e.GetType().Name);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Step_reads_the_counter_and_a_condition_may_call_a_function()
    {
        var (evaluator, _, log) = NewEvaluator();
        using var disposing = evaluator;
        var calls = 0;
        // False on the first two calls and true on the third. In that pass the counter becomes 2
        // and the next step logs it; the fourth pass no longer evaluates the finished step's
        // condition, so calls stays at 3.
        evaluator.DefineFunction<string, bool>("ready?", _ => ++calls >= 3);
        var sequence = new OnboardingSequence("""
            [{"Condition":["ready?",":id"],"Action":["set","step",2]},
             {"Condition":["==","step",2],"Action":["log/info",["str","step"]]}]
            """);
        for (var i = 0; i < 4; i++)
        {
            sequence.Run(evaluator);
        }

        Assert.Equal(3, calls);
        Assert.Equal(["2"], log);
    }

    [Fact]
    public void A_failing_pass_is_logged_once_until_a_pass_gets_through()
    {
        var (evaluator, x, log) = NewEvaluator();
        using var disposing = evaluator;
        var errors = new List<string>();
        var failures = new global::Vantor.Battle.Onboarding.OnboardingFailureLog(errors.Add);
        // With x at 1 the condition hits an undefined name and throws; with x at 0 it is plain
        // false. For 1, 1, 1, 0, 1 the first failure is reported, the next two are muted, the
        // clean pass re-arms the log and the last failure is reported again.
        var sequence = new OnboardingSequence("""[{"Repeatable":true,"Condition":["if",["==","x",1],["no-such-name",1],false],"Action":[]}]""");

        foreach (var input in new[] { 1, 1, 1, 0, 1 })
        {
            x.Value = input;
            failures.Run(sequence, evaluator);
        }

        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Step 0 failed: Evaluation of undefined atom 'no-such-name'", e, StringComparison.Ordinal));
        Assert.Empty(log);
    }

    [Theory]
    [InlineData(false, 1.9f, "")]
    [InlineData(false, 2.1f, "later")]
    [InlineData(true, 2.1f, "")]
    public void Delay_runs_its_forms_after_that_much_game_time_unless_the_evaluator_is_gone(bool dispose, float wait, string expected)
    {
        using var host = new Playhost.HeadlessHost();
        TQ.Common.Playhost.FrameSynchronizationContext.Install();
        var (evaluator, _, log) = NewEvaluator();
        // The log call sits inside the two second delay, while the second delay has no forms to
        // run. Run returns before either elapses, so the list is still empty right after it.
        var sequence = new OnboardingSequence("""
            [{"Condition":["==",1,1],"Action":["do",["delay",2,["log/info",":later"]],["delay",1]]}]
            """);
        sequence.Run(evaluator);
        Assert.Empty(log);
        if (dispose)
        {
            evaluator.Dispose();
        }

        // Frames of 0.05 seconds add up to just under or just over the delay. In the third case
        // the time does pass, but the disposed evaluator must keep the pending form from running.
        for (var t = 0f; t < wait; t += 0.05f)
        {
            Playhost.HostFrame.Run(0.05f);
        }

        Assert.Equal(expected, string.Join(',', log));
        // In the disposed case this is a second Dispose on the same evaluator.
        evaluator.Dispose();
    }

    /// <summary>
    /// One list receives all three output callbacks, so an empty list means that none of them was
    /// written to. x starts at 0, which keeps conditions on x == 1 false until a test sets it.
    /// </summary>
    private static (Evaluator Evaluator, IVariable<int> X, List<string> Log) NewEvaluator()
    {
        var log = new List<string>();
        var evaluator = OnboardingEvaluator.Create(log.Add, log.Add, log.Add, out _);
        var x = evaluator.DefineMutable("x", 0);
        return (evaluator, x, log);
    }
}
