namespace Playhost;

/// <summary>
/// Named draw layers of the world, drawn in the order they were added; "Default" is first. Unknown names draw
/// with "Default". Each host has its own; a new one has "Default" only.
/// </summary>
public static class SortingLayers
{
    public const string Default = "Default";

    private static State Current => Host.Current.SortingLayerState;

    private static List<string> Names => Current.Names;

    public static IReadOnlyList<string> All => Names;

    /// <summary>
    /// Adds a layer drawn above all present ones but below the layers kept on top; adding a present name does
    /// nothing.
    /// </summary>
    public static void Add(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var state = Current;
        if (!state.Names.Contains(name))
        {
            state.Names.Insert(state.Names.Count - state.TopCount, name);
        }
    }

    /// <summary>
    /// Adds a layer that stays above every other one, also above layers added later (a held item over all);
    /// moves a present layer there.
    /// </summary>
    public static void AddOnTop(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var state = Current;
        var names = state.Names;
        var index = names.IndexOf(name);
        if (index >= names.Count - state.TopCount && index >= 0)
        {
            return;
        }

        if (index == 0)
        {
            throw new InvalidOperationException($"'{Default}' cannot be moved on top.");
        }

        if (index > 0)
        {
            names.RemoveAt(index);
        }

        names.Add(name);
        state.TopCount++;
    }

    public static int ValueOf(string? name)
    {
        var index = name is null ? 0 : Names.IndexOf(name);
        return index < 0 ? 0 : index;
    }

    /// <summary>The layers of one host, bottom first, and how many at the end are kept on top.</summary>
    internal sealed class State
    {
        public readonly List<string> Names = [Default];
        public int TopCount;
    }
}

/// <summary>
/// The 32 physics layers by name; layer 0 is "Default". Masks are bit sets of layer indices. Each host has its own;
/// a new one names layer 0 only.
/// </summary>
public static class PhysicsLayers
{
    public const int AllLayers = ~0;

    private static string?[] Names => Host.Current.PhysicsLayerState.Names;

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    public static string? LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : null;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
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

    /// <summary>Names a layer; the index must be free or already carry that name.</summary>
    public static void Define(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)layer, 32u, nameof(layer));
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (Names[layer] is { } present && present != name)
        {
            throw new InvalidOperationException($"Layer {layer} is already '{present}'.");
        }

        var other = NameToLayer(name);
        if (other >= 0 && other != layer)
        {
            throw new InvalidOperationException($"'{name}' is already layer {other}.");
        }

        Names[layer] = name;
    }

    /// <summary>The layer names of one host by index.</summary>
    internal sealed class State
    {
        public readonly string?[] Names = new string?[32];

        public State() => Names[0] = "Default";
    }
}
