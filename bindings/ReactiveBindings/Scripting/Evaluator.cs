using System.Text;
using ReactiveBindings.Scripting.Core;
using ReactiveBindings.Utils;

namespace ReactiveBindings.Scripting;

/// <summary>
/// Runs scripts against a stack of frames of definitions; frame 0 is "global". Frames are reused by depth, so an
/// evaluation allocates nothing once its depth has been reached. Main thread only.
/// </summary>
public sealed class Evaluator : IDisposable
{
    public const float FloatPrecision = 1e-6f;

    /// <summary>Nested evaluations allowed; scripts come from data and must not overflow the stack.</summary>
    public const int MaxEvaluationDepth = 256;

    /// <summary>
    /// Steps one outermost evaluation may take, together with the forms it defers: one per node evaluated and one per
    /// item or character a form copies or compares. Loops have no early exit and must not hang.
    /// </summary>
    public const int MaxEvaluationSteps = 1_000_000;

    /// <summary>Characters of an atom's name its one step covers; a longer name costs a step per this many more.</summary>
    public const int AtomCharactersPerStep = 32;

    /// <summary>Deferred forms one outermost evaluation may have waiting at once.</summary>
    public const int MaxPendingDeferred = 1024;

    private readonly List<StackFrame> _frames = [];
    private readonly CancellationTokenSource _cancellation = new();
    private int _stackPointer = -1;
    private int _depth;

    // The budget of the running outermost evaluation. The spare one is reused until a deferred form shares it.
    private EvaluationBudget _spare = new();
    private EvaluationBudget _budget;

    public Evaluator(EvaluationSettings settings)
    {
        _budget = _spare;
        Settings = settings;
        PushFrame("global");
        EvaluationCore.Expose(this, settings.ExposedCoreModules);
    }

    public EvaluationSettings Settings { get; }

    public CancellationToken CancellationToken => _cancellation.Token;

    internal int StackPointer => _stackPointer;

    public static Evaluator Create(EvaluationSettings settings) => new(settings);

    public Node Evaluate(Node node)
    {
        ObjectDisposedException.ThrowIf(_stackPointer < 0, this);
        if (_depth > 0)
        {
            return Step(node);
        }

        _spare.Reset();
        return EvaluateOutermost(node, _spare);
    }

