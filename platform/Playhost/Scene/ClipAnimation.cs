using System.Text.Json.Serialization;

namespace Playhost;

/// <summary>How playing a clip treats the other clips of the component.</summary>
public enum PlayMode
{
    /// <summary>Stops the other clips of the same layer.</summary>
    StopSameLayer = 0,

    /// <summary>Stops every other clip.</summary>
    StopAll = 4,
}

/// <summary>
/// Plays clips on its object's tree: each clip is a state with its own time; playing states are stepped by the
/// scaled frame time in the update phase and write their curves' values. A clip that plays once ends on its last
/// pose and stops. Main thread only.
/// </summary>
public sealed class ClipAnimation : Behaviour
{
    private readonly List<AnimationState> _states = [];

    /// <summary>The clip <see cref="Play(PlayMode)"/> plays; set here, it is added to the states when played.</summary>
    [JsonInclude]
    public AnimationClip? Clip { get; set; }

    /// <summary>Plays the default clip when the component is enabled.</summary>
    [JsonInclude]
    public bool PlayAutomatically { get; set; } = true;

    // What a clone copies: the clips by name and layer; times and switches start afresh.
    [JsonInclude]
    private ClipEntry[] StoredClips
    {
        get => [.. _states.Select(static s => new ClipEntry { Name = s.Name, Clip = s.Clip, Layer = s.Layer })];
        set
        {
            _states.Clear();
            foreach (var entry in value ?? [])
            {
                if (entry.Clip is not null && !string.IsNullOrEmpty(entry.Name))
                {
                    AddClip(entry.Clip, entry.Name).Layer = entry.Layer;
                }
            }
        }
    }

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>True while any state plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var state in _states)
            {
                if (state.Enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The state of that name, or none.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var state in _states)
            {
                if (state.Name == name)
                {
                    return state;
                }
            }

            return null;
        }
    }

    public int GetClipCount() => _states.Count;

    /// <summary>Adds a clip as a state of that name; a state of the same name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        _states.RemoveAll(s => s.Name == name);
        var state = new AnimationState(name, clip);
        _states.Add(state);
        return state;
    }

    public bool IsPlayingClip(string name) => this[name] is { Enabled: true };

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        if (Clip is not { } clip)
        {
            return false;
        }

        var state = this[clip.Name];
        if (state is null || state.Clip != clip)
        {
            state = AddClip(clip, clip.Name);
        }

        Play(state, mode);
        return true;
    }

    /// <summary>Plays the clip of that name; false when there is none.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        if (this[name] is not { } state)
        {
            return false;
        }

        Play(state, mode);
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var state in _states)
        {
            state.Enabled = false;
            state.Time = 0;
        }
    }

    public void Stop(string name)
    {
        if (this[name] is { } state)
        {
            state.Enabled = false;
            state.Time = 0;
        }
    }

    /// <summary>Writes the playing states' poses at their current times.</summary>
    public void Sample()
    {
        foreach (var state in _states)
        {
            if (state.Enabled)
            {
                Apply(state, WrappedTime(state));
            }
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayAutomatically)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        foreach (var state in _states)
        {
            if (!state.Enabled)
            {
                continue;
            }

            state.Time += dt * state.Speed;
            var length = state.Length;
            if (state.WrapMode == ClipWrapMode.Once && (state.Time >= length || state.Time < 0))
            {
                state.Time = Math.Clamp(state.Time, 0, length);
                Apply(state, state.Time);
                state.Enabled = false;
                state.Time = 0;
                continue;
            }

            Apply(state, WrappedTime(state));
        }
    }

    private void Play(AnimationState state, PlayMode mode)
    {
        foreach (var other in _states)
        {
            if (other != state && other.Enabled && (mode == PlayMode.StopAll || other.Layer == state.Layer))
            {
                other.Enabled = false;
                other.Time = 0;
            }
        }

        state.Enabled = true;
        Apply(state, WrappedTime(state));
    }

    private static float WrappedTime(AnimationState state)
    {
        var length = state.Length;
        var t = state.Time;
        if (length <= 0)
        {
            return 0;
        }

        return state.WrapMode switch
        {
            ClipWrapMode.Loop => ((t % length) + length) % length,
            ClipWrapMode.PingPong => PingPong(t, length),
            _ => Math.Clamp(t, 0, length),
        };
    }

    private static float PingPong(float t, float length)
    {
        var turn = ((t % (2 * length)) + 2 * length) % (2 * length);
        return turn <= length ? turn : 2 * length - turn;
    }

    private void Apply(AnimationState state, float time)
    {
        var bindings = state.Clip.Bindings;
        Transform? target = null;
        string? targetPath = null;
        var hasRotation = false;
        var euler = Vector3.Zero;
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            if (!ReferenceEquals(binding.Path, targetPath) && binding.Path != targetPath)
            {
                FlushRotation(target, hasRotation, euler);
                hasRotation = false;
                euler = Vector3.Zero;
                targetPath = binding.Path;
                target = Resolve(binding.Path);
            }

            if (target is null)
            {
                continue;
            }

            var v = binding.Curve.Evaluate(time);
            switch (binding.Property)
            {
                case ClipProperty.PositionX or ClipProperty.PositionY or ClipProperty.PositionZ:
                    target.LocalPosition = With(target.LocalPosition, binding.Property - ClipProperty.PositionX, v);
                    break;
                case ClipProperty.ScaleX or ClipProperty.ScaleY or ClipProperty.ScaleZ:
                    target.LocalScale = With(target.LocalScale, binding.Property - ClipProperty.ScaleX, v);
                    break;
                case ClipProperty.RotationX or ClipProperty.RotationY or ClipProperty.RotationZ:
                    hasRotation = true;
                    euler = With(euler, binding.Property - ClipProperty.RotationX, v);
                    break;
                case ClipProperty.Alpha when target.SceneObject.GetComponent<Renderer>() is { } renderer:
                    var c = renderer.Color;
                    c.A = v;
                    renderer.Color = c;
                    break;
            }
        }

        FlushRotation(target, hasRotation, euler);
    }

    private static void FlushRotation(Transform? target, bool hasRotation, Vector3 euler)
    {
        if (target is not null && hasRotation)
        {
            target.LocalRotation = Quaternion.Euler(euler.X, euler.Y, euler.Z);
        }
    }

    private Transform? Resolve(string path)
    {
        var t = SceneObject.Transform;
        if (path.Length == 0)
        {
            return t;
        }

        // Walked by segment without splitting: sampling runs every frame.
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            rest = cut < 0 ? [] : rest[(cut + 1)..];
            Transform? next = null;
            for (var c = 0; c < t.ChildCount; c++)
            {
                var child = t.GetChild(c);
                if (part.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}

/// <summary>One clip of a <see cref="ClipAnimation"/> as a clone copies it.</summary>
public struct ClipEntry
{
    public string Name;
    public AnimationClip? Clip;
    public int Layer;
}
