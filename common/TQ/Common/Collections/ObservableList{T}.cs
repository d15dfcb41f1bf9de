namespace TQ.Common.Collections;

/// <summary>A list that announces every change through one argument-less event.</summary>
public class ObservableList<T> : List<T>
{
    private bool _listModifiedEventEnabled = true;

    public event Action? ListModified;

    public bool ListModifiedEventEnabled
    {
        get => _listModifiedEventEnabled;
        set => _listModifiedEventEnabled = value;
    }

    public new void Add(T item)
    {
        base.Add(item);
        OnListModified();
    }

    public new bool Remove(T item)
    {
        var removed = base.Remove(item);
        OnListModified();
        return removed;
    }

    public new void RemoveAt(int index)
    {
        base.RemoveAt(index);
        OnListModified();
    }

    public new void Insert(int index, T item)
    {
        base.Insert(index, item);
        OnListModified();
    }

    public new void AddRange(IEnumerable<T> items)
    {
        base.AddRange(items);
        OnListModified();
    }

    public new void Clear()
    {
        base.Clear();
        OnListModified();
    }

    public new void InsertRange(int index, IEnumerable<T> items)
    {
        base.InsertRange(index, items);
        OnListModified();
    }

    public virtual void OnListModified()
    {
        if (_listModifiedEventEnabled)
            ListModified?.Invoke();
    }
}
