/*
 * Checks the evaluator as a host uses it: registering definitions, running scripts against them,
 * and getting values and errors back. Run reads a script from its JSON form and evaluates it.
 * Definitions made at top level last until the evaluator is disposed, while those made inside a
 * running call belong to that call's frame and go with it. Tests that provoke an error often look
 * at StackPointer or run another script afterwards, because a failed evaluation must leave the
 * evaluator usable.
 */
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Extensions;
using ReactiveBindings.Utils;

namespace Bindings.Tests.ReactiveBindings.Scripting;

public sealed class EvaluatorTests
{
    private static Node Run(Evaluator evaluator, string json) => evaluator.Evaluate(ScriptText.Read(json));

    [Fact]
    public void Later_definitions_shadow_earlier_ones_and_all_are_disposed_last_first()
    {
        var disposed = new List<string>();
        // Not in a using statement, because the test disposes the evaluator itself and then
        // inspects the result.
        var evaluator = new Evaluator(EvaluationSettings.DefaultEmpty);
        foreach (var value in new[] { "first", "second" })
        {
            evaluator.AddDefinition("name", new Definition
            {
                UserData = value,
                OnGet = (_, _, data) => Node.CreateString((string)data!),
                OnDispose = data => disposed.Add((string)data!),
            });
        }

        Assert.Equal("second", evaluator.Evaluate(Node.CreateAtom("name")).Value.String);
        evaluator.Dispose();
        // The second Dispose must not call OnDispose again; the list compared below would
        // otherwise hold more than two entries.
        evaluator.Dispose();
        Assert.Equal(["second", "first"], disposed);
        Assert.True(evaluator.CancellationToken.IsCancellationRequested);
        Assert.Throws<ObjectDisposedException>(() => evaluator.Evaluate(Node.CreateAtom("name")));
    }

    [Fact]
    public void Definition_without_getter_is_undefined_and_host_shadowing_applies_to_later_scripts()
    {
        using var evaluator = ScriptText.TutorialEvaluator();
        evaluator.AddDefinition("ghost", new Definition());
        // Without OnGet the definition counts as undefined, and an undefined atom without
        // arguments evaluates to its own name as text.
        Assert.Equal("ghost", evaluator.Evaluate(Node.CreateAtom("ghost")).Value.String);
        Assert.False(evaluator.Settings.ExposedCoreModules.HasFlag(CoreModules.Async));

        // Shadows the built-in "+" for scripts run from here on. The leading colon in ":a" marks a
        // text literal, so the host function gets "a" and "b" and joins them.
        evaluator.DefineFunction<string, string, string>("+", (a, b) => a + b);
        Assert.Equal("ab", Run(evaluator, """["+", ":a", ":b"]""").Value.String);
    }

    [Fact]
    public void Definitions_made_by_a_running_call_vanish_with_its_frame()
    {
        using var evaluator = ScriptText.TutorialEvaluator();
        evaluator.Define("make", (e, _, _) =>
        {
            // Defined while "make" is running, so it lands in the frame of that call and is
            // readable only until the call returns.
            e.Define("temp", (_, _, _) => Node.CreateInteger(1), null);
            return e.Evaluate(Node.CreateAtom("temp"));
        }, null);

        Assert.Equal(1, Run(evaluator, """["make"]""").Value.Integer);
        // The frame is gone, so the name is undefined again and reads as text instead of the
        // integer 1.
        Assert.Equal(NodeType.String, Run(evaluator, """["temp"]""").Type);
        Assert.False(evaluator.TryGetDefinition("temp", out _));
        // GetDefinition throws where TryGetDefinition returns false. The stack in the message is
        // empty because nothing is being evaluated.
        Assert.Equal("Variable 'temp' not found\nEvaluation stack: []",
            Assert.Throws<EvaluationException>(() => evaluator.GetDefinition("temp")).Message);
    }

