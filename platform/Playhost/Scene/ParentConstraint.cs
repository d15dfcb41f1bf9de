namespace Playhost;

/// <summary>One source of a <see cref="ParentConstraint"/>.</summary>
public struct ConstraintSource
{
    public Transform? SourceTransform;
    public float Weight;
}

/// <summary>
/// Keeps its object at a source's position plus a translation offset, applied after the frame's updates.
/// Only the first source with weight is followed; weights do not blend here.
/// </summary>
public sealed class ParentConstraint : Behaviour
{
    private readonly List<ConstraintSource> _sources = [];
    private readonly List<Vector3> _offsets = [];

    public bool ConstraintActive { get; set; }

    public int SourceCount => _sources.Count;

    public int AddSource(ConstraintSource source)
    {
        _sources.Add(source);
        _offsets.Add(default);
        return _sources.Count - 1;
    }

    public ConstraintSource GetSource(int index) => _sources[index];

    public void SetSource(int index, ConstraintSource source) => _sources[index] = source;

    public Vector3 GetTranslationOffset(int index) => _offsets[index];

    public void SetTranslationOffset(int index, Vector3 offset) => _offsets[index] = offset;

    protected internal override void LateUpdate() => Apply();

    /// <summary>Moves the object onto its source now.</summary>
    public void Apply()
    {
        if (!ConstraintActive)
        {
            return;
        }

        for (var i = 0; i < _sources.Count; i++)
        {
            if (_sources[i] is { SourceTransform: { } source, Weight: > 0 })
            {
                SceneObject.Transform.Position = source.Position + _offsets[i];
                return;
            }
        }
    }
}
