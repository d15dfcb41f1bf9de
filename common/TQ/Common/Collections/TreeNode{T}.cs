using System.Collections;

namespace TQ.Common.Collections;

/// <summary>A tree node that keeps a flat index of itself and every node registered below it.</summary>
public class TreeNode<T> : IEnumerable<TreeNode<T>>
{
    private readonly List<TreeNode<T>> _childs = [];
    private readonly List<TreeNode<T>> _elementsIndex;

    public TreeNode(T data, TreeNode<T>? parent)
    {
        Data = data;
        Parent = parent;
        _elementsIndex = [this];
    }

    public T Data { get; set; }

    public TreeNode<T>? Parent { get; private set; }

    public IReadOnlyList<TreeNode<T>> Childs => _childs;

    public bool IsRoot => Parent is null;

    public bool IsLeaf => _childs.Count == 0;

    public int Level => Parent is null ? 0 : Parent.Level + 1;

    public TreeNode<T> AddChild(T data) => AddChild(new TreeNode<T>(data, this));

    public TreeNode<T> AddChild(TreeNode<T> node)
    {
        node.Parent = this;
        _childs.Add(node);
        RegisterChildForSearch(node);
        return node;
    }

    public TreeNode<T>? FindTreeNode(Func<TreeNode<T>, bool> predicate) => _elementsIndex.FirstOrDefault(predicate);

    public IEnumerator<TreeNode<T>> GetEnumerator()
    {
        yield return this;
        foreach (var child in _childs)
        foreach (var node in child)
            yield return node;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void RegisterChildForSearch(TreeNode<T> node)
    {
        for (var ancestor = this; ancestor is not null; ancestor = ancestor.Parent)
            ancestor._elementsIndex.Add(node);
    }
}