    [Fact]
    public void Host_failures_pass_unchanged_and_leave_the_depth_as_it_was()
    {
        using var evaluator = ScriptText.TutorialEvaluator();
        // An exception type of the host's own kind shows by its arrival that the evaluator does
        // not wrap it in an EvaluationException.
        evaluator.Define("explode", (_, _, _) => throw new InvalidTimeZoneException("host"), null);
        var e = Assert.Throws<InvalidTimeZoneException>(() => Run(evaluator, """["do", ["let", ["x", 1], ["explode"]]]"""));
        Assert.Equal("host", e.Message);
        // The error crossed the frames of "do", "let" and "explode"; all must be unwound, and the
        // x bound by "let" must go with them.
        Assert.Equal(0, evaluator.StackPointer);
        Assert.False(evaluator.TryGetDefinition("x", out _));
    }

    [Fact]
    public void Failing_cleanup_is_reported_after_every_definition_was_disposed()
    {
        using var evaluator = ScriptText.TutorialEvaluator();
        var disposed = 0;
        // Leaves two definitions in the call's frame, one whose cleanup counts and one whose
        // cleanup throws. The call itself succeeds, so the error comes from leaving the frame.
        evaluator.Define("scope", (e, _, _) =>
        {
            e.AddDefinition("a", new Definition { OnDispose = _ => disposed++ });
            e.AddDefinition("b", new Definition { OnDispose = _ => throw new InvalidOperationException("b") });
            return Node.Nil;
        }, null);

        var error = Assert.Throws<EvaluationException>(() => Run(evaluator, """["scope"]"""));
        Assert.StartsWith("Frame definitions cleanup exception\nEvaluation stack: [", error.Message);
        // Cleanup errors are collected in an AggregateException, which becomes the inner
        // exception. The count of 1 below shows that the failing cleanup did not keep the other
        // from running.
        Assert.Equal("b", Assert.IsType<AggregateException>(error.InnerException).InnerExceptions.Single().Message);
        Assert.Equal(1, disposed);
        Assert.Equal(0, evaluator.StackPointer);
    }

    [Theory]
    [InlineData(2, 3, 4, "Invalid parameters count. Expected from 2 to 3 but was 4")]
    [InlineData(2, 3, 1, "Invalid parameters count. Expected from 2 to 3 but was 1")]
    public void Range_count_check(int min, int max, int actual, string message)
    {
        using var evaluator = new Evaluator(EvaluationSettings.DefaultEmpty);
        Assert.StartsWith(message, Assert.Throws<EvaluationException>(() => evaluator.ExpectArgsCount(min, max, actual)).Message);
        // Both bounds of the count check are inclusive, so the minimum itself passes.
        evaluator.ExpectArgsCount(min, max, min);
        // This range is half open: in [0, 3) the index 2 passes and 3 is refused.
        evaluator.ExpectRange(0, 3, 2);
        Assert.StartsWith("Index out of range. Expected range [0, 3) but was 3",
            Assert.Throws<EvaluationException>(() => evaluator.ExpectRange(0, 3, 3)).Message);
    }

    [Fact]
    public void Variables_go_back_to_their_pool_with_their_frame()
    {
        using var evaluator = ScriptText.TutorialEvaluator();
        IVariable<int>? first = null;
        IVariable<int>? second = null;
        evaluator.Define("scope", (e, _, data) =>
        {
            var variable = e.DefineMutable("v", (int)data!);
            // The first run fills one local and the second run the other. Getting the same
            // instance twice shows that the variable returned to the pool when the first frame
            // ended.
            if (first is null)
            {
                first = variable;
            }
            else
            {
                second = variable;
            }

            return e.Evaluate(Node.CreateAtom("v"));
        }, 5);

        Run(evaluator, """["scope"]""");
        Run(evaluator, """["scope"]""");
        Assert.Same(first, second);

        // Defined outside any call, so it stays available to the scripts that follow. Setting 2.7
        // cuts it to 2 because the variable holds an int.
        var held = evaluator.DefineMutable("held", 1);
        Run(evaluator, """["set", "held", 2.7]""");
        Assert.Equal(2, held.Value);
        // The host writes through the object it kept, and the next script reads the new value.
        held.Value = 9;
        Assert.Equal(9, Run(evaluator, """["held"]""").Value.Integer);
        Assert.StartsWith("Invalid parameters count. Expected 0 but was 1",
            Assert.Throws<EvaluationException>(() => Run(evaluator, """["held", 1]""")).Message);

        // Readonly binds scripts only: "set" fails, yet the host may still assign through the
        // returned variable, and scripts then read 2.5.
        var fixedValue = evaluator.DefineReadonly("fixed", 1.5f);
        Assert.StartsWith("Variable is readonly 'fixed'",
            Assert.Throws<EvaluationException>(() => Run(evaluator, """["set", "fixed", 1]""")).Message);
        fixedValue.Value = 2.5f;
        Assert.Equal(2.5f, Run(evaluator, """["fixed"]""").Value.Float);

        // The second item is an unevaluated call (+ 1 1). Reading element 1, counted from zero,
        // gives 2, so the expression is evaluated and not handed out as it stands.
        evaluator.DefineList("items", new[] { Node.CreateInteger(1), Node.CreateExpression("+", new[] { Node.CreateInteger(1), Node.CreateInteger(1) }) });
        Assert.Equal(2, Run(evaluator, """["element", 1, "items"]""").Value.Integer);
        Assert.StartsWith("Variable is readonly 'items'",
            Assert.Throws<EvaluationException>(() => Run(evaluator, """["set", "items", 1]""")).Message);
    }

