namespace Veltrix.Serialization;

/// <summary>
/// The pool of one document being written: each distinct value gets the next dense index on first sight and keeps
/// it; the document stores <see cref="GetValues"/> in index order as its list of texts. Not synchronised.
/// </summary>
internal sealed class InternPool<T>
    where T : notnull
{
    private readonly Dictionary<T, int> _indexOfItem = [];
    private readonly List<T> _pool = [];

    public int Intern(T value)
    {
        if (_indexOfItem.TryGetValue(value, out var index))
            return index;
        _pool.Add(value);
        index = _pool.Count - 1;
        _indexOfItem.Add(value, index);
        return index;
    }

    /// <summary>The pool's own list, not a copy: take it after the last <see cref="Intern"/>.</summary>
    public IReadOnlyList<T> GetValues() => _pool;
}
