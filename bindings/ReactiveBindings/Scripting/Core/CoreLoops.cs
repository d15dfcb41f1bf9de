using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting.Core;

/// <summary>while, until, each, count, element. Loops end by their test, the list's end, or an error.</summary>
public static class CoreLoops
{
    private static readonly ActionDelegate While = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(2, tail.Length);
        var body = tail.Take(1);
        var result = Node.Nil;
        while (NodeConverter.ToBoolean(e.Evaluate(tail[0])))
        {
            result = CoreBase.Sequence(e, body);
        }

        return result;
    };

    private static readonly ActionDelegate Until = static (e, tail, _) =>
    {
        e.ExpectMinArgsCount(2, tail.Length);
        var body = tail.Take(1);
        Node result;
        do
        {
            result = CoreBase.Sequence(e, body);
        }
        while (!NodeConverter.ToBoolean(e.Evaluate(tail[0])));

        return result;
    };

    private static readonly ActionDelegate Each = static (e, tail, _) =>
    {
        Loop(e, tail, counting: false);
        return Node.Nil;
    };

    private static readonly ActionDelegate Count = static (e, tail, _) => Node.CreateInteger(Loop(e, tail, counting: true));

    private static readonly ActionDelegate Element = static (e, tail, _) =>
    {
        e.ExpectArgsCount(2, tail.Length);
        var index = NodeConverter.ToInteger(e.Evaluate(tail[0]));
        var list = e.Evaluate(tail[1]);
        e.ExpectNodeType(NodeType.List, list);
        e.ExpectRange(0, list.Tail.Length, index);
        return e.Evaluate(list.Tail[index]);
    };

    public static void Expose(Evaluator evaluator)
    {
        evaluator.Define("while", While, null);
        evaluator.Define("until", Until, null);
        evaluator.Define("each", Each, null);
        evaluator.Define("count", Count, null);
        evaluator.Define("element", Element, null);
    }

    private static int Loop(Evaluator e, ArraySlice<Node> tail, bool counting)
    {
        e.ExpectMinArgsCount(2, tail.Length);
        e.ExpectNodeType(NodeType.Atom, tail[0]);
        var list = e.Evaluate(tail[1]);
        e.ExpectNodeType(NodeType.List, list);
        var iterator = Iterator.DefineIterator(e, tail[0].Value.String!);
        var body = tail.Take(2);
        var counted = 0;
        for (var i = 0; i < list.Tail.Length; i++)
        {
            iterator.Value = e.Evaluate(list.Tail[i]);
            var last = CoreBase.Sequence(e, body);
            if (counting && NodeConverter.ToBoolean(last))
            {
                counted++;
            }
        }

        return counted;
    }

    /// <summary>The loop name's value; pooled, returned when the loop's frame is cleared.</summary>
    public sealed class Iterator
    {
        // Per thread: a loop disposed on one thread leaves its iterator to that thread's evaluations only.
        [ThreadStatic]
        private static Stack<Iterator>? _freeIterators;

        public static Stack<Iterator> FreeIterators => _freeIterators ??= new();

        public static readonly ActionDelegate Get = static (_, _, userData) => ((Iterator)userData!).Value;

        public static readonly DisposeDelegate Dispose = static userData =>
        {
            var iterator = (Iterator)userData!;
            iterator.Value = default;
            FreeIterators.Push(iterator);
        };

        public Node Value { get; set; }

        public static Iterator DefineIterator(Evaluator evaluator, string name)
        {
            if (!FreeIterators.TryPop(out var iterator))
            {
                iterator = new Iterator();
            }

            evaluator.AddDefinition(name,
                new Definition { UserData = iterator, OnGet = Get, OnDispose = Dispose, OverlapStackFrame = true });
            return iterator;
        }
    }
}
