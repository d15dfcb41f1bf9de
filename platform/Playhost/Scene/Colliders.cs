namespace Playhost;

/// <summary>Told by a trigger collider on its object which colliders are inside it, once per frame.</summary>
public interface ITriggerListener
{
    /// <summary>The collider came inside this frame.</summary>
    void OnTriggerEnter(Collider other);

    /// <summary>The collider is inside this frame, its entering frame included.</summary>
    void OnTriggerStay(Collider other);
}

/// <summary>
/// A 3D volume of its object, on its object's layer. A trigger reports the colliders inside it to the
/// <see cref="ITriggerListener"/> behaviours of its object, once per frame in the update phase (before the
/// behaviours' updates): an enter the first frame, a stay that frame and every later one. Volumes are axis-aligned
/// in the world: the stand-in ignores rotation. Main thread only.
/// </summary>
public abstract class Collider : Behaviour
{
    private static List<Collider> EnabledOnes => Host.Current.ColliderState.EnabledOnes;

    private static HashSet<(Collider Trigger, Collider Other)> Touching => Host.Current.ColliderState.Touching;

    private static HashSet<(Collider Trigger, Collider Other)> Touched => Host.Current.ColliderState.Touched;

    private static List<ITriggerListener> Listeners => Host.Current.ColliderState.Listeners;

    public bool IsTrigger { get; set; }

    /// <summary>The centre in the object's own space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The world box around the volume.</summary>
    public abstract Bounds Bounds { get; }

    public int Layer => SceneObject.Layer;

    /// <summary>True when the two volumes share a point; boxes that only touch at a face do.</summary>
    public abstract bool Overlaps(Collider other);

    /// <summary>Finds the frame's contacts of every trigger and tells its object's listeners; run once a frame by the scene.</summary>
    public static void StepTriggers()
    {
        Touched.Clear();
        for (var t = 0; t < EnabledOnes.Count; t++)
        {
            var trigger = EnabledOnes[t];
            if (!trigger.IsTrigger || !trigger.IsEnabled)
            {
                continue;
            }

            for (var o = 0; o < EnabledOnes.Count; o++)
            {
                var other = EnabledOnes[o];
                if (o == t || !other.IsEnabled || other.SceneObject == trigger.SceneObject || !trigger.Overlaps(other))
                {
                    continue;
                }

                Touched.Add((trigger, other));
                var entered = !Touching.Contains((trigger, other));
                Listeners.Clear();
                trigger.SceneObject.GetComponents(Listeners);
                foreach (var listener in Listeners)
                {
                    if (listener is Behaviour { IsEnabled: false })
                    {
                        continue;
                    }

                    // A failing listener is logged and the others still hear of the contact.
                    try
                    {
                        if (entered)
                        {
                            listener.OnTriggerEnter(other);
                        }

                        listener.OnTriggerStay(other);
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        PlayhostLog.LogException(e, trigger);
                    }
                }
            }
        }

        Touching.Clear();
        Touching.UnionWith(Touched);
    }

    protected internal override void OnEnable() => EnabledOnes.Add(this);

    protected internal override void OnDisable()
    {
        EnabledOnes.Remove(this);
        Touching.RemoveWhere(p => p.Trigger == this || p.Other == this);
    }

    private protected Vector3 WorldCenter => SceneObject.Transform.TransformPoint(Center);

    private protected static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

/// <summary>A box of <see cref="Size"/> (times the object's scale) about its centre.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => new(WorldCenter, Abs(Vector3.Scale(Size, SceneObject.Transform.LossyScale)));

    public override bool Overlaps(Collider other) => other switch
    {
        SphereCollider sphere => sphere.Overlaps(this),
        _ => Bounds.Intersects(other.Bounds),
    };
}

/// <summary>A ball of <see cref="Radius"/> (times the object's largest scale) about its centre.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Abs(SceneObject.Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var d = 2 * WorldRadius;
            return new Bounds(WorldCenter, new Vector3(d, d, d));
        }
    }

    public override bool Overlaps(Collider other)
    {
        var c = WorldCenter;
        var r = WorldRadius;
        if (other is SphereCollider sphere)
        {
            var d = c - sphere.WorldCenter;
            var sum = r + sphere.WorldRadius;
            return Vector3.Dot(d, d) <= sum * sum;
        }

        // The box's nearest point to the centre.
        var b = other.Bounds;
        var (min, max) = (b.Min, b.Max);
        var nearest = new Vector3(Math.Clamp(c.X, min.X, max.X), Math.Clamp(c.Y, min.Y, max.Y), Math.Clamp(c.Z, min.Z, max.Z));
        var gap = c - nearest;
        return Vector3.Dot(gap, gap) <= r * r;
    }
}

/// <summary>The enabled colliders and touching pairs of one host.</summary>
internal sealed class ColliderState
{
    public readonly List<Collider> EnabledOnes = [];
    public readonly HashSet<(Collider Trigger, Collider Other)> Touching = [];
    public readonly HashSet<(Collider Trigger, Collider Other)> Touched = [];
    public readonly List<ITriggerListener> Listeners = [];
}
