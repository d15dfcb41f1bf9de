namespace Playhost;

/// <summary>How a clip carries on past its end.</summary>
public enum ClipWrapMode
{
    /// <summary>Plays once and stops; the pose it ended on stays.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,

    /// <summary>Holds the last pose and keeps playing until stopped.</summary>
    ClampForever = 8,
}

/// <summary>What a curve of a clip drives on its target object.</summary>
public enum ClipProperty
{
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>Local Euler angles in degrees; axes without a curve are 0.</summary>
    RotationX,
    RotationY,
    RotationZ,

    /// <summary>The alpha of the target's renderer colour.</summary>
    Alpha,
}

/// <summary>
/// An authored animation: curves over time, each driving one property of an object found by a path of child names
/// ("" for the animated object itself, "a/b" for its child b under a). An asset: clones of a component share it.
/// </summary>
public sealed class AnimationClip : PlayhostObject
{
    private readonly List<Binding> _bindings = [];
    private float? _length;

    public AnimationClip(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public ClipWrapMode WrapMode { get; set; } = ClipWrapMode.Once;

    /// <summary>Seconds; by default the last key of its curves.</summary>
    public float Length
    {
        get
        {
            if (_length is { } length)
            {
                return length;
            }

            var end = 0f;
            foreach (var binding in _bindings)
            {
                if (binding.Curve.Length > 0)
                {
                    end = MathF.Max(end, binding.Curve[binding.Curve.Length - 1].Time);
                }
            }

            return end;
        }
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _length = value;
        }
    }

    internal IReadOnlyList<Binding> Bindings => _bindings;

    private protected override void OnDestroyed()
    {
    }

    /// <summary>Adds or replaces the curve of one property of the object at <paramref name="path"/>.</summary>
    public void SetCurve(string path, ClipProperty property, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(curve);
        _bindings.RemoveAll(b => b.Path == path && b.Property == property);
        _bindings.Add(new Binding(path, property, curve));
    }

    internal readonly record struct Binding(string Path, ClipProperty Property, AnimationCurve Curve);
}

/// <summary>One clip on a <see cref="ClipAnimation"/>: its playing switch, time, speed and wrap.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>True while the state plays.</summary>
    public bool Enabled { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public float Speed { get; set; } = 1;

    public float Length => Clip.Length;

    /// <summary><see cref="Time"/> over the clip's length; past 1 in a loop counts the turns.</summary>
    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 0;
        set => Time = value * Length;
    }

    /// <summary>Playing with the stop-same-layer mode stops only the states of the same layer.</summary>
    public int Layer { get; set; }

    public ClipWrapMode WrapMode { get; set; }
}
