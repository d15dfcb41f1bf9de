using System.Reflection;

namespace TQ.QualityManager.Attributes;

/// <summary>
/// A reference held by name among a list of the manager: the marked text property stores the name, the mark keeps
/// the first object of that name.
/// </summary>
public abstract class NameViewAttribute<T> : CustomPropertyViewAttribute where T : class
{
    private T? _held;

    /// <summary>The held object's name when one is held and named, else the stored text.</summary>
    public new string? Value
    {
        get => _held is not null && NameOf(_held) is { } name ? name : base.Value as string;
        set
        {
            _held = null;
            base.Value = value;
        }
    }

    protected abstract IReadOnlyList<T> Candidates { get; }

    /// <summary>The first object named as stored; holding one stores its name (none for none).</summary>
    protected T? Held
    {
        get => _held ??= Resolve();
        set
        {
            _held = value;
            base.Value = value is null ? null : NameOf(value);
        }
    }

    public override void Initialize(PropertyInfo propertyInfo, object instance, QualityManager qualityManager)
    {
        base.Initialize(propertyInfo, instance, qualityManager);
        _held = Resolve();
    }

    protected abstract string? NameOf(T item);

    private T? Resolve()
    {
        var stored = base.Value as string;
        foreach (var candidate in Candidates)
        {
            if (NameOf(candidate) == stored)
            {
                return candidate;
            }
        }

        return null;
    }
}