    [Fact]
    public void Host_callables_check_counts_before_evaluating_and_convert_in_order()
    {
        using var evaluator = ScriptText.TutorialEvaluator();
        var evaluated = new List<string>();
        // Records each argument as a trace of evaluation, which shows whether the arguments of a
        // refused call were touched.
        evaluator.DefineFunction<string, int>("seen", s =>
        {
            evaluated.Add(s);
            return evaluated.Count;
        });
        var calls = new List<string>();
        evaluator.DefineFunction<string, int, bool>("check", (s, n) =>
        {
            calls.Add($"{s}{n}");
            return n > 1;
        });
        evaluator.DefineAction<string, int, bool, int>("four", (a, b, c, d) => calls.Add($"{a}{b}{c}{d}"));
        evaluator.DefineAction("zero", () => calls.Add("zero"));

        // Three arguments for two parameters. The count is checked first, so neither "seen" call
        // runs and the record stays empty.
        var e = Assert.Throws<EvaluationException>(() => Run(evaluator, """["check", ["seen", ":a"], 1, ["seen", ":b"]]"""));
        Assert.StartsWith("Invalid parameters count. Expected 2 but was 3\nEvaluation stack: [:global]", e.Message);
        Assert.Empty(evaluated);

        // 2.9 is cut to 2 for the int parameter, giving the entry "x2" and true because 2 > 1. In
        // the next call 0 becomes False for the bool parameter, and the action yields a list since
        // it has no result.
        Assert.True(Run(evaluator, """["check", ":x", 2.9]""").Value.Boolean);
        Assert.Equal(NodeType.List, Run(evaluator, """["four", ":a", 1, 0, 2]""").Type);
        Run(evaluator, """["zero"]""");
        Assert.Equal(["x2", "a1False2", "zero"], calls);

        // ":2" is the text "2", and texts are not parsed into numbers.
        var cast = Assert.Throws<EvaluationException>(() => Run(evaluator, """["check", ":x", ":2"]"""));
        Assert.StartsWith("Invalid cast from String to int\nEvaluation stack: [:global]", cast.Message);
        // An unsupported type, here the double result, is refused when the function is defined,
        // before any script can call it.
        Assert.Throws<ConversionException>(() => evaluator.DefineFunction<int, double>("bad", i => i));
    }

