/*
 * Runs scripts that would hang or exhaust the interpreter and checks that each is stopped by a
 * limit. After a failure the same process runs an ordinary script, which shows that the shared
 * pool still works. Further tests cover deeply nested text, library functions that must be absent,
 * and reflection through the context object. Scripts are created from a body and the name of their
 * argument, "c", then executed against one shared context.
 */
using Backend.Tests.Support;
using Vantor.Content;
using Veltrix.Common;
using Veltrix.Lua;

namespace Backend.Tests.Veltrix.Lua;

/// <summary>Downloaded scripts that try to hang, exhaust or crash the process, each on the shared pool of this process.</summary>
[Collection(nameof(LuaPoolCollection))]
public class HostileScriptTests
{
    private static readonly TestQuestCounterContext Context = TestQuestContexts.Counter;
    /// <summary>
    /// The health check used after each failure: c.Wins is 3 in the shared context, so any other
    /// answer or an exception points to a damaged pool.
    /// </summary>
    private static readonly LuaScript<TestQuestCounterContext, int> Normal = LuaScript<TestQuestCounterContext, int>.Create("c.Wins", "c");

    /// <summary>
    /// Each entry is a name, a script body and the start of the expected message. Sizes are chosen
    /// to pass a limit: 20 pieces of 100000 characters make 2000000, above 1048576, and "return 1"
    /// with 16384 spaces is 16392 characters, above 16384. Entries ending in "exceeded" leave open
    /// which limit stops the script. The pcall entry shows that a script can't swallow the
    /// instruction limit by catching it.
    /// </summary>
    public static TheoryData<string, string, string> Hostile => new()
    {
        { "endless loop", "while true do\nend", "Lua script exceeded 100000 instructions" },
        { "pcall in a loop", "while true do\n    pcall(function() while true do end end)\nend", "Lua script exceeded 100000 instructions" },
        { "sort comparator", "table.sort({ 3, 1, 2, 5, 4 }, function(a, b) while true do end end)\nreturn 1", "Lua script exceeded 100000 instructions" },
        { "nested sorts", "local function cmp(a, b)\n    table.sort({ 3, 1, 2 }, cmp)\n    return a < b\nend\ntable.sort({ 3, 1, 2 }, cmp)", "Lua script exceeded 262144 bytes of stack" },
        { "recursion", "local function f(n) return f(n + 1) + 1 end\nreturn f(1)", "Lua script exceeded 100000 instructions" },
        { "doubled string", "local s = 'x'\nwhile true do s = s .. s end", "Lua script exceeded 8388608 allocated bytes" },
        { "string.rep", "string.rep('abcdefgh', 1e8)", "Lua script exceeded 1048576 characters in the result of string.rep" },
        { "method rep", "('abcdefgh'):rep(1e8)", "Lua script exceeded 1048576 characters in the result of string.rep" },
        { "table.concat", "local t = {}\nlocal s = string.rep('x', 100000)\nfor i = 1, 20 do t[i] = s end\nreturn table.concat(t)", "Lua script exceeded 1048576 characters in the result of table.concat" },
        { "gsub", "local s = string.rep('x', 100000)\nreturn s:gsub('x', string.rep('y', 100))", "Lua script exceeded 1048576 characters in the result of string.gsub" },
        { "gsub function", "local s = string.rep('x', 100000)\nlocal y = string.rep('y', 100)\nreturn s:gsub('x', function() return y end)", "Lua script exceeded" },
        { "unpack", "return select('#', table.unpack({}, 1, 1e9))", "Lua script exceeded 65536 values from table.unpack" },
        { "growing table", "local t = {}\nlocal i = 0\nwhile true do\n    i = i + 1\n    t[i] = i\nend", "Lua script exceeded" },
        { "coroutines", "for i = 1, 100000 do\n    coroutine.create(function() end)\nend", "Lua script exceeded" },
        { "deep json.parse", "json.parse(string.rep('[', 100000))", "Lua script exceeded 64 levels of nesting in json.parse" },
        { "cyclic json.serialize", "local t = {}\nt.self = t\nreturn json.serialize(t)", "Lua script exceeded json.serialize: a table holds itself" },
        { "deep dynamic.eval", "dynamic.eval(string.rep('(', 20000) .. '1' .. string.rep(')', 20000))", "Lua script exceeded 1024 characters of a dynamic expression" },
        { "long text", "return 1" + new string(' ', 16 * 1024), "Lua script exceeded 16384 characters of script text" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_script_fails_with_the_limit_and_the_pool_answers_the_next_one(string name, string body, string message)
    {
        // Creation stands outside the assertion, so even the text length limit has to surface from
        // Execute.
        var script = LuaScript<TestQuestCounterContext, int>.Create(body, "c");

        var failure = Assert.ThrowsAny<VeltrixException>(() => script.Execute(Context));

        Assert.StartsWith(message, failure.Message, StringComparison.Ordinal);
        Assert.Equal(3, Normal.Execute(Context));
        // The name only labels the case in the test list; this line gives the parameter a use.
        Assert.NotNull(name);
    }

    /// <summary>
    /// Both texts stay below the 16384 character limit, so the compiler really meets the nesting:
    /// the brackets come to 7 + 8185 + 1 + 8185 = 16378 characters, the 2000 nested blocks to
    /// 14010.
    /// </summary>
    public static TheoryData<string> DeepTexts => new()
    {
        { "return " + new string('(', 8185) + "1" + new string(')', 8185) },
        { string.Concat(Enumerable.Repeat("do ", 2000)) + "\n" + string.Concat(Enumerable.Repeat("end ", 2000)) + "\nreturn 1" },
    };

    /// <summary>
    /// A stack overflow can't be caught in .NET and ends the process, so reaching the assertions is
    /// itself part of the proof. Task.Run puts the compile on a pool thread, as the depth available
    /// depends on the thread's stack.
    /// </summary>
    [Theory]
    [MemberData(nameof(DeepTexts))]
    public async Task Deeply_nested_texts_compile_from_a_pool_thread_without_ending_the_process(string body)
    {
        var script = LuaScript<TestQuestCounterContext, int>.Create(body, "c");

        var answer = await Task.Run(() =>
        {
            // Turns either outcome into text: the nested script may compile and return 1 or be
            // rejected as a syntax error, but no other exception is accepted.
            try
            {
                return script.Execute(Context).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (Exception e)
            {
                return e.GetType().Name;
            }
        });

        Assert.Contains(answer, new[] { "1", "SyntaxErrorException" });
        Assert.Equal(3, Normal.Execute(Context));
    }

    /// <summary>
    /// Each name must evaluate to nil inside the script. The dotted cases also need "os" itself to
    /// exist, since indexing a nil value would raise an error instead of giving true.
    /// </summary>
    [Theory]
    [InlineData("load")]
    [InlineData("loadstring")]
    [InlineData("dofile")]
    [InlineData("require")]
    [InlineData("io")]
    [InlineData("os.execute")]
    [InlineData("os.getenv")]
    [InlineData("os.remove")]
    [InlineData("debug")]
    public void Loading_system_and_debugging_functions_are_absent(string name)
    {
        var script = LuaScript<TestQuestCounterContext, bool>.Create("type(" + name + ") == 'nil'", "c");

        Assert.True(script.Execute(Context));
    }

    [Fact]
    public void The_context_type_gives_a_static_view_and_no_reflection()
    {
        var script = LuaScript<TestQuestCounterContext, bool>.Create("local t = c:GetType()\nreturn t.Assembly == nil and t.GetMethods == nil", "c");

        // The script has to throw; returning true or false would both fail the test. The exception
        // type is left open, and the ordinary script must still answer afterwards.
        Assert.ThrowsAny<Exception>(() => script.Execute(Context));
        Assert.Equal(3, Normal.Execute(Context));
    }
}
