namespace Vantor.Battle.Effects;

/// <summary>
/// Guards a computing node against reading itself through its references: a node read while it is being
/// evaluated yields its result type's default (false, 0, the zero vector, transparent black) and logs once.
/// </summary>
internal struct NodeEvaluation
{
    private static readonly Trace Trace = Trace.ForType<NodeEvaluation>();

    private bool _busy;
    private bool _reported;

    /// <summary>False, after a first report, when the node is already being evaluated.</summary>
    public bool Enter(object node)
    {
        if (!_busy)
        {
            _busy = true;
            return true;
        }

        if (!_reported)
        {
            _reported = true;
            Trace.Error(node.GetType().Name + " reads itself through its references; it yields its default while it is evaluated");
        }

        return false;
    }

    public void Exit() => _busy = false;
}
