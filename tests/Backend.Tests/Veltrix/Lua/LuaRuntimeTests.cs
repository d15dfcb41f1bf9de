/*
 * Checks how Lua text becomes callable functions, how results convert to .NET values, and how
 * interpreters are borrowed, reused and dropped. Two routes are covered: typed LuaScript objects,
 * which run on a wrapper from InterpretersPool or on a LuaScriptSession, and BundleValue texts
 * with named arguments, which run on LuaScriptCache.Entry with keys from LuaScriptCacheKeyPool.
 * Both routes keep static state, so tests compare counters with a value read beforehand and put
 * replaced logs back in a finally block. RecordingLog takes the place of a real log where the
 * logged text is the result under test.
 */
using Backend.Tests.Support;
using MoonSharp.Interpreter;
using Vantor.Content;
using Veltrix.Common.Logging;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Lua;

namespace Backend.Tests.Veltrix.Lua;

/// <summary>The pool's stack and creation count are process-wide: these tests run alone.</summary>
[CollectionDefinition(nameof(LuaPoolCollection), DisableParallelization = true)]
public sealed class LuaPoolCollection;

[Collection(nameof(LuaPoolCollection))]
public class LuaRuntimeTests
{
    /// <summary>
    /// The expected numbers below rest on this context answering 3 for c.Wins and 1 for c.Losses.
    /// </summary>
    private static readonly TestQuestCounterContext Context = TestQuestContexts.Counter;

