/*
 * Writes typed values into the dictionary its action owns; the Set overloads all end in Store,
 * which checks the name. Store returns the handle, so calls can be chained, and copies of the
 * struct still write to the same map. The overloads limit the stored values to int, float, string
 * and string lists.
 */
using System.Collections;
using Veltrix.Common;

namespace Veltrix.Domain.Analytics;

/// <summary>A handle on one action's property map, not a copy: a later value under a name overwrites the earlier one.</summary>
public readonly struct AnalyticsActionCustomProperties : IEnumerable<KeyValuePair<string, object>>
{
    /// <summary>
    /// Null in a default instance, so a usable handle comes only from the constructor.
    /// </summary>
    private readonly Dictionary<string, object> _properties;

    internal AnalyticsActionCustomProperties(Dictionary<string, object> properties) => _properties = properties;

    public AnalyticsActionCustomProperties Set(string name, int value) => Store(name, value);

    public AnalyticsActionCustomProperties Set(string name, string value) => Store(name, Ensure.NotNull(value, nameof(value)));

    /// <summary>Stores the list itself.</summary>
    public AnalyticsActionCustomProperties Set(string name, IReadOnlyList<string> value) =>
        Store(name, Ensure.NotNull(value, nameof(value)));

    public AnalyticsActionCustomProperties Set(string name, float value) => Store(name, value);

    /// <summary>Stores "true" or "false".</summary>
    public AnalyticsActionCustomProperties Set(string name, bool value) => Store(name, value ? "true" : "false");

    /// <summary>
    /// Hands out the dictionary's struct enumerator, so a direct foreach boxes nothing; adding a
    /// new name during the loop makes its next step throw.
    /// </summary>
    public Dictionary<string, object>.Enumerator GetEnumerator() => _properties.GetEnumerator();

    IEnumerator<KeyValuePair<string, object>> IEnumerable<KeyValuePair<string, object>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private AnalyticsActionCustomProperties Store(string name, object value)
    {
        _properties[Ensure.NotNull(name, nameof(name))] = value;
        return this;
    }
}
