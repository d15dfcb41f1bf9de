using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model.Experiments;

/// <summary>
/// A catalog experiment: its groups with draw weights, an optional time window, a new-players-only flag and an
/// optional condition script. A player's group is one random draw, made when the player joins.
/// </summary>
public sealed class ExperimentDescription
{
    // Weights are drawn in hundredths.
    private const int WeightScale = 100;

    // Shared by every description and drawn from on any thread, so it must be a locked source.
    private static readonly IRandom Rnd = SystemRandom.Instance;

    private readonly ExperimentGroup[] _groups;
    private readonly int[] _scaledWeights;
    private readonly int _totalWeight;

    /// <param name="condition">The condition script's text; an empty text means none.</param>
    public ExperimentDescription(
        ExperimentId experimentId,
        IEnumerable<ExperimentRule> rules,
        bool newPlayersOnly,
        Option<DateTimeOffset> startsAt,
        Option<DateTimeOffset> endsAt,
        Option<string> condition)
    {
        ExperimentId = experimentId;
        ExperimentRule[] copied = [.. Ensure.NotNull(rules, nameof(rules))];
        Rules = copied;
        NewPlayersOnly = newPlayersOnly;
        StartsAt = startsAt;
        EndsAt = endsAt;
        Condition = condition.TryGetValue(out var text) && text.Length == 0 ? Option<string>.None : condition;

        _groups = new ExperimentGroup[copied.Length];
        _scaledWeights = new int[copied.Length];
        long total = 0;
        for (var i = 0; i < copied.Length; i++)
        {
            var group = copied[i].Group;
            if (Array.IndexOf(_groups, group, 0, i) >= 0)
            {
                throw new VeltrixException(
                    "Duplicated groups specified in experiment rules set ("
                    + string.Format(CultureInfo.InvariantCulture, "group={0})", group),
                    untracked: false);
            }

            var scaled = (long)copied[i].Weight * WeightScale;
            total += scaled;
            if (total > int.MaxValue)
            {
                throw new VeltrixException(
                    string.Format(
                        CultureInfo.InvariantCulture,
                        "Weights of experiment '{0}' overflow 32 bits: their sum times 100 must fit",
                        experimentId),
                    untracked: false);
            }

            _groups[i] = group;
            _scaledWeights[i] = (int)scaled;
        }

        _totalWeight = (int)total;
    }

    public ExperimentId ExperimentId { get; }

    /// <summary>In catalog order.</summary>
    public IReadOnlyCollection<ExperimentRule> Rules { get; }

    public bool NewPlayersOnly { get; }

    public Option<DateTimeOffset> StartsAt { get; }

    public Option<DateTimeOffset> EndsAt { get; }

    public Option<string> Condition { get; }

    /// <summary>
    /// Draws a group, each with probability weight / sum of weights, from the given source or the shared one. A draw
    /// is clamped to the weights' range; one equal to the total gives the last rule's group, and no rules give None.
    /// </summary>
    public ExperimentGroup ResolveGroup(IRandom? random = null)
    {
        var drawn = Math.Clamp((random ?? Rnd).Next(0, _totalWeight), 0, _totalWeight);
        var running = 0;
        for (var i = 0; i < _groups.Length; i++)
        {
            running += _scaledWeights[i];
            if (drawn < running)
                return _groups[i];
        }

        return _groups.Length == 0 ? ExperimentGroup.None : _groups[^1];
    }
}
