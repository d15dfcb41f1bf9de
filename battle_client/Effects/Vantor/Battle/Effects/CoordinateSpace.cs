namespace Vantor.Battle.Effects;

/// <summary>The space a position or rotation is given in.</summary>
public enum CoordinateSpace
{
    World = 0,

    /// <summary>Local to the parent.</summary>
    Self = 1,
}
