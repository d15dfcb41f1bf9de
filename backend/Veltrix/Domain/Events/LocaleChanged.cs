/*
 * Carries just the new locale as a read-only event; unlike NameChanged, it keeps no old value for
 * a visitor to read.
 */
using Veltrix.Common;
using Veltrix.Domain.Model;

namespace Veltrix.Domain.Events;

/// <summary>Recorded when the player chose another locale.</summary>
public sealed class LocaleChanged : IEvent, IEquatable<LocaleChanged>
{
    public LocaleChanged(Locale newValue)
    {
        NewValue = newValue;
    }

    public Locale NewValue { get; }

    public T Accept<T>(IEventVisitor<T> visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);

    public bool Equals(LocaleChanged? other) =>
        other is not null
        && (ReferenceEquals(this, other) || Equals(NewValue, other.NewValue));

    public override bool Equals(object? obj) => obj is LocaleChanged other && Equals(other);

    /// <summary>
    /// The constant makes the result differ from the locale's own hash; a null locale gives 0x56FF.
    /// Equal events still hash alike.
    /// </summary>
    public override int GetHashCode() => (NewValue?.GetHashCode() ?? 0) ^ 0x56FF;

    public override string ToString() => "LocaleChanged:NewValue=" + NewValue;
}