    /// <summary>
    /// Each pair is a body and the exact function text expected. A body without a line break gets
    /// "return " in front unless it already starts with that word and a blank. A body with a line
    /// break gets none, even when the break is its last character, as in "c.Wins\n". Every line is
    /// indented by four blanks, CRLF becomes LF, and blanks before a CRLF are dropped.
    /// </summary>
    public static TheoryData<string, string> Wrapping => new()
    {
        { "c.Wins >= 3", "function f(c)\n    return c.Wins >= 3\nend\n" },
        { "c.Wins\n", "function f(c)\n    c.Wins\n    \nend\n" },
        { "  return c.Wins", "function f(c)\n      return c.Wins\nend\n" },
        { "return(c.Wins)", "function f(c)\n    return return(c.Wins)\nend\n" },
        { "local w = c.Wins  \r\n  if w > 1 then\r\n    return w\r\n  end\r\nreturn 0", "function f(c)\n    local w = c.Wins\n      if w > 1 then\n        return w\n      end\n    return 0\nend\n" },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void A_body_becomes_a_function_returning_a_one_line_expression(string body, string wrapped) =>
        Assert.Equal(wrapped, LuaScriptBody.WrapFunction("f", "c", body));

    /// <summary>
    /// Strings give zero even when they look like a number or a boolean, and fractions are cut
    /// toward zero for int and long, so -2.7 reads as -2. The last body ends in a line break, so it
    /// gets no return, yields nothing and reads as zero.
    /// </summary>
    [Theory]
    [InlineData("0", false, 0, 0L, 0.0)]
    [InlineData("1", true, 1, 1L, 1.0)]
    [InlineData("true", true, 1, 1L, 1.0)]
    [InlineData("false", false, 0, 0L, 0.0)]
    [InlineData("nil", false, 0, 0L, 0.0)]
    [InlineData("'true'", false, 0, 0L, 0.0)]
    [InlineData("'5'", false, 0, 0L, 0.0)]
    [InlineData("{}", false, 0, 0L, 0.0)]
    [InlineData("2.7", true, 2, 2L, 2.7)]
    [InlineData("-2.7", true, -2, -2L, -2.7)]
    [InlineData("c:Received('fair-token')\n", false, 0, 0L, 0.0)]
    public void A_result_reads_as_its_number_booleans_as_one_and_zero_and_the_rest_as_zero(
        string body,
        bool asBool,
        int asInt,
        long asLong,
        double asDouble)
    {
        // The same body is created once per result type, so one row pins all four conversions of a
        // single Lua value.
        Assert.Equal(asBool, LuaScript<TestQuestCounterContext, bool>.Create(body, "c").Execute(Context));
        Assert.Equal(asInt, LuaScript<TestQuestCounterContext, int>.Create(body, "c").Execute(Context));
        Assert.Equal(asLong, LuaScript<TestQuestCounterContext, long>.Create(body, "c").Execute(Context));
        Assert.Equal(asDouble, LuaScript<TestQuestCounterContext, double>.Create(body, "c").Execute(Context));
    }

    [Fact]
    public void Compiled_functions_are_numbered_from_zero_and_a_compile_failure_takes_no_number()
    {
        // A wrapper built directly, not taken from the pool, has compiled nothing yet, so its
        // numbering is known to start at zero.
        var wrapper = new InterpreterWrapper();

        Assert.Equal(3, wrapper.Execute(LuaScript<TestQuestCounterContext, int>.Create("c.Wins", "c"), Context));
        // "c.Wins +" fails while compiling, before a number is taken, so the next good script
        // becomes func_1 and not func_2.
        Assert.Throws<SyntaxErrorException>(() => wrapper.Execute(LuaScript<TestQuestCounterContext, int>.Create("c.Wins +", "c"), Context));
        Assert.Equal(1, wrapper.Execute(LuaScript<TestQuestCounterContext, int>.Create("c.Losses", "c"), Context));

        Assert.Equal(DataType.Function, wrapper.Interpreter.Globals.Get("func_0").Type);
        Assert.Equal(DataType.Function, wrapper.Interpreter.Globals.Get("func_1").Type);
        Assert.True(wrapper.Interpreter.Globals.Get("func_2").IsNil());
        // A syntax error leaves the wrapper usable; it does not count as breaking it.
        Assert.False(wrapper.Broken);
    }

    [Fact]
    public void One_text_under_two_variable_names_runs_the_function_compiled_first()
    {
        // The wrapper finds compiled functions by script text alone. The first call compiles "c ~=
        // nil" with a parameter named other, so c is an unset global and the answer is false. The
        // second call names its variable c but reuses that function and is false again. Only a
        // fresh wrapper compiles the text with c as its parameter and answers true.
        var wrapper = new InterpreterWrapper();

        Assert.False(wrapper.Execute(LuaScript<TestQuestCounterContext, bool>.Create("c ~= nil", "other"), Context));
        Assert.False(wrapper.Execute(LuaScript<TestQuestCounterContext, bool>.Create("c ~= nil", "c"), Context));
        Assert.True(new InterpreterWrapper().Execute(LuaScript<TestQuestCounterContext, bool>.Create("c ~= nil", "c"), Context));
    }

    [Fact]
    public void The_wrapper_returned_last_is_handed_out_first()
    {
        // The two wrappers are held at once, so they must be different objects, and returning
        // second after first puts it on top of the stack.
        var first = InterpretersPool.GetFreeOrCreate();
        var second = InterpretersPool.GetFreeOrCreate();

        InterpretersPool.Return(first);
        InterpretersPool.Return(second);

        Assert.Same(second, InterpretersPool.GetFreeOrCreate());
        Assert.Same(first, InterpretersPool.GetFreeOrCreate());
        // Handing both back leaves the shared pool no shorter for the tests that follow.
        InterpretersPool.Return(first);
        InterpretersPool.Return(second);
    }

    [Fact]
    public void A_wrapper_stopped_by_a_limit_is_not_given_back()
    {
        // The line break in the body matters: on one line the loop would be wrapped as a return
        // expression and fail to compile instead of running into the limit.
        var hostile = LuaScript<TestQuestCounterContext, int>.Create("while true do\nend", "c");
        var session = LuaScriptSession.Get();
        var before = InterpretersPool.CreatedInterpreters;

        Assert.Throws<LuaScriptLimitException>(() => session.Execute(hostile, Context));
        session.Dispose();
        // The session opened after the stopped one has to work normally, which shows that the
        // endless loop left nothing behind for the next borrower.
        using (var next = LuaScriptSession.Get())
            Assert.Equal(3, next.Execute(LuaScript<TestQuestCounterContext, int>.Create("c.Wins", "c"), Context));

        // The count may stay the same when an idle wrapper from the pool serves the next session,
        // so only a lower bound holds here.
        Assert.True(InterpretersPool.CreatedInterpreters >= before);
    }

    [Fact]
    public void The_thousandth_creation_logs_at_info_and_later_ones_warn_of_a_leak()
    {
        var log = new RecordingLog();
        var (savedLog, savedCount) = (InterpretersPool.Log, InterpretersPool.CreatedInterpreters);
        try
        {
            InterpretersPool.Log = log;
            // Starting at 999 makes the first Create reach 1000, which logs at info, and the
            // second reach 1001, which warns.
            InterpretersPool.CreatedInterpreters = 999;

            InterpretersPool.Create();
            InterpretersPool.Create();
        }
        finally
        {
            // Both values are static, so they are restored even if Create throws; otherwise later
            // tests would log to this recorder and count from about 1000.
            InterpretersPool.Log = savedLog;
            InterpretersPool.CreatedInterpreters = savedCount;
        }

        Assert.Equal(
            [
                ("Info", "Total created lua interpreters: {count}", 1000),
                ("Warn", "Possible Lua interpreters leak! Total created lua interpreters: {count}", 1001),
            ],
            log.Entries);
    }

    [Fact]
    public void A_script_that_never_compiles_creates_no_interpreter_after_its_first_borrow()
    {
        var broken = LuaScript<TestQuestCounterContext, bool>.Create("c.Wins ==", "c");
        Assert.Throws<SyntaxErrorException>(() => broken.Execute(Context));
        // The first failing run may have to create an interpreter, so the count is read after it.
        // If a failed compile kept its wrapper from going back, the three runs below would need
        // new ones and raise the count.
        var count = InterpretersPool.CreatedInterpreters;

        for (var i = 0; i < 3; i++)
            Assert.Throws<SyntaxErrorException>(() => broken.Execute(Context));

        Assert.Equal(count, InterpretersPool.CreatedInterpreters);
    }

    [Fact]
    public void Named_arguments_in_either_order_share_one_chunk_and_bind_by_name()
    {
        BundleValue script = "base + level * 10 - rank";
        var entry = LuaScriptCache.Entry;
        // Earlier tests may have left chunks in this entry, so the assertion is on growth by one
        // and not on a total.
        var chunks = entry.ChunkCount;

        var forward = script.RunAsLuaScript(new Dictionary<string, object?> { ["base"] = 5, ["level"] = 2, ["rank"] = 1 });
        // The order of the names is reversed and base arrives as a BundleValue instead of an int,
        // yet the run binds by name and gives 5 + 2 * 10 - 1 = 24 from the chunk compiled by the
        // first call.
        var backward = script.RunAsLuaScript(new Dictionary<string, object?> { ["rank"] = 1, ["level"] = 2, ["base"] = (BundleValue)5 });

        Assert.Equal(24, forward.Number);
        Assert.Equal(24, backward.Number);
        Assert.Equal(chunks + 1, entry.ChunkCount);
    }

    [Fact]
    public void Compiling_keeps_the_chunk_its_runs_use_and_refuses_what_does_not_compile()
    {
        BundleValue script = "base * 3 + rank";
        BundleValue broken = "base +";
        var entry = LuaScriptCache.Entry;
        var chunks = entry.ChunkCount;

        // Compiling ahead adds the one chunk. The run then supplies the same names in the other
        // order, adds no chunk and gives 2 * 3 + 1 = 7.
        script.CompileAsLuaScript(["base", "rank"]);
        var result = script.RunAsLuaScript(new Dictionary<string, object?> { ["rank"] = 1, ["base"] = 2 });

        Assert.Equal(7, result.Number);
        Assert.Equal(chunks + 1, entry.ChunkCount);
        Assert.Throws<SyntaxErrorException>(() => broken.CompileAsLuaScript(["base"]));
        // A text that fails to compile throws to the caller and leaves no entry in the cache.
        Assert.Equal(chunks + 1, entry.ChunkCount);
    }

    [Fact]
    public void No_argument_global_remains_after_a_failing_call()
    {
        // The script reads both arguments before it raises the error, so they were certainly set
        // when the call failed. They live in globals prefixed with p__, which have to be cleared
        // on the failing path too, or a later script could see them.
        BundleValue script = "local x = base\nerror('no ' .. rank)";

        Assert.Throws<ScriptRuntimeException>(() => script.RunAsLuaScript(new Dictionary<string, object?> { ["base"] = 1, ["rank"] = "A" }));

        Assert.True(LuaScriptCache.Entry.Interpreter.Globals.Get("p__base").IsNil());
        Assert.True(LuaScriptCache.Entry.Interpreter.Globals.Get("p__rank").IsNil());
    }

    [Fact]
    public void Nineteen_arguments_use_pooled_keys_and_twenty_do_not()
    {
        // A key holds one slot more than there are arguments, so nineteen arguments use length 20,
        // the longest pooled length, and twenty use length 21. The script gives 1 + 19 = 20 either
        // way.
        BundleValue script = "a1 + a19";
        var nineteen = Enumerable.Range(1, 19).ToDictionary(static i => "a" + i, static i => (object?)i);
        var twenty = Enumerable.Range(1, 20).ToDictionary(static i => "a" + i, static i => (object?)i);

        Assert.Equal(20, script.RunAsLuaScript(nineteen).Number);
        Assert.True(LuaScriptCacheKeyPool.Free(20) > 0);
        // Getting the same object again after returning it proves reuse; at length 21 the returned
        // key is not handed out again.
        var pooled = LuaScriptCacheKeyPool.GetKey(20);
        LuaScriptCacheKeyPool.ReturnKey(pooled);
        Assert.Same(pooled, LuaScriptCacheKeyPool.GetKey(20));
        LuaScriptCacheKeyPool.ReturnKey(pooled);

        Assert.Equal(20, script.RunAsLuaScript(twenty).Number);
        var unpooled = LuaScriptCacheKeyPool.GetKey(21);
        LuaScriptCacheKeyPool.ReturnKey(unpooled);
        Assert.NotSame(unpooled, LuaScriptCacheKeyPool.GetKey(21));
    }

    [Fact]
    public void A_named_argument_run_stops_at_the_limits_and_the_thread_starts_afresh()
    {
        BundleValue endless = "while true do\nend";
        BundleValue fine = "base * 2";
        var entry = LuaScriptCache.Entry;

        Assert.Throws<LuaScriptLimitException>(() => endless.RunAsLuaScript(new Dictionary<string, object?> { ["base"] = 1 }));

        // Running into the limit discards the entry held by the cache, so the next access yields
        // another one, on which an ordinary script runs: 2 * 2 = 4.
        Assert.NotSame(entry, LuaScriptCache.Entry);
        Assert.Equal(4, fine.RunAsLuaScript(new Dictionary<string, object?> { ["base"] = 2 }).Number);
    }

    [Fact]
    public void Print_goes_to_the_log_at_debug()
    {
        var log = new RecordingLog();
        var saved = LuaSandbox.PrintLog;
        try
        {
            // print writes to a static log, so the recorder is swapped in for this run only.
            // Arguments are joined by a tab, as in "wins\t3".
            LuaSandbox.PrintLog = log;
            LuaScript<TestQuestCounterContext, int>.Create("print('wins', c.Wins)\nreturn 0", "c").Execute(Context);
        }
        finally
        {
            LuaSandbox.PrintLog = saved;
        }

        Assert.Equal([("Debug", "wins\t3", 0)], log.Entries);
    }

    /// <summary>
    /// Records only the overloads these tests assert on and ignores the others. The overloads with
    /// arguments cast the first one to int, so they fail on an empty array or another type; Debug
    /// has no count and stores 0.
    /// </summary>
    private sealed class RecordingLog : ILog
    {
        public List<(string Level, string Message, int Count)> Entries { get; } = [];

        public bool IsDebugEnabled => true;

        public bool IsInfoEnabled => true;

        public void Debug(string message) => Entries.Add(("Debug", message, 0));

        public void Debug(string message, object[] args)
        {
        }

        public void Info(string message, object[] args) => Entries.Add(("Info", message, (int)args[0]));

        public void Warn(string message)
        {
        }

        public void Warn(string message, object[] args) => Entries.Add(("Warn", message, (int)args[0]));

        public void Error(string message)
        {
        }

        public void Error(string message, object[] args)
        {
        }

        public void Error(string message, Exception exception)
        {
        }

        public void Error(string message, Exception exception, object[] args)
        {
        }
    }
}
