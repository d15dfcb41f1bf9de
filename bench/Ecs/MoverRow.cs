namespace Bench.Ecs;

/// <summary>One entity of the array-of-structs baselines: its id and both components side by side.</summary>
public struct MoverRow
{
    public uint Id;
    public Position Position;
    public Velocity Velocity;
}
