/*
 * Holds clips that turn a progress value into shader values and fire events along the way.
 * InitializeProps must run first: it caches the array counts that the loops use and resolves each
 * property's shader id. After that, Evaluate pushes the curve values for one progress into a
 * renderer, and SendEvents reports the events passed between two progress values. The clip keeps
 * no playback position, so the caller remembers the previous progress.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Playhost;

namespace TQ.SurfaceEffects;

/// <summary>Shader values over the 0..1 progress of an effect, and events at points of it.</summary>
public sealed class AnimationClip : DataAsset
{
    [JsonInclude] public float Length;
    [JsonInclude] public AnimationProperty[]? Properties;
    [JsonInclude] public AnimationEvent[]? Events;
    /// <summary>
    /// Both counts stay 0 until InitializeProps runs, so before that Evaluate and SendEvents do
    /// nothing. If an array is replaced later, InitializeProps must run again.
    /// </summary>
    private int _numProps;
    private int _numEvents;

    /// <summary>Caches the counts and each property's id.</summary>
    public void InitializeProps()
    {
        if (Events is not null)
        {
            _numEvents = Events.Length;
        }

        if (Properties is not null)
        {
            _numProps = Properties.Length;
            foreach (var p in Properties)
            {
                p.Initialize();
            }
        }
    }

    public void Evaluate(SurfaceEffectsRenderer renderer, float progress)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        for (var i = 0; i < _numProps; i++)
        {
            var p = Properties![i];
            switch (p.Type)
            {
                case MaterialPropertyType.Float:
                    // A Float property reads its first curve directly, so that curve must be
                    // present; DefaultValue plays a part only for colours and vectors.
                    renderer.SetFloat(p.ShaderPropertyId, p.Curves[0]!.Evaluate(progress));
                    break;
                case MaterialPropertyType.Color:
                    var c = p.Build(progress);
                    renderer.SetColor(p.ShaderPropertyId, new Color(c.X, c.Y, c.Z, c.W));
                    break;
                case MaterialPropertyType.Vector:
                    renderer.SetVector(p.ShaderPropertyId, p.Build(progress));
                    break;
                case MaterialPropertyType.Texture:
                    // Texture properties are accepted but not animated, since curves yield only
                    // numbers.
                    break;
                default:
                    throw new ArgumentOutOfRangeException(null, p.Type, "Unknown property type.");
            }
        }
    }

    /// <summary>Runs on the renderer every event in (from, to]; a wrap backwards fires nothing.</summary>
    public void SendEvents(float from, float to, SurfaceEffectsRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        for (var i = 0; i < _numEvents; i++)
        {
            var e = Events![i];
            // The start is excluded and the end included, so adjoining steps fire an event once:
            // with steps 0.2 to 0.5 and 0.5 to 0.8, an event at 0.5 fires in the first only.
            // Events passed in one step fire in array order, not by Time.
            if (from < e.Time && e.Time <= to)
            {
                renderer.OnVfxEvent(e);
            }
        }
    }

    public void SendEvents(float from, float to, Action<AnimationEvent> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        for (var i = 0; i < _numEvents; i++)
        {
            var e = Events![i];
            // Uses the same half-open range as the renderer overload.
            if (from < e.Time && e.Time <= to)
            {
                action(e);
            }
        }
    }
}

/// <summary>A shader property driven by up to four curves, one per component.</summary>
public sealed class AnimationProperty
{
    [JsonInclude] public string Name = string.Empty;
    [JsonInclude] public MaterialPropertyType Type;
    [JsonInclude] public Vector4 DefaultValue;
    /// <summary>
    /// The order is X, Y, Z, W. Build accepts a shorter array and null entries.
    /// </summary>
    [JsonInclude] public AnimationCurve?[] Curves = new AnimationCurve?[4];
    private int _shaderPropertyId;
    private Vector4 _vectorValue;

    public int ShaderPropertyId => _shaderPropertyId;

    internal void Initialize() => _shaderPropertyId = Shader.PropertyToID(Name);

    /// <summary>The default value with each present curve's value at <paramref name="t"/> in its component.</summary>
    internal Vector4 Build(float t)
    {
        // With a default of (1, 1, 1, 1) and only the fourth curve present, giving 0.5, the result
        // is (1, 1, 1, 0.5).
        var v = DefaultValue;
        if (Curves.Length > 0 && Curves[0] is { } x)
        {
            v.X = x.Evaluate(t);
        }

        if (Curves.Length > 1 && Curves[1] is { } y)
        {
            v.Y = y.Evaluate(t);
        }

        if (Curves.Length > 2 && Curves[2] is { } z)
        {
            v.Z = z.Evaluate(t);
        }

        if (Curves.Length > 3 && Curves[3] is { } w)
        {
            v.W = w.Evaluate(t);
        }

        return _vectorValue = v;
    }

    public override string ToString() => $"{Name}:{Type}";
}

/// <summary>A call at a point of a clip's progress.</summary>
public sealed class AnimationEvent
{
    /// <summary>
    /// Measured on the same scale as the progress passed to SendEvents.
    /// </summary>
    [JsonInclude] public float Time;
    /// <summary>
    /// SurfaceEffectsRenderer.OnVfxEvent matches this name against its keyword and pass switches,
    /// takes StringValue as the argument and ignores other names.
    /// </summary>
    [JsonInclude] public string FunctionName = string.Empty;
    [JsonInclude] public string StringValue = string.Empty;
    [JsonInclude] public float FloatValue;
    [JsonInclude] public int IntValue;
    [JsonInclude] public PlayhostObject? ObjectValue;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0}:{1}({2},{3},{4},{5})", Time, FunctionName, StringValue, IntValue, FloatValue, ObjectValue);
}
