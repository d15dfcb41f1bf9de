using System.Collections;

namespace ReactiveBindings;

/// <summary>A lifetime: holds disposables in insertion order and disposes them last-first on release.</summary>
public sealed class DisposableCollection : ILifetime, IDisposable, IReadOnlyList<IDisposable>
{
    private readonly List<IDisposable> _items;

    public DisposableCollection(int capacity = 0) => _items = new List<IDisposable>(capacity);

    public int Count => _items.Count;

    public IDisposable this[int index] => _items[index];

    public ILifetime Retain(IDisposable? disposable)
    {
        if (disposable is not null)
        {
            _items.Add(disposable);
        }

        return this;
    }

    /// <summary>
    /// Disposes every item, last first, including items retained meanwhile; failures are gathered and thrown
    /// together afterwards. Each item leaves the list before it is disposed, so a release re-entered from a
    /// disposal never disposes it twice.
    /// </summary>
    public void Release()
    {
        List<Exception>? failures = null;
        while (_items.Count > 0)
        {
            var last = _items.Count - 1;
            var item = _items[last];
            _items.RemoveAt(last);
            try
            {
                item.Dispose();
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }

        if (failures is not null)
        {
            throw new AggregateException("Exceptions occured while releasing a lifetime", failures);
        }
    }

    public void Dispose() => Release();

    public List<IDisposable>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<IDisposable> IEnumerable<IDisposable>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
