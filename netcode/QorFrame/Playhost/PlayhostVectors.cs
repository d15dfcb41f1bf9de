namespace QorFrame.Playhost;

/// <summary>The engine's 2D vector.</summary>
public record struct Vec2(float X, float Y);

/// <summary>The engine's 3D vector.</summary>
public record struct Vec3(float X, float Y, float Z);

/// <summary>The engine's rotation.</summary>
public record struct Quat(float X, float Y, float Z, float W);
