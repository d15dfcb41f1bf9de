namespace Playhost;

/// <summary>Ids of named shader properties, the same id for the same name for the life of the process.</summary>
public static class Shader
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [];
    private static readonly Lock Gate = new();

    public static int PropertyToID(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                id = Names.Count;
                Names.Add(name);
                Ids.Add(name, id);
            }

            return id;
        }
    }

    /// <summary>The name an id was made from.</summary>
    public static string NameOf(int id)
    {
        lock (Gate)
        {
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)id, (uint)Names.Count, nameof(id));
            return Names[id];
        }
    }
}

/// <summary>
/// The effect a graphic or renderer is drawn with: named colours that effects read and, for a renderer, a shader
/// of the host by name with its vector properties. A host that does not know the shader draws the renderer plainly.
/// </summary>
public sealed class Material : DataAsset
{
    private static Material? _default;
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Vector4> _vectors = [];

    public Material()
    {
    }

    public Material(string shaderName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(shaderName);
        ShaderName = shaderName;
    }

    /// <summary>The material of graphics that have none of their own; shared, so change it with care.</summary>
    public static Material Default => _default is { IsDestroyed: false } d ? d : _default = new Material { Name = "Default UI Material" };

    /// <summary>The host shader that draws a renderer with this material; empty for none.</summary>
    public string ShaderName { get; } = string.Empty;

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

    public void SetVector(int id, Vector4 value) => _vectors[id] = value;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    /// <summary>The property's value; zero when it was never set.</summary>
    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public bool HasVector(int id) => _vectors.ContainsKey(id);
}

/// <summary>Names of the shaders every host draws.</summary>
public static class BuiltInShaders
{
    /// <summary>
    /// Darkens the part of a sprite above the height "_Progress".y (a share of the sprite from its bottom edge,
    /// 0 to 1): a cooldown that fills upwards as it recharges.
    /// </summary>
    public const string CooldownBand = "CooldownBand";

    public const string ProgressProperty = "_Progress";
}
