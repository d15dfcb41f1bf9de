using System.Globalization;
using System.Reflection;

namespace TQ.QualityManager.Attributes;

/// <summary>
/// A reference held by position in a list of the manager: the marked integer property stores the position, the mark
/// keeps the object it resolved.
/// </summary>
public abstract class PositionViewAttribute<T> : CustomPropertyViewAttribute where T : class
{
    private T? _held;

    /// <summary>The position of the held object when one is held, else the stored position.</summary>
    public new int Value
    {
        get => _held is not null ? References.IndexOf(Candidates, _held) : Stored;
        set
        {
            _held = null;
            base.Value = value;
        }
    }

    /// <summary>The list the position points into.</summary>
    protected abstract IReadOnlyList<T> Candidates { get; }

    /// <summary>The object at the stored position; holding one stores its position (−1 when it is not in the list).</summary>
    protected T? Held
    {
        get => _held ??= Resolve();
        set
        {
            _held = value;
            base.Value = References.IndexOf(Candidates, value);
        }
    }

    private int Stored => base.Value is null ? -1 : Convert.ToInt32(base.Value, CultureInfo.InvariantCulture);

    public override void Initialize(PropertyInfo propertyInfo, object instance, QualityManager qualityManager)
    {
        base.Initialize(propertyInfo, instance, qualityManager);
        _held = Resolve();
    }

    private T? Resolve()
    {
        var position = Stored;
        var candidates = Candidates;
        return position >= 0 && position < candidates.Count ? candidates[position] : null;
    }
}
