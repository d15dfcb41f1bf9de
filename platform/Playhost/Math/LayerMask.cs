namespace Playhost;

/// <summary>
/// The 32 object layers: a scene object sits on one (<see cref="SceneObject.Layer"/>), cameras and draws take a mask
/// of them. Layers 0 ("Default"), 1 ("TransparentFX"), 2 ("Ignore Raycast"), 4 ("Water"), 5 ("UI"), 9 ("Unit": a
/// battle unit) and 19 ("PlayerUnit": the player's own unit) are named from the start; others are named with
/// <see cref="SetName"/>.
/// </summary>
public static class LayerMask
{
    public const int Everything = -1;

    /// <summary>The layer of a battle unit's colliders.</summary>
    public const int Unit = 9;

    /// <summary>The layer of the player's own unit's colliders.</summary>
    public const int PlayerUnit = 19;

    private static readonly string[] Names = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "", "Unit", "", "", "", "",
        "", "", "", "", "", "PlayerUnit", "", "", "", "", "", "", "", "", "", "", "", ""];

    /// <summary>The layer's name, empty when unnamed.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : string.Empty;

    /// <summary>The layer of that name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0)
        {
            return -1;
        }

        return Array.IndexOf(Names, name);
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var mask = 0;
        foreach (var name in names)
        {
            var layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    /// <summary>Names a layer from 6 to 31; the built-in names stay.</summary>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(layer, 6);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        ArgumentNullException.ThrowIfNull(name);
        var existing = Array.IndexOf(Names, name);
        if (name.Length > 0 && existing >= 0 && existing != layer)
        {
            throw new ArgumentException($"Layer {existing} is already named '{name}'.", nameof(name));
        }

        Names[layer] = name;
    }

    /// <summary>True when the mask holds the layer.</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
