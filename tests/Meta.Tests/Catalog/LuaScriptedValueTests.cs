/*
 * Checks how LuaScriptedValue turns a base number and a Grade into a float by running a Lua
 * script, and how the rounding helper that scripts call as customMath behaves. The tests cover the
 * computed result, its reuse for a grade already read, and the error raised when a script fails.
 * Each test builds its own value, so no kept number passes from one to another.
 */
using Vantor.Foundation.Components;
using Vantor.Meta.Model.Catalog;

namespace Meta.Tests.Catalog;

public sealed class LuaScriptedValueTests
{
    /// <summary>
    /// The quotient is rounded, then multiplied back: 25 / 10 = 2.5 goes to the even 2 and gives
    /// 20, while 3.5 goes to the even 4 and gives 40. A factor of 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(25f, 10, 20)]
    [InlineData(35f, 10, 40)]
    [InlineData(26f, 10, 30)]
    [InlineData(7f, 0, 0)]
    public void Round_gives_the_nearest_multiple_with_halves_to_even(float value, int factor, int expected) =>
        Assert.Equal(expected, new CustomMathContext().Round(value, factor));

    [Fact]
    public void A_one_line_script_gives_the_same_value_on_every_thread()
    {
        var value = new LuaScriptedValue("base * (1 + 0.1 * level)");
        var grade = new Grade(rank: 1, level: 2);

        var here = value.Evaluate(10f, grade);
        var there = 0f;
        var thread = new Thread(() => there = value.Evaluate(10f, grade));
        thread.Start();
        // Join has to come before there is read; without it the assertion could see the initial 0.
        thread.Join();

        Assert.Equal((12f, 12f), (here, there));
    }

    [Fact]
    public void A_grade_read_again_gives_its_number_without_running_the_script_and_others_get_their_own()
    {
        var value = new LuaScriptedValue("base + 1.5 * (level - 1)");
        var three = new Grade(rank: 1, level: 3);
        Assert.Equal(13f, value.Evaluate(10f, three));

        // The call above has already run the script, and the counter covers this thread alone, so
        // the difference is the cost of the second read.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = value.Evaluate(10f, three);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A run of the interpreter allocates kilobytes; a kept number nothing.
        Assert.Equal((13f, 0L), (again, allocated));
        // A kept number belongs to base and grade together: level 4 gives 10 + 1.5 * 3 = 14.5, and
        // base 20 at level 3 gives 20 + 3 = 23.
        Assert.Equal((14.5f, 23f), (value.Evaluate(10f, new Grade(rank: 1, level: 4)), value.Evaluate(20f, three)));
    }

    [Theory]
    [InlineData("return base + rank", 11f)]
    [InlineData("local x = base * 2\nreturn x + level", 22f)]
    [InlineData("customMath.Round(base * 2.5, 10)", 20f)]
    public void Scripts_see_their_named_parameters_and_the_math_helper(string script, float expected) =>
        Assert.Equal(expected, new LuaScriptedValue(script).Evaluate(10f, new Grade(rank: 1, level: 2)));

    [Theory]
    [InlineData("'ten'", "string")]
    [InlineData("nosuch.field + 1", "failed")]
    public void A_script_that_fails_or_gives_no_number_fails_evaluation_naming_it(string script, string said)
    {
        var value = new LuaScriptedValue(script);
        var error = Assert.Throws<InvalidOperationException>(() => value.Evaluate(1f, Grade.Default));

        Assert.Contains("'" + script + "'", error.Message, StringComparison.Ordinal);
        Assert.Contains(said, error.Message, StringComparison.Ordinal);
        // A failure is not kept as a number: the next read fails the same way.
        Assert.Equal(error.Message, Assert.Throws<InvalidOperationException>(() => value.Evaluate(1f, Grade.Default)).Message);
    }

    [Fact]
    public void A_long_failing_script_is_named_by_its_first_200_characters()
    {
        // The 15-character prefix, 60 terms and 59 separators make 432 characters, well past the
        // 200 that the message keeps.
        var script = "nosuch.field + " + string.Join(" + ", Enumerable.Repeat("base", 60));

        var error = Assert.Throws<InvalidOperationException>(() => new LuaScriptedValue(script).Evaluate(1f, Grade.Default));

        Assert.Contains("'" + script[..200] + "'", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(script, error.Message, StringComparison.Ordinal);
    }
}
