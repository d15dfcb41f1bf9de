using Playhost;

namespace Vantor.Battle.Effects;

/// <summary>A placement in world space: a position and a rotation.</summary>
public readonly record struct EffectPose(Vector3 Position, Quaternion Rotation);
