using QorPlay.Catalog;

namespace Vantor.Foundation;

public readonly record struct ModificationDefinition : IReferencedDefinition<ModificationBlueprint>
{
    public string Id { get => field ?? string.Empty; init; }

    public ModificationType Type { get; init; }

    public double Term { get; init; }

    public double Factor { get; init; }

    public double Divisor { get; init; }

    /// <summary>Description format filled with term, factor and divisor as arguments 0, 1 and 2.</summary>
    public string Format { get => field ?? string.Empty; init; }

    public Modification Create() => new(Term, Factor, Divisor);

    public string GetKey() => Id;
}
