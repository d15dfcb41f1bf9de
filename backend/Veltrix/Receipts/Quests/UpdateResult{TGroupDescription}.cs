namespace Veltrix.Receipts.Quests;

/// <summary>What one quest update did: the groups that generated, in collection order, each once.</summary>
public readonly struct UpdateResult<TGroupDescription>
{
#pragma warning disable CA1051 // A plain result value.
    public readonly IReadOnlyList<TGroupDescription> GeneratedGroups;
#pragma warning restore CA1051

    public UpdateResult(IReadOnlyList<TGroupDescription> generatedGroups) =>
        GeneratedGroups = generatedGroups ?? throw new ArgumentNullException(nameof(generatedGroups));
}
