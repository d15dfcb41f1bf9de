/*
 * Checks how a bundle attribute is read as a Lua script: as a constant, as a compiled script, or
 * as a validation error. Each test builds a one-entry or empty bundle and chains
 * ShouldHasAttribute, AsLuaScript and, when the script is to be tried out, WithEvaluation, before
 * GetRequired or GetOptional yields the outcome. Describe turns that outcome into a short text, so
 * one theory can compare all three kinds. The class shares the Lua collection because its sessions
 * and runs draw on the same process-wide interpreter pool.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Lua;
using Veltrix.Validation;

namespace Backend.Tests.Veltrix.Lua;

[Collection(nameof(LuaPoolCollection))]
public class ValidatedLuaScriptTests
{
    private static readonly BundlePath Path = "lua/activate";
    private static readonly IErrorLocation Location = new CustomErrorLocation("LootBoxId=q");

    /// <summary>
    /// The expected text is what Describe returns: "constant True", "run True", "run error", or
    /// "error " followed by the message. True and false in any case, with blanks around them,
    /// become constants. A single blank is not empty, so it compiles and returns nothing, which
    /// reads as false, while empty text counts as missing.
    /// </summary>
    public static TheoryData<string, BundleValue, bool, string> BoolCases => new()
    {
        // name, attribute value, test-run, expected: "=True"/"=False" for a constant, "run:x" for the answer, else the error
        { "upper-case constant", "TRUE", true, "constant True" },
        { "blank-padded constant", "  false ", true, "constant False" },
        { "one blank compiles", " ", true, "run False" },
        { "expression", "c.Level >= 5", true, "run True" },
        { "empty text", "", true, "error Value required" },
        { "number", 5, true, "error Value must be of String, but Int32 provided" },
        { "missing global, tested", "nosuch(c)", true, "error Failed evaluating script: " },
        { "missing global, untested", "nosuch(c)", false, "run error" },
        { "limit while tested", "while true do\nend", true, "error Failed evaluating script: Lua script exceeded 100000 instructions" },
    };

    [Theory]
    [MemberData(nameof(BoolCases))]
    public void A_condition_attribute_reads_as_a_constant_a_script_or_an_error(string name, BundleValue value, bool tested, string expected)
    {
        var bundle = new ReadonlyBundle(new Dictionary<BundlePath, BundleValue> { [Path] = value }, copyOnWrite: false);
        // Only tested rows take a session. With WithEvaluation the script is run while being read,
        // so nosuch(c) turns into a validation error; without it the same text is accepted and
        // fails only when Describe executes it.
        using var session = tested ? LuaScriptSession.Get() : default;
        var step = bundle.ShouldHasAttribute(Path, Location).AsLuaScript<TestQuestLifecycleContext, bool>("c");
        if (tested)
            step = step.WithEvaluation(session, TestQuestContexts.Lifecycle);

        var read = step.GetRequired();

        Assert.Equal(expected, Describe(read, TestQuestContexts.Lifecycle));
        // The name merely labels the row in the test output; this line gives the parameter a use.
        Assert.NotNull(name);
    }

    [Fact]
    public void An_integer_script_holding_true_is_compiled_and_gives_one()
    {
        var bundle = new ReadonlyBundle(new Dictionary<BundlePath, BundleValue> { ["counter/source"] = "true" }, copyOnWrite: false);

        // The shortcut for constants applies to bool scripts. Asked for an int, the text "true" is
        // compiled like other Lua, and its boolean result converts to 1.
        var script = bundle.ShouldHasAttribute("counter/source", Location).AsLuaScript<TestQuestCounterContext, int>("c").GetRequired().Value;

        Assert.IsType<LuaScript<TestQuestCounterContext, int>>(script);
        Assert.Equal(1, script.Execute(TestQuestContexts.Counter));
    }

    [Fact]
    public void An_absent_attribute_is_optional_but_not_required()
    {
        var step = ReadonlyBundle.Empty.ShouldHasAttribute(Path, Location).AsLuaScript<TestQuestLifecycleContext, bool>("c");

        // Absence is a valid, empty result for GetOptional, while GetRequired reports it with the
        // same message as empty text.
        Assert.True(step.GetOptional().Value.IsEmpty);
        Assert.Equal("error Value required", Describe(step.GetRequired(), TestQuestContexts.Lifecycle));
    }

    [Fact]
    public void The_factory_names_the_context_c_and_runs_on_a_held_session()
    {
        var script = new LuaScriptFactory().Create<TestQuestCounterContext, int>("c.Wins + c.Losses");
        using var session = LuaScriptSession.Get();

        Assert.Equal("c", script.ScriptContextVariableName);
        // Running on a held session and running without one must agree: 3 wins + 1 loss = 4.
        Assert.Equal(4, script.Execute(session, TestQuestContexts.Counter));
        Assert.Equal(4, script.Execute(TestQuestContexts.Counter));
    }

    /// <summary>
    /// Turns a read attribute into comparable text, and on failure also checks that there is
    /// exactly one error and that it carries the attribute path and the location given to the
    /// bundle.
    /// </summary>
    private static string Describe<TContext>(Validated<ILuaScript<TContext, bool>> read, TContext context)
    {
        if (read.IsFail)
        {
            var error = Assert.Single(read.Errors);
            Assert.Equal("lua/activate", error.PropertyName);
            Assert.Equal("LootBoxId=q", error.Location.ToString());
            // The interpreter's own wording after the prefix is cut off so that rows do not depend
            // on it. The limit message is kept whole, because its instruction count is part of
            // what is tested.
            return "error " + (error.ErrorMessage.StartsWith("Failed evaluating script: ", StringComparison.Ordinal)
                && !error.ErrorMessage.Contains("Lua script exceeded", StringComparison.Ordinal)
                    ? "Failed evaluating script: "
                    : error.ErrorMessage);
        }

        // Constants are recognised before anything is executed. Their raw script is the normalised
        // word, so "TRUE" comes back as "True", and they have no context variable.
        if (read.Value is ConstantBoolScript<TContext> constant)
        {
            Assert.Equal(string.Empty, constant.ScriptContextVariableName);
            return "constant " + constant.RawScript;
        }

        try
        {
            return "run " + read.Value.Execute(context);
        }
        catch (MoonSharp.Interpreter.InterpreterException)
        {
            return "run error";
        }
    }
}
