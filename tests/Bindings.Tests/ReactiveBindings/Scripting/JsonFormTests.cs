/*
 * Checks how JSON arrays become script nodes, and which JSON is refused. Small scripts go through
 * ScriptText.Read; the tests that need a surrounding document parse an object with script members,
 * as a host's data would have them. The last test joins the pieces: it parses a tutorial resource
 * and runs the conditions and actions of its steps against definitions supplied by the host.
 */
using System.Text.Json;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Extensions;
using ReactiveBindings.Scripting.Json;

namespace Bindings.Tests.ReactiveBindings.Scripting;

public sealed class JsonFormTests
{
    private sealed class Holder
    {
        public Node Script { get; set; }

        /// <summary>
        /// Stands after the script in the JSON, so it gets its value only if the converter stopped
        /// at exactly the right token.
        /// </summary>
        public int After { get; set; }
    }

    [Fact]
    public void Call_shape_is_read_as_written()
    {
        var node = ScriptText.Read("""["if", ["==", "x", 1], ":yes", ":no"]""");
        // A plain string in first place names the call and the other elements become its tail. A
        // nested array is a call of its own, and a leading colon marks a text, which loses the
        // colon.
        Assert.Equal(("if", 3), (node.Value.String, node.Tail.Length));
        Assert.Equal("Atom (== x 1)", ScriptText.Describe(node.Tail[0]));
        Assert.Equal(("yes", NodeType.String), (node.Tail[1].Value.String, node.Tail[1].Type));
        // An array that doesn't start with a name is read as a "do" over all its elements.
        Assert.Equal("Atom (do 1 2)", ScriptText.Describe(ScriptText.Read("[1, 2]")));
        Assert.Equal(Node.Nil, ScriptText.Read("[]"));
        // A colon alone is the empty text, not an atom without a name.
        Assert.Equal("String ", ScriptText.Describe(ScriptText.Read("""["do", ":"]""").Tail[0]));
    }

    [Fact]
    public void Empty_array_at_the_end_leaves_the_rest_of_the_document_intact()
    {
        // The inner array closes right before the outer one. Reading one bracket too many or too
        // few would lose the second tail item or the After member.
        JsonExtensions.Parse<Holder>("""{ "Script": ["list", 5, []], "After": 7 }""", out var holder);
        Assert.Equal(7, holder.After);
        Assert.Equal(2, holder.Script.Tail.Length);
        Assert.Equal(Node.Nil, holder.Script.Tail[1]);
    }

    /// <summary>
    /// The number in the last row is 2 to the power of 64, one more than the largest unsigned
    /// 64-bit value.
    /// </summary>
    [Theory]
    [InlineData("""{ "Script": ["list", null] }""", "Unexpected token type Null")]
    [InlineData("""{ "Script": ["list", {"a": 1}] }""", "Unexpected token type StartObject")]
    [InlineData("""{ "Script": ["do", 18446744073709551616] }""", "Integer literal 18446744073709551616 is outside the 64-bit range")]
    public void Disallowed_elements_are_json_errors_naming_them(string json, string message)
    {
        var e = Assert.Throws<JsonException>(() => JsonExtensions.Parse<Holder>(json, out _));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first three rows are valid JSON whose member is not an array; null is refused as well,
    /// not read as an empty script. The last row is broken JSON, since its array is never closed.
    /// </summary>
    [Theory]
    [InlineData("""{ "Script": "#true" }""")]
    [InlineData("""{ "Script": 5 }""")]
    [InlineData("""{ "Script": null }""")]
    [InlineData("""{ "Script": ["do", 1 }""")]
    public void Script_members_that_are_no_arrays_are_refused(string json)
    {
        Assert.ThrowsAny<JsonException>(() => JsonExtensions.Parse<Holder>(json, out _));
    }

    [Fact]
    public void Scripts_nested_beyond_the_reader_depth_are_refused()
    {
        // The brackets are balanced, so the depth of 70 is the only reason to refuse this text.
        var deep = string.Concat(Enumerable.Repeat("[\"do\", ", 70)) + "1" + new string(']', 70);
        Assert.ThrowsAny<JsonException>(() => ScriptText.Read(deep));
        Assert.Throws<NotImplementedException>(() => JsonSerializer.Serialize(Node.True, new JsonSerializerOptions { Converters = { JsonExtensions.Converter } }));
    }

    private sealed class Tutorial
    {
        public string Id { get; set; } = "";

        public Step[] Steps { get; set; } = [];
    }

    private sealed class Step
    {
        public string Name { get; set; } = "";

        public Node Condition { get; set; }

        public Node Action { get; set; }
    }

    [Fact]
    public void Tutorial_steps_run_their_conditions_and_actions_against_host_definitions()
    {
        var json = ScriptText.Resource("Bindings.Tests.Tutorial");
        JsonExtensions.Parse<Tutorial>(json, out var tutorial);
        Assert.Equal(("first-battle", 3), (tutorial.Id, tutorial.Steps.Length));

        using var evaluator = ScriptText.TutorialEvaluator();
        var log = new List<string>();
        // Scripts can read gold but not set it, while the host changes it below through the
        // variable it keeps.
        var gold = evaluator.DefineReadonly("gold", 0);
        var step = evaluator.DefineMutable("step", 0);
        var placed = evaluator.DefineReadonly("placed", false);
        evaluator.DefineAction<string>("log", log.Add);
        evaluator.DefineAction<string, int>("highlight", (what, times) => log.Add($"highlight {what} x{times}"));

        var ran = new List<string>();
        // Runs the first step whose condition holds and then returns, so a call runs at most one
        // step and the order of the steps decides between several that are ready.
        void Frame()
        {
            foreach (var s in tutorial.Steps)
            {
                if (NodeConverter.ToBoolean(evaluator.Evaluate(s.Condition)))
                {
                    ran.Add(s.Name);
                    evaluator.Evaluate(s.Action);
                    return;
                }
            }
        }

        Frame();
        gold.Value = 3;
        Frame();
        Frame();
        Frame();
        // Four calls ran three steps, so one of them found no condition that held.
        Assert.Equal(["buy", "place", "fight"], ran);
        Assert.Equal(["buy an item", "highlight bag x2", "[hero, 3]"], log);
        Assert.Equal(2, step.Value);
        Assert.False(placed.Value);
    }
}
