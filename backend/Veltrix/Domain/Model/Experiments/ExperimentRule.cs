/*
 * Pairs a group with a weight above zero, which gives each rule a non-empty share of the draw in
 * ExperimentDescription.ResolveGroup; None stays reserved for an experiment without rules.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.Experiments;

/// <summary>One group of an experiment with its draw weight.</summary>
public sealed class ExperimentRule
{
    public ExperimentRule(ExperimentGroup group, int weight)
    {
        Ensure.That(group != ExperimentGroup.None, nameof(group), "Experiment group in rule can't be none.");
        Ensure.That(weight > 0, nameof(weight), "Weight in experiment rule should be greater then zero.");
        Group = group;
        Weight = weight;
    }

    public ExperimentGroup Group { get; }

    public int Weight { get; }
}
