/*
 * An immutable rectangle given as position and size, compared by value.
 */
namespace QorFrame.Playhost;

public readonly record struct RectF(float X, float Y, float Width, float Height);
