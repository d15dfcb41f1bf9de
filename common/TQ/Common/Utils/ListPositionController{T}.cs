namespace TQ.Common.Utils;

/// <summary>The position of one item inside a list shared with its owner; moves are reported through an event.</summary>
public class ListPositionController<T> : IContainerPositionController
{
    private readonly IList<T> _list;
    private readonly T _item;

    public ListPositionController(T item, IList<T> list)
    {
        _item = item;
        _list = list;
    }

    /// <summary>Raised with the item and its new index, or -1 when it left the list.</summary>
    public event Action<T, int>? IndexChanged;

    public int Count => _list.Count;

    public virtual int Index => _list.IndexOf(_item);

    public virtual bool IsFirst => EqualityComparer<T>.Default.Equals(_list[0], _item);

    public virtual bool IsLast => EqualityComparer<T>.Default.Equals(_list[_list.Count - 1], _item);

    public virtual void ChangeIndex(int newIndex)
    {
        _list.Remove(_item);
        OnIndexChanged(_item, -1);
        _list.Insert(newIndex, _item);
        OnIndexChanged(_item, newIndex);
    }

    public virtual void Remove()
    {
        _list.Remove(_item);
        OnIndexChanged(_item, -1);
    }

    public virtual void OnIndexChanged(T item, int index) => IndexChanged?.Invoke(item, index);
}
