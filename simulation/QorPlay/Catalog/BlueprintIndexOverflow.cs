/*
 * Builds the exception for an index that does not fit its stored width; the converting caller
 * throws it.
 */
using System.Globalization;

namespace QorPlay.Catalog;

internal static class BlueprintIndexOverflow
{
    public static OverflowException Create(int index, int maxIndex) =>
        new(string.Format(CultureInfo.InvariantCulture, "Index is too big. Actual {0}, expected range [0, {1}]", index, maxIndex));
}