    [Fact]
    public void Limits_refuse_runaway_scripts_and_leave_the_evaluator_usable()
    {
        using var evaluator = ScriptText.TutorialEvaluator();
        // Wraps the number 1 in 200 nested arrays. The JSON reader refuses that depth, so such a
        // script never reaches the evaluator.
        var nested = string.Concat(Enumerable.Repeat("""["do", """, 200)) + "1" + new string(']', 200);
        // An ordinary loop that ends by itself stays within the limits: d climbs from 0 to 10, and
        // any positive result is mapped to 1.
        Assert.Equal(1, Run(evaluator, """["let", ["d", 0], ["while", ["<", "d", 10], ["set", "d", ["+", "d", 1]]], "d"]""").Value.Integer > 0 ? 1 : 0);
        Assert.Throws<System.Text.Json.JsonException>(() => ScriptText.Read(nested));

        // Each call evaluates its own name again, so a script one level deep nests without end.
        // The depth limit stops it with an ordinary exception, where exhausting the thread's stack
        // would end the process.
        evaluator.Define("recurse", (e, tail, _) => e.Evaluate(Node.CreateAtom("recurse")), null);
        var deep = Assert.Throws<EvaluationException>(() => Run(evaluator, """["recurse"]"""));
        Assert.StartsWith("Evaluation too deep: more than 256 nested evaluations", deep.Message);
        Assert.Equal(0, evaluator.StackPointer);

        // The condition never becomes true, so only the step budget ends the loop. The sum below
        // works because the next evaluation starts with a fresh budget.
        var budget = Assert.Throws<EvaluationException>(() => Run(evaluator, """["until", 0, 1]"""));
        Assert.StartsWith("Evaluation budget exceeded", budget.Message);
        Assert.Equal(3, Run(evaluator, """["+", 1, 2]""").Value.Integer);
    }

    /// <summary>
    /// The results would be 2147483648, 10000000000 and 2147483648, each above the largest int,
    /// 2147483647. The last negates the smallest int, which has no positive counterpart.
    /// </summary>
    [Theory]
    [InlineData("""["+", 2147483647, 1]""")]
    [InlineData("""["*", 100000, 100000]""")]
    [InlineData("""["-", -2147483648]""")]
    public void Integer_overflow_is_an_evaluation_error(string script)
    {
        using var evaluator = ScriptText.TutorialEvaluator();
        var error = Assert.Throws<EvaluationException>(() => Run(evaluator, script));
        Assert.StartsWith("Arithmetic operation resulted in an overflow: the integer result of ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a label, an endless script and the most rounds it may manage: the 1,000,000
    /// steps of the budget divided by the least cost of a round, plus one because the tick comes
    /// before the costly step. For the reversal that is 1,000,000 / 16,384 = 61, so at most 62. If
    /// such a step cost only one, the loops would tick far more often.
    /// </summary>
    public static TheoryData<string, string, int> CostlySteps => new()
    {
        // A 16 KB text reversed over and over: each reversal pays for every character it copies.
        { "reversal", $"""["while", "#true", ["do", ["tick"], ["-", ":{new string('a', 16 * 1024)}"]]]""", (1_000_000 / (16 * 1024)) + 1 },

        // A 16 KB name read over and over: each look-up pays for the characters it hashes and compares.
        { "long atom name", $"""["do", ["def", "{new string('a', 16 * 1024)}", 1], ["while", "#true", ["do", ["tick"], "{new string('a', 16 * 1024)}"]]]""", (1_000_000 / (16 * 1024 / Evaluator.AtomCharactersPerStep)) + 1 },

        // A list of 1,000 items compared with itself: each comparison pays for every item.
        { "list comparison", $"""["do", ["def", "L", ["list", {string.Join(", ", Enumerable.Repeat(1, 1000))}]], ["while", "#true", ["do", ["tick"], ["==", "L", "L"]]]]""", (1_000_000 / 1000) + 1 },

        // The text of that list, written anew each time.
        { "list text", $"""["do", ["def", "L", ["list", {string.Join(", ", Enumerable.Repeat(1, 1000))}]], ["while", "#true", ["do", ["tick"], ["str", "L"]]]]""", (1_000_000 / 2000) + 1 },
    };

    [Theory]
    [MemberData(nameof(CostlySteps))]
    public void Steps_that_copy_or_compare_much_pay_for_it_and_stop_within_the_budget(string name, string script, int most)
    {
        // The name only labels the row in the test results.
        Assert.NotNull(name);
        using var evaluator = ScriptText.TutorialEvaluator();
        var ticks = 0;
        evaluator.DefineAction("tick", () => ticks++);

        var error = Assert.Throws<EvaluationException>(() => Run(evaluator, script));

        Assert.StartsWith("Evaluation budget exceeded: more than 1000000 steps", error.Message, StringComparison.Ordinal);
        // At least one tick shows that the loop was reached and that the setup in front of it did
        // not use up the budget.
        Assert.InRange(ticks, 1, most);
        Assert.Equal(3, Run(evaluator, """["+", 1, 2]""").Value.Integer);
    }
}
