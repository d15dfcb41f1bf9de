/*
 * Runs a table of scripts read from an embedded JSON resource, one theory case per row. The theory
 * data carries row names alone, so a case looks its row up in the static dictionary, builds a new
 * evaluator and compares either the described result or the exception message.
 */
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Json;

namespace Bindings.Tests.ReactiveBindings.Scripting;

/// <summary>Every row of the script table, run by an evaluator made as the tutorial hosts make theirs.</summary>
public sealed class ScriptTableTests
{
    public sealed class Row
    {
        public string Name { get; set; } = "";

        public Node Script { get; set; }

        public string? Value { get; set; }

        public string? Error { get; set; }
    }

    private static readonly Dictionary<string, Row> Rows = LoadRows();

    private static Dictionary<string, Row> LoadRows()
    {
        var json = ScriptText.Resource("Bindings.Tests.Scripts");
        JsonExtensions.Parse<Row[]>(json.Replace("\"name\"", "\"Name\"").Replace("\"script\"", "\"Script\"")
            .Replace("\"value\"", "\"Value\"").Replace("\"error\"", "\"Error\""), out var rows);
        // ToDictionary throws on a repeated key, so row names must be unique; a duplicate fails
        // the static initializer and with it the whole class.
        return rows.ToDictionary(r => r.Name);
    }

    public static TheoryData<string> Names => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Row_evaluates_to_its_value_or_fails_with_its_message(string name)
    {
        var row = Rows[name];
        using var evaluator = ScriptText.TutorialEvaluator();
        // A null Error marks a row that must succeed, and then Value holds the expected "type
        // text" form, such as "Integer 3".
        if (row.Error is null)
        {
            Assert.Equal(row.Value, ScriptText.Describe(evaluator.Evaluate(row.Script)));
        }
        else
        {
            var e = Assert.ThrowsAny<Exception>(() => evaluator.Evaluate(row.Script));
            // The exception type is left open and the message is compared by its beginning, so a
            // row may omit a variable ending.
            Assert.StartsWith(row.Error, e.Message, StringComparison.Ordinal);

            // Whatever failed, every frame is gone and the evaluator goes on.
            Assert.Equal(0, evaluator.StackPointer);
            Assert.Equal("Integer 3", ScriptText.Describe(evaluator.Evaluate(ScriptText.Read("""["+", 1, 2]"""))));
        }
    }
}