    /// <summary>Counts work a form does beyond evaluating nodes, such as items or characters copied or compared.</summary>
    public void Charge(int steps)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(steps);
        _budget.Left -= steps;
        if (_budget.Left < 0)
        {
            _budget.Spent = true;
            throw MakeException($"Evaluation budget exceeded: more than {MaxEvaluationSteps} steps", null);
        }
    }

    /// <summary>
    /// The budget of the running evaluation, for a form to be evaluated later: it counts as one of the
    /// evaluation's pending forms until it runs (<see cref="EvaluateDeferred"/>) or is dropped (<see cref="DropDeferred"/>).
    /// </summary>
    public EvaluationBudget DeferWithin()
    {
        var budget = _budget;
        if (budget.Pending >= MaxPendingDeferred)
        {
            budget.Spent = true;
            throw MakeException($"Too many deferred forms: more than {MaxPendingDeferred} pending", null);
        }

        if (ReferenceEquals(budget, _spare))
        {
            _spare = new EvaluationBudget();
        }

        budget.Pending++;
        return budget;
    }

    /// <summary>
    /// Evaluates the deferred forms on what is left of the budget of the evaluation that deferred them; nothing runs
    /// once that budget was spent.
    /// </summary>
    public void EvaluateDeferred(ArraySlice<Node> forms, EvaluationBudget budget)
    {
        ArgumentNullException.ThrowIfNull(budget);
        ObjectDisposedException.ThrowIf(_stackPointer < 0, this);
        budget.Pending--;
        for (var i = 0; i < forms.Length && !budget.Spent; i++)
        {
            if (_depth > 0)
            {
                Step(forms[i]);
            }
            else
            {
                EvaluateOutermost(forms[i], budget);
            }
        }
    }

    /// <summary>Gives back the place of a deferred form that will not run.</summary>
    public static void DropDeferred(EvaluationBudget budget)
    {
        ArgumentNullException.ThrowIfNull(budget);
        budget.Pending--;
    }

    private Node EvaluateOutermost(Node node, EvaluationBudget budget)
    {
        _budget = budget;
        try
        {
            return Step(node);
        }
        finally
        {
            _budget = _spare;
        }
    }

    private Node Step(Node node)
    {
        // Literals count too: a loop over literals alone, such as (until 0 1), must run out as well.
        Charge(1);
        if (node.Type != NodeType.Atom)
        {
            return node;
        }

        if (_depth >= MaxEvaluationDepth)
        {
            throw MakeException($"Evaluation too deep: more than {MaxEvaluationDepth} nested evaluations", null);
        }

        var id = node.Value.String ?? string.Empty;
        // Finding a definition hashes and compares the whole name: a long one pays for its characters.
        if (id.Length > AtomCharactersPerStep)
        {
            Charge(id.Length / AtomCharactersPerStep);
        }

        if (!TryGetDefinition(id, out var definition) || definition.OnGet is null)
        {
            if (Settings.EvaluateUnboundAtomAsString && node.Tail.Length == 0)
            {
                return Node.CreateString(id);
            }

            throw MakeException("Evaluation of undefined atom '" + id + "'", null);
        }

        var pushed = !definition.OverlapStackFrame;
        if (pushed)
        {
            PushFrame(id);
        }

        _depth++;
        try
        {
            return definition.OnGet(this, node.Tail, definition.UserData);
        }
        catch (ConversionException e)
        {
            throw MakeException(e.Message, null);
        }
        finally
        {
            _depth--;
            if (pushed)
            {
                PopFrame();
            }
        }
    }

    public void AddDefinition(string name, Definition definition)
    {
        ArgumentNullException.ThrowIfNull(name);
        ObjectDisposedException.ThrowIf(_stackPointer < 0, this);
        _frames[_stackPointer].Add(name, definition);
    }

    public void Define(string name, ActionDelegate action, object? userData) =>
        AddDefinition(name, new Definition { UserData = userData, OnGet = action });

    public bool TryGetDefinition(string name, out Definition definition)
    {
        for (var i = _stackPointer; i >= 0; i--)
        {
            if (_frames[i].TryGet(name, out definition))
            {
                return true;
            }
        }

        definition = default;
        return false;
    }

    public Definition GetDefinition(string name) =>
        TryGetDefinition(name, out var definition)
            ? definition
            : throw MakeException("Variable '" + name + "' not found", null);

    /// <summary>An evaluation error whose message ends with the frames below the innermost one.</summary>
    public EvaluationException MakeException(string message, Exception? innerException)
    {
        var text = new StringBuilder(message).Append("\nEvaluation stack: [");
        for (var i = 0; i < _stackPointer; i++)
        {
            text.Append(':').Append(_frames[i].Id);
        }

        return new EvaluationException(text.Append(']').ToString(), innerException);
    }

    /// <summary>Clears the global frame (variables go back to their pools) and stops deferred evaluations.</summary>
    public void Dispose()
    {
        if (_stackPointer < 0)
        {
            return;
        }

        try
        {
            while (_stackPointer >= 0)
            {
                PopFrame();
            }
        }
        finally
        {
            // Not disposed: pending delays and hosts still read the cancelled token.
            _cancellation.Cancel();
        }
    }

    private void PushFrame(string id)
    {
        var index = _stackPointer + 1;
        if (index == _frames.Count)
        {
            _frames.Add(new StackFrame());
        }

        _stackPointer = index;
        _frames[index].Id = id;
    }

    private void PopFrame()
    {
        var frame = _frames[_stackPointer--];
        var failures = frame.Clear();
        if (failures is not null)
        {
            throw MakeException("Frame definitions cleanup exception", new AggregateException(failures));
        }
    }

    private sealed class StackFrame
    {
        private readonly Dictionary<string, int> _definitionMap = new(StringComparer.Ordinal);
        private readonly List<Definition> _definitions = [];

        public string Id { get; set; } = string.Empty;

        public void Add(string name, Definition definition)
        {
            _definitionMap[name] = _definitions.Count;
            _definitions.Add(definition);
        }

        public bool TryGet(string name, out Definition definition)
        {
            // Most call frames define nothing: skip their map.
            if (_definitions.Count != 0 && _definitionMap.TryGetValue(name, out var index))
            {
                definition = _definitions[index];
                return true;
            }

            definition = default;
            return false;
        }

        /// <summary>Disposes the definitions last first, gathering failures, then empties the frame.</summary>
        public List<Exception>? Clear()
        {
            List<Exception>? failures = null;
            for (var i = _definitions.Count - 1; i >= 0; i--)
            {
                try
                {
                    _definitions[i].Dispose();
                }
                catch (Exception e)
                {
                    (failures ??= []).Add(e);
                }
            }

            _definitionMap.Clear();
            _definitions.Clear();
            return failures;
        }
    }
}

/// <summary>What is left of the steps of one outermost evaluation and of the forms it deferred.</summary>
public sealed class EvaluationBudget
{
    internal long Left { get; set; } = Evaluator.MaxEvaluationSteps;

    internal int Pending { get; set; }

    /// <summary>Set once the budget or the pending forms ran out: forms still waiting on it are dropped.</summary>
    public bool Spent { get; internal set; }

    internal void Reset()
    {
        Left = Evaluator.MaxEvaluationSteps;
        Pending = 0;
        Spent = false;
    }
}

/// <summary>Argument checks of definitions; each failure is an evaluation error with the stack.</summary>
public static class ExpectationsExtensions
{
    public static void ExpectArgsCount(this Evaluator evaluator, int expected, int actual)
    {
        if (actual != expected)
        {
            throw evaluator.MakeException($"Invalid parameters count. Expected {expected} but was {actual}", null);
        }
    }

    public static void ExpectArgsCount(this Evaluator evaluator, int expectedMin, int expectedMax, int actual)
    {
        if (actual < expectedMin || actual > expectedMax)
        {
            throw evaluator.MakeException(
                $"Invalid parameters count. Expected from {expectedMin} to {expectedMax} but was {actual}", null);
        }
    }

    public static void ExpectMinArgsCount(this Evaluator evaluator, int expectedMin, int actual)
    {
        if (actual < expectedMin)
        {
            throw evaluator.MakeException($"Invalid parameters count. Expected at least {expectedMin} but was {actual}", null);
        }
    }

    public static void ExpectNodeType(this Evaluator evaluator, NodeType expectedType, Node node)
    {
        if (node.Type != expectedType)
        {
            throw evaluator.MakeException($"Invalid node type. Expected {expectedType} but was {node.Type}", null);
        }
    }

    public static void ExpectRange(this Evaluator evaluator, int min, int max, int index)
    {
        if (index < min || index >= max)
        {
            throw evaluator.MakeException($"Index out of range. Expected range [{min}, {max}) but was {index}", null);
        }
    }
}
