/*
 * Turns JSON into script nodes, renders nodes as comparable text and builds the evaluator that
 * script tests run on. Describe puts the type of the outermost node first, then Text recurses
 * through the tails without repeating types.
 */
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Json;

namespace Bindings.Tests.ReactiveBindings.Scripting;

internal static class ScriptText
{
    public static string Resource(string name)
    {
        // An unknown name yields a null stream, which the StreamReader constructor rejects with an
        // exception.
        using var stream = typeof(ScriptText).Assembly.GetManifestResourceStream(name)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>A script from its JSON form.</summary>
    public static Node Read(string json)
    {
        JsonExtensions.Parse<Node>(json, out var node);
        return node;
    }

    /// <summary>The type and the text of a node; lists in brackets, calls in parentheses.</summary>
    public static string Describe(Node node) => $"{node.Type} {Text(node)}";

    /// <summary>
    /// A tail of 1, 2 prints as [1, 2] in a list and as (f 1 2) under an atom f; an atom with an
    /// empty tail falls to ToString.
    /// </summary>
    private static string Text(Node node) => node.Type switch
    {
        NodeType.List => "[" + string.Join(", ", node.Tail.Select(Text)) + "]",
        NodeType.Atom when node.Tail.Length > 0 =>
            "(" + node.Value.String + " " + string.Join(" ", node.Tail.Select(Text)) + ")",
        _ => node.ToString(),
    };

    public static Evaluator TutorialEvaluator() => new(new EvaluationSettings((CoreModules)127, true));
}
