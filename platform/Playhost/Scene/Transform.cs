namespace Playhost;

/// <summary>
/// Place of a scene object in the hierarchy: its parent, its ordered children (the order is the sibling index)
/// and its local position, rotation and scale relative to the parent. Main thread only.
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Vector3 _position;
    private bool _positionKnown;
    private Matrix4x4 _localToWorld;
    private bool _matrixKnown;

    protected internal Transform(SceneObject sceneObject) => SceneObject = sceneObject;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent => _parent;

    /// <summary>The topmost ancestor, or this transform when it has no parent.</summary>
    public Transform Root
    {
        get
        {
            var root = this;
            while (root._parent is not null)
            {
                root = root._parent;
            }

            return root;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Set whenever this transform or an ancestor moves, turns, scales or is reparented; cleared by users.</summary>
    public bool HasChanged { get; set; } = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    /// <summary>World position: the local position taken through every ancestor's scale, rotation and position.</summary>
    public Vector3 Position
    {
        get
        {
            if (_parent is null)
            {
                return _localPosition;
            }

            // Read many times a frame (merge tests, effect lines, drawing) and moved far less often: kept until this
            // transform or an ancestor changes.
            if (!_positionKnown)
            {
                _position = _parent.TransformPoint(_localPosition);
                _positionKnown = true;
            }

            return _position;
        }

        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : _parent.Rotation * _localRotation;
        set => LocalRotation = _parent is null ? value : _parent.Rotation.Conjugate * value;
    }

    /// <summary>Local to world: the parent's matrix times this transform's translation, rotation and scale; kept until a change.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!_matrixKnown)
            {
                var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
                _localToWorld = _parent is null ? local : _parent.LocalToWorldMatrix * local;
                _matrixKnown = true;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    /// <summary>The world direction of the local z axis.</summary>
    public Vector3 Forward => Rotation * Vector3.Forward;

    public Vector3 Up => Rotation * Vector3.Up;

    /// <summary>Bumped whenever this transform's world matrix may have changed; caches of world data key on it.</summary>
    public int MatrixVersion { get; private set; }

    /// <summary>The product of the local scales up to the root; exact only without rotated, unevenly scaled ancestors.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : Vector3.Scale(_parent.LossyScale, _localScale);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = _localRotation * Vector3.Scale(_localScale, local) + _localPosition;
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        var unrotated = _localRotation.Conjugate * (p - _localPosition);
        return new Vector3(Divide(unrotated.X, _localScale.X), Divide(unrotated.Y, _localScale.Y), Divide(unrotated.Z, _localScale.Z));
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the top), as its last child. Refuses a parent
    /// that lies below this transform, which would make a cycle.
    /// </summary>
    public void SetParent(Transform? parent)
    {
        ObjectDisposedException.ThrowIf(SceneObject.IsDestroyed, SceneObject);
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }

        if (parent is not null)
        {
            ObjectDisposedException.ThrowIf(parent.SceneObject.IsDestroyed, parent.SceneObject);
            for (var t = parent; t is not null; t = t._parent)
            {
                if (ReferenceEquals(t, this))
                {
                    throw new InvalidOperationException($"'{parent.Name}' lies below '{Name}' and cannot become its parent.");
                }
            }
        }

        var wasActive = SceneObject.ActiveInHierarchy;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        MarkChanged();
        OnParentChanged();
        SceneObject.ActiveInHierarchyMayHaveChanged(wasActive);
    }

    public bool IsChildOf(Transform? ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The position among the parent's children; 0 for a transform without parent.</summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings, clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            return;
        }

        var siblings = _parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The first direct child of that name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Called after the sibling index changed.</summary>
    protected virtual void OnSiblingOrderChanged()
    {
    }

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
        ForgetPositions();
    }

    /// <summary>
    /// Bumped by every move, turn, scale or reparent in the object's host, and by a screen resize: layout caches key
    /// on it.
    /// </summary>
    internal int LayoutVersion => HostScene.LayoutVersion;

    // The scene of the host the object lives in; one made outside a scene counts in the current host's.
    private Scene.State HostScene => SceneObject.SceneState ?? Host.Current.SceneState;

    private protected void MarkChanged()
    {
        HostScene.LayoutVersion++;
        HasChanged = true;
        _positionKnown = false;
        _matrixKnown = false;
        MatrixVersion++;
        foreach (var child in _children)
        {
            child.MarkChanged();
        }
    }

    private void ForgetPositions()
    {
        _positionKnown = false;
        _matrixKnown = false;
        MatrixVersion++;
        foreach (var child in _children)
        {
            child.ForgetPositions();
        }
    }

    private static float Divide(float value, float scale) => scale == 0 ? 0 : value / scale;
}
