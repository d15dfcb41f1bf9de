namespace Playhost;

/// <summary>A shape that point queries hit, on its object's physics layer.</summary>
public abstract class Collider2D : Behaviour
{
    private static List<Collider2D> EnabledOnes => Host.Current.Enabled.Colliders;

    /// <summary>Index into <see cref="PhysicsLayers"/>.</summary>
    public int Layer { get; set; }

    /// <summary>Centre offset from the object's position, in world units before scale.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>The rigid body on this object or the nearest parent, or null.</summary>
    public Rigidbody2D? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody2D>();

    internal static IReadOnlyList<Collider2D> All => EnabledOnes;

    public abstract bool OverlapPoint(Vector2 point);

    private protected Vector2 WorldCenter(out Vector3 scale)
    {
        var t = SceneObject.Transform;
        var p = t.TransformPoint(new Vector3(Offset.X, Offset.Y, 0));
        scale = t.LossyScale;
        return new Vector2(p.X, p.Y);
    }

    protected internal override void OnEnable() => EnabledOnes.Add(this);

    protected internal override void OnDisable() => EnabledOnes.Remove(this);
}

/// <summary>An upright box (the object's rotation is not followed).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override bool OverlapPoint(Vector2 point)
    {
        var c = WorldCenter(out var scale);
        var hw = MathF.Abs(Size.X * scale.X) / 2;
        var hh = MathF.Abs(Size.Y * scale.Y) / 2;
        return MathF.Abs(point.X - c.X) <= hw && MathF.Abs(point.Y - c.Y) <= hh;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public override bool OverlapPoint(Vector2 point)
    {
        var c = WorldCenter(out var scale);
        var r = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        var dx = point.X - c.X;
        var dy = point.Y - c.Y;
        return dx * dx + dy * dy <= r * r;
    }
}

public enum RigidbodyType2D : byte
{
    Dynamic,
    Kinematic,
}

/// <summary>
/// A body that colliders on it and below it belong to. The host's physics is kinematic: no force, gravity or
/// contact moves a body, so a body moves only when it is told to and lies where it was left otherwise.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    public RigidbodyType2D BodyType { get; set; }

    /// <summary>Whether the body takes part in the simulation at all.</summary>
    public bool Simulated { get; set; } = true;

    public bool FreezeRotation { get; set; }

    /// <summary>Kept for callers that read it back; nothing integrates it.</summary>
    public Vector2 Velocity { get; set; }

    public float AngularVelocity { get; set; }

    public bool IsKinematic => BodyType == RigidbodyType2D.Kinematic;

    /// <summary>Moves the body's object to the point, keeping its z.</summary>
    public void MovePosition(Vector2 position)
    {
        var t = SceneObject.Transform;
        var p = t.Position;
        t.Position = new Vector3(position.X, position.Y, p.Z);
    }
}

public readonly record struct RaycastHit2D(Collider2D? Collider, Vector2 Point)
{
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;
}

/// <summary>Point queries against the enabled 2D colliders.</summary>
public static class Physics2D
{
    /// <summary>
    /// The collider under the point on the masked layers that is drawn on top: by its object's renderer (sorting
    /// layer, order, hierarchy); colliders without a renderer lie below drawn ones, the later-enabled on top.
    /// </summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = PhysicsLayers.AllLayers)
    {
        Collider2D? best = null;
        var bestKey = (Layer: int.MinValue, Order: int.MinValue, Sequence: int.MinValue);
        var colliders = Collider2D.All;
        for (var i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if ((layerMask & (1 << collider.Layer)) == 0 || !collider.OverlapPoint(point))
            {
                continue;
            }

            var key = DrawKey(collider, i);
            if (best is null || key.CompareTo(bestKey) > 0)
            {
                best = collider;
                bestKey = key;
            }
        }

        return best;
    }

    /// <summary>
    /// A cast from <paramref name="origin"/>; with a zero direction it is the point query at the origin, which is
    /// the only cast the host supports.
    /// </summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = PhysicsLayers.AllLayers)
    {
        if (direction != Vector2.Zero)
        {
            throw new NotSupportedException("Only casts with a zero direction (point queries) are supported.");
        }

        return new RaycastHit2D(OverlapPoint(origin, layerMask), origin);
    }

    private static (int Layer, int Order, int Sequence) DrawKey(Collider2D collider, int index)
    {
        if (collider.SceneObject.GetComponent<Renderer>() is { } renderer)
        {
            return (SortingLayers.ValueOf(renderer.SortingLayerName), renderer.SortingOrder, SceneDraw.SequenceOf(collider.SceneObject));
        }

        // A bare collider of a body is as high as the highest thing the body draws: picking follows what is seen.
        if (collider.AttachedRigidbody is { } body)
        {
            var best = (Layer: int.MinValue, Order: int.MinValue, Sequence: int.MinValue);
            var found = false;
            BodyRenderers.Clear();
            body.SceneObject.GetComponentsInChildren(false, BodyRenderers);
            foreach (var r in BodyRenderers)
            {
                if (!r.IsEnabled)
                {
                    continue;
                }

                var key = (SortingLayers.ValueOf(r.SortingLayerName), r.SortingOrder, SceneDraw.SequenceOf(r.SceneObject));
                if (!found || key.CompareTo(best) > 0)
                {
                    best = key;
                    found = true;
                }
            }

            BodyRenderers.Clear();
            if (found)
            {
                return best;
            }
        }

        return (int.MinValue + 1, int.MinValue, index);
    }

    [ThreadStatic]
    private static List<Renderer>? _bodyRenderers;

    // Scratch of the calling thread: hosts on other threads gather their own.
    private static List<Renderer> BodyRenderers => _bodyRenderers ??= [];
}
