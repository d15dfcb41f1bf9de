/*
 * Writes one float into one coordinate of an assigned target. Each Apply reads the target's
 * current vector, swaps in the value for its own axis and writes the vector back, so the other
 * axes keep what they held at that moment. The classes differ in axis and in space: local,
 * anchored or world. Without a target, Apply does nothing.
 */
using Playhost;

namespace ReactiveBindings.Applicators;

public class TransformPositionXApplicator : FloatApplicator
{
    public Transform? target;

    public override void Apply(float value)
    {
        if (target is not null)
        {
            var p = target.LocalPosition;
            target.LocalPosition = new Vector3(value, p.Y, p.Z);
        }
    }
}

public class RectTransformAnchoredPositionXApplicator : FloatApplicator
{
    public RectTransform? target;

    public override void Apply(float value)
    {
        if (target is not null)
        {
            // Only x is replaced: with the target at (3, 7), a value of 10 gives (10, 7).
            target.AnchoredPosition = new Vector2(value, target.AnchoredPosition.Y);
        }
    }
}

/// <summary>Sets the world x position, keeping y and z.</summary>
public class RectTransformPositionXApplicator : FloatApplicator
{
    public RectTransform? target;

    public override void Apply(float value)
    {
        if (target is not null)
        {
            var p = target.Position;
            target.Position = new Vector3(value, p.Y, p.Z);
        }
    }
}

/// <summary>Sets the anchored y position, keeping x: anchored, although the x form is a world position.</summary>
public class RectTransformPositionYApplicator : FloatApplicator
{
    public RectTransform? target;

    public override void Apply(float value)
    {
        if (target is not null)
        {
            target.AnchoredPosition = new Vector2(target.AnchoredPosition.X, value);
        }
    }
}
