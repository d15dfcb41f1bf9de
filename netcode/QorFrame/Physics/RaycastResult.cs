using System.Numerics;

namespace QorFrame.Physics;

/// <param name="Fraction">Share of the movement travelled before the hit.</param>
public readonly record struct RaycastResult(float Fraction, Vector3 EntryPoint, Vector3 Normal);
