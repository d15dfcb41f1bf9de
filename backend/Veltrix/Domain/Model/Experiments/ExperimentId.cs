/*
 * Wraps an experiment's name as a value type, so that ids compare by text and work as dictionary
 * keys, as when catalogs are joined.
 */
using Veltrix.Common;
using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Experiments;

/// <summary>The id of an experiment, kept as given and compared ordinally.</summary>
public readonly struct ExperimentId : IEquatable<ExperimentId>, ILoggable
{
    public ExperimentId(string value) => Value = Ensure.NotBlank(value, nameof(value));

    public string Value { get; }

    public bool Equals(ExperimentId other) => string.Equals(Value, other.Value, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is ExperimentId other && Equals(other);

    /// <summary>
    /// A default ExperimentId bypasses the constructor and has a null Value; it hashes to 0, in
    /// line with Equals, which treats two such ids as equal.
    /// </summary>
    public override int GetHashCode() => Value?.GetHashCode(StringComparison.Ordinal) ?? 0;

    public override string ToString() => Value;

    public LogPair ToLogPair() => new("experiment_id", Value);

    public static bool operator ==(ExperimentId left, ExperimentId right) => left.Equals(right);

    public static bool operator !=(ExperimentId left, ExperimentId right) => !left.Equals(right);
}
