namespace Vantor.Battle.Effects;

/// <summary>
/// Runs a computing node's evaluation, guarded against the node reading itself through its references: a node
/// read while it is being evaluated yields its result type's default (false, 0, the zero vector, transparent
/// black) and logs once. The computations are static functions of the node, so nothing is allocated.
/// </summary>
internal struct NodeEvaluation
{
    private static readonly Trace Trace = Trace.ForType<NodeEvaluation>();

    private bool _busy;
    private bool _reported;

    public T Run<TNode, T>(TNode node, Func<TNode, T> compute)
        where TNode : class
    {
        if (_busy)
        {
            if (!_reported)
            {
                _reported = true;
                Trace.Error(typeof(TNode).Name + " reads itself through its references; it yields its default while it is evaluated");
            }

            return default!;
        }

        _busy = true;
        try
        {
            return compute(node);
        }
        finally
        {
            _busy = false;
        }
    }
}

/// <summary>A guarded evaluation whose result is kept for the rest of the frame, until <see cref="Clear"/> (the effect's late step).</summary>
internal struct CachedNodeEvaluation<T>
    where T : struct
{
    private T? _value;
    private NodeEvaluation _evaluation;

    public T Get<TNode>(TNode node, Func<TNode, T> compute)
        where TNode : class
    {
        if (_value is { } kept)
        {
            return kept;
        }

        // A read from inside the computation keeps the default for a moment; the outer read then keeps the result.
        var result = _evaluation.Run(node, compute);
        _value = result;
        return result;
    }

    public void Clear() => _value = null;
}
