namespace Playhost;

public enum PointerSampleKind
{
    Move,
    Down,
    Up,
}

/// <summary>One change of a pointer as the window reported it, in screen pixels (origin bottom left).</summary>
public readonly record struct PointerSample(int PointerId, PointerSampleKind Kind, Vector2 Position);
