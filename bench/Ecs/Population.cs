namespace Bench.Ecs;

/// <summary>
/// Matched entities and how many unrelated entities stand between two of them. Unrelated entities have a
/// position but no velocity, so they sit inside the position table that every matched read walks.
/// </summary>
public readonly record struct Population(int Matched, int Padding)
{
    public int Total => Matched * (Padding + 1);

    public override string ToString() => Padding == 0 ? $"{Matched}" : $"{Matched} pad {Padding}";
}
