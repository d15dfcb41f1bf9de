/*
 * Gathers the named points of an item template, and the points each effect plays at, into lookups
 * by id. The behaviours hold the raw arrays, and the two Extract methods read them from the
 * hierarchy under a root. TransformPointMap.Extract has to come first, since
 * EquipmentEffectPointsMap.Extract resolves its point ids through that map. Both skip disabled
 * settings, compare ids case-sensitively and throw on a duplicate, so a faulty template fails at
 * extraction and not when an effect is played.
 */
using Playhost;
using Vantor.PropertyDrawerAttributes;

namespace Vantor.Battle;

/// <summary>One named point of an item's template.</summary>
public struct TransformPoint
{
    public string id;
    public Transform point;

    public TransformPoint(string id, Transform point)
    {
        this.id = id;
        this.point = point;
    }
}

/// <summary>Names points of an item's template that effects can be shown at.</summary>
public sealed class TransformPointSettings : Behaviour
{
    public TransformPoint[] points = [];
}

/// <summary>Which points of the template an effect id plays at.</summary>
public struct EffectPointEntry
{
    [EffectId]
    public string effectId;
    public string[] pointIds;

    /// <summary>
    /// Point ids can be listed as separate arguments. An entry made without this constructor has
    /// null pointIds, which Extract reads as no points.
    /// </summary>
    public EffectPointEntry(string effectId, params string[] pointIds)
    {
        this.effectId = effectId;
        this.pointIds = pointIds;
    }
}

public sealed class EquipmentEffectPointsSettings : Behaviour
{
    public EffectPointEntry[] effectPoints = [];

    public IReadOnlyList<EffectPointEntry> EffectPointEntries => effectPoints;
}

/// <summary>The named points of a template, by id.</summary>
public readonly struct TransformPointMap
{
    /// <summary>
    /// Null in a default value of the struct, which runs no constructor; the members check for that
    /// and act as an empty map.
    /// </summary>
    private readonly Dictionary<string, Transform> _points;

    private TransformPointMap(Dictionary<string, Transform> points) => _points = points;

    public int Count => _points?.Count ?? 0;

    /// <summary>Every point of the active settings under the root, in hierarchy order.</summary>
    /// <exception cref="InvalidOperationException">A point id stands twice.</exception>
    public static TransformPointMap Extract(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var map = new Dictionary<string, Transform>(StringComparer.Ordinal);
        // The list is borrowed from a pool, so the finally block returns it even when a duplicate
        // id throws.
        var settings = ListPool<TransformPointSettings>.Get();
        try
        {
            // Passing false leaves out inactive objects; a disabled component on an active object
            // is still found, hence the IsEnabled check below.
            root.SceneObject.GetComponentsInChildren(false, settings);
            foreach (var setting in settings)
            {
                if (!setting.IsEnabled)
                {
                    continue;
                }

                foreach (var point in setting.points)
                {
                    // Ids must be unique across all settings under the root, not just within one.
                    if (!map.TryAdd(point.id, point.point))
                    {
                        throw new InvalidOperationException("Duplicate point id: " + point.id + " in setting " + setting.SceneObject.Name);
                    }
                }
            }
        }
        finally
        {
            ListPool<TransformPointSettings>.Release(settings);
        }

        return new TransformPointMap(map);
    }

    /// <exception cref="KeyNotFoundException">No point has the id.</exception>
    public Transform GetPoint(string id) => _points is not null && id is not null && _points.TryGetValue(id, out var point)
        ? point
        : throw new KeyNotFoundException("Not found point with ID " + id);
}

/// <summary>The points of each effect id, by id.</summary>
public readonly struct EquipmentEffectPointsMap
{
    private readonly Dictionary<string, Transform[]> _points;

    private EquipmentEffectPointsMap(Dictionary<string, Transform[]> points) => _points = points;

    /// <exception cref="InvalidOperationException">An effect id stands twice.</exception>
    /// <exception cref="KeyNotFoundException">An entry names a point the point map lacks.</exception>
    public static EquipmentEffectPointsMap Extract(Transform root, TransformPointMap pointMap)
    {
        ArgumentNullException.ThrowIfNull(root);
        var map = new Dictionary<string, Transform[]>(StringComparer.Ordinal);
        var settings = ListPool<EquipmentEffectPointsSettings>.Get();
        try
        {
            root.SceneObject.GetComponentsInChildren(false, settings);
            foreach (var setting in settings)
            {
                if (!setting.IsEnabled)
                {
                    continue;
                }

                foreach (var entry in setting.EffectPointEntries)
                {
                    // Tested before the points are resolved, so a repeated effect id is reported
                    // ahead of any missing point.
                    if (map.ContainsKey(entry.effectId))
                    {
                        throw new InvalidOperationException($"Duplicate effect Id in map: {setting}");
                    }

                    // An effect without point ids is still stored, so GetPoints returns an empty
                    // array for it, and null only for an unknown effect.
                    var ids = entry.pointIds ?? [];
                    var points = new Transform[ids.Length];
                    for (var i = 0; i < ids.Length; i++)
                    {
                        // Points keep the order of their ids. One unknown id throws and ends the
                        // whole extraction.
                        points[i] = pointMap.GetPoint(ids[i]);
                    }

                    map.Add(entry.effectId, points);
                }
            }
        }
        finally
        {
            ListPool<EquipmentEffectPointsSettings>.Release(settings);
        }

        return new EquipmentEffectPointsMap(map);
    }

    /// <summary>The points of the id, or null.</summary>
    public Transform[]? GetPoints(string effectId) =>
        _points is not null && effectId is not null && _points.TryGetValue(effectId, out var points) ? points : null;

    /// <summary>
    /// Appends to the list without clearing it, so a caller that reuses one must empty it first.
    /// The order of the ids is not guaranteed.
    /// </summary>
    public void GetEffectIds(List<string> ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        if (_points is not null)
        {
            ids.AddRange(_points.Keys);
        }
    }
}
