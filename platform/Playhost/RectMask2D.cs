namespace Playhost;

/// <summary>
/// Clips what lies below its object to its rectangle less the padding. The padding is kept for the components that
/// drive it; the desktop host draws without clipping.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>Inset of the clip from each side, in the rectangle's own units: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }
}
