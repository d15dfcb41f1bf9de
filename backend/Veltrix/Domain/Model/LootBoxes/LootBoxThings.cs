namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>The hash of the ranged things; their attributes are not hashed.</summary>
internal static class LootBoxThings
{
    public static int Hash(object? identity, int min, int max, int step) =>
        unchecked((((((identity?.GetHashCode() ?? 0) * 397) ^ min) * 397 ^ max) * 397) ^ step);
}
