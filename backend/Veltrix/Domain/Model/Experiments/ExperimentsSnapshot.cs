using Veltrix.Common;

namespace Veltrix.Domain.Model.Experiments;

/// <summary>An immutable copy of the player's groups, one per experiment the player belongs to.</summary>
public sealed class ExperimentsSnapshot
{
    public static readonly ExperimentsSnapshot Empty = new(new Dictionary<ExperimentId, ExperimentGroup>());

    private readonly Dictionary<ExperimentId, ExperimentGroup> _experiments;

    public ExperimentsSnapshot(IReadOnlyDictionary<ExperimentId, ExperimentGroup> experiments) =>
        _experiments = new Dictionary<ExperimentId, ExperimentGroup>(Ensure.NotNull(experiments, nameof(experiments)));

    public IReadOnlyDictionary<ExperimentId, ExperimentGroup> Experiments => _experiments;

    /// <summary>The player's group in the experiment; none when the player is not enrolled.</summary>
    public Option<ExperimentGroup> GetExperimentGroup(ExperimentId experimentId) =>
        _experiments.TryGetValue(experimentId, out var group) ? Option.Some(group) : Option<ExperimentGroup>.None;

    /// <summary>"Experiments=" and the entries as id=group joined by ",".</summary>
    public override string ToString() =>
        "Experiments=" + string.Join(",", _experiments.Select(static entry => entry.Key.Value + "=" + entry.Value));
}
