namespace Playhost;

/// <summary>The effect a graphic is drawn with, reduced to a table of named colours that effects read.</summary>
public sealed class Material : DataAsset
{
    private static Material? _default;
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    /// <summary>The material of graphics that have none of their own; shared, so change it with care.</summary>
    public static Material Default => _default is { IsDestroyed: false } d ? d : _default = new Material { Name = "Default UI Material" };

    public bool HasProperty(string name) => _colors.ContainsKey(name);

    public void SetColor(string name, Color color)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = color;
    }

    /// <summary>The colour under the name, or clear when it was never set.</summary>
    public Color GetColor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return _colors.TryGetValue(name, out var color) ? color : Color.Clear;
    }
}
