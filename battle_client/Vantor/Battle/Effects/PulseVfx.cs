using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>
/// The look of the pool's effects here: a procedural flash, ring or line of the host at the effect's parent.
/// A line follows the properties "startPos" and "endPos" (three floats each, world space).
/// </summary>
public sealed class PulseVfx : Effect
{
    public const string StartPosition = "startPos";
    public const string EndPosition = "endPos";

    private PulseEffect? _pulse;

    public PulseEffect Pulse => _pulse ??= SceneObject.GetComponent<PulseEffect>() ?? SceneObject.AddComponent<PulseEffect>();

    public override bool IsPlaying => Pulse.IsPlaying;

    public override void Play() => Pulse.Play();

    public override void Stop() => Pulse.Stop();

    public override void SetPropertyValue<T>(string propertyId, T value)
    {
        if (TryPoint(value, out var point))
        {
            SetPointValue(propertyId, point);
        }
    }

    public override void SetPointValue(string propertyId, Vector3 point)
    {
        if (propertyId == StartPosition)
        {
            Pulse.StartPosition = point;
        }
        else if (propertyId == EndPosition)
        {
            Pulse.EndPosition = point;
        }
    }

    private static bool TryPoint<T>(T value, out Vector3 point)
    {
        switch (value)
        {
            case Vector3 v:
                point = v;
                return true;
            case System.Numerics.Vector3 n:
                point = new Vector3(n.X, n.Y, n.Z);
                return true;
            case float[] { Length: 3 } a:
                point = new Vector3(a[0], a[1], a[2]);
                return true;
            default:
                point = default;
                return false;
        }
    }

    /// <summary>Builds an effect object: a template builder of the pool's effect ids.</summary>
    public static SceneObject Build(string name, PulseKind kind, Color color, float size, float lifetime, bool loop = false)
    {
        var o = new SceneObject(name);
        var pulse = o.AddComponent<PulseEffect>();
        pulse.Kind = kind;
        pulse.Color = color;
        pulse.Size = size;
        pulse.Lifetime = lifetime;
        pulse.Loop = loop;
        pulse.SortingLayerName = Views.SatchelLayers.Selected;
        pulse.SortingOrder = 20;
        o.AddComponent<PulseVfx>();
        return o;
    }
}
