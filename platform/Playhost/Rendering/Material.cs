using Playhost.Rendering;

namespace Playhost;

/// <summary>
/// The look a graphic or renderer is drawn with: a shader of the host by name, keywords, passes switched off by
/// name, a render queue and values by property id. A host that does not know the shader draws the renderer plainly.
/// </summary>
public sealed class Material : DataAsset
{
    private static Material? _default;
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly HashSet<string> _disabledPasses = new(StringComparer.Ordinal);
    private static int _serials;
    private int _renderQueue = -1;
    private long _keywordSum;
    private long _passSum;

    public Material()
    {
    }

    public Material(string shaderName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(shaderName);
        ShaderName = shaderName;
        if (Shader is { } shader)
        {
            foreach (var (name, value) in shader.Definition.Defaults)
            {
                Values.SetVector(Playhost.Shader.PropertyToID(name), value);
            }
        }
    }

    /// <summary>A copy: the same shader, keywords, passes, queue and values (a renderer's own material).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        ShaderName = source.ShaderName;
        Name = source.Name + " (Instance)";
        _keywords.UnionWith(source._keywords);
        _disabledPasses.UnionWith(source._disabledPasses);
        (_keywordSum, _passSum) = (source._keywordSum, source._passSum);
        _renderQueue = source._renderQueue;
        Values.CopyFrom(source.Values);
        Enable();
    }

    /// <summary>The material of graphics that have none of their own; shared, so change it with care.</summary>
    public static Material Default => _default is { IsDestroyed: false } d ? d : _default = new Material { Name = "Default UI Material" };

    /// <summary>The host shader that draws a renderer with this material; empty for none.</summary>
    public string ShaderName
    {
        get => _shaderName;
        set
        {
            _shaderName = value ?? string.Empty;
            StateVersion++;
        }
    }

    private string _shaderName = string.Empty;
    private Shader? _shader;
    private int _shaderFound = -1;
    private int _shaderRegistry = -1;

    /// <summary>A number fixed at creation: draws sorted by state keep equal materials together in a fixed order.</summary>
    internal int Serial { get; } = Interlocked.Increment(ref _serials);

    /// <summary>The registered shader of that name, or null; looked up again only after the name or the registry changed.</summary>
    public Shader? Shader
    {
        get
        {
            if (_shaderFound != StateVersion || _shaderRegistry != Playhost.Shader.RegistryVersion)
            {
                _shader = Playhost.Shader.Find(ShaderName);
                _shaderFound = StateVersion;
                _shaderRegistry = Playhost.Shader.RegistryVersion;
            }

            return _shader;
        }
    }

    /// <summary>The values by property id.</summary>
    public ShaderValues Values { get; } = new();

    /// <summary>Bumped by every keyword or pass change, so hosts can cache what they derive from them.</summary>
    public int StateVersion { get; private set; }

    /// <summary>
    /// The same number whenever the shader, the keywords, the switched-off passes and the queue are the same, however
    /// they got there: unlike <see cref="StateVersion"/>, a keyword switched off and on again leaves it as it was.
    /// </summary>
    public long StateDigest => _keywordSum + (_passSum * 31) + (StringComparer.Ordinal.GetHashCode(_shaderName) * 1_000_003L) + _renderQueue;

    private static long Digest(string text) => StringComparer.Ordinal.GetHashCode(text) * 0x9E3779B1L;

    /// <summary>The queue the material draws in: its own when set, else its shader's, else 2000 (geometry).</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader?.RenderQueue ?? 2000;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, -1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 5000);
            _renderQueue = value;
        }
    }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(keyword);
        if (_keywords.Add(keyword))
        {
            _keywordSum += Digest(keyword);
            StateVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            _keywordSum -= Digest(keyword);
            StateVersion++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Passes of its shader; 0 without one.</summary>
    public int PassCount => Shader?.PassCount ?? 0;

    /// <summary>The name of pass <paramref name="index"/> of its shader.</summary>
    public string GetPassName(int index)
    {
        var shader = Shader ?? throw new InvalidOperationException($"The material '{Name}' has no shader this host knows.");
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)shader.PassCount, nameof(index));
        return shader.Definition.Passes[index].Name;
    }

    /// <summary>Switches off (or back on) every pass of that name; a switched-off pass is never drawn.</summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(passName);
        if (enabled ? _disabledPasses.Remove(passName) : _disabledPasses.Add(passName))
        {
            _passSum += enabled ? -Digest(passName) : Digest(passName);
            StateVersion++;
        }
    }

    public bool GetShaderPassEnabled(string passName) => _disabledPasses.Count == 0 || !_disabledPasses.Contains(passName);

    /// <summary>True when any value is set under the name.</summary>
    public bool HasProperty(string name) => Values.Has(Playhost.Shader.PropertyToID(name));

    public bool HasProperty(int id) => Values.Has(id);

    public void SetColor(string name, Color color) => Values.SetVector(Playhost.Shader.PropertyToID(name), color);

    public void SetColor(int id, Color color) => Values.SetVector(id, color);

    public Color GetColor(int id) => Values.TryGetVector(id, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;

    /// <summary>An integer property, stored as a float as shaders read it.</summary>
    public void SetInt(string name, int value) => Values.SetFloat(Playhost.Shader.PropertyToID(name), value);

    public void SetInt(int id, int value) => Values.SetFloat(id, value);

    /// <summary>The property's value truncated to an integer; 0 when it was never set.</summary>
    public int GetInt(string name) => GetInt(Playhost.Shader.PropertyToID(name));

    public int GetInt(int id) => Values.TryGetFloat(id, out var v) ? (int)v : 0;

    public float GetFloat(int id) => Values.TryGetFloat(id, out var v) ? v : 0;

    /// <summary>The colour under the name, or clear when it was never set.</summary>
    public Color GetColor(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Values.TryGetVector(Playhost.Shader.PropertyToID(name), out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.Clear;
    }

    public void SetFloat(string name, float value) => Values.SetFloat(Playhost.Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);

    public float GetFloat(string name) => Values.TryGetFloat(Playhost.Shader.PropertyToID(name), out var v) ? v : 0;

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => SetVector(Playhost.Shader.PropertyToID(name), value);

    /// <summary>The property's value; zero when it was never set.</summary>
    public Vector4 GetVector(int id) => Values.TryGetVector(id, out var v) ? v : default;

    public Vector4 GetVector(string name) => GetVector(Playhost.Shader.PropertyToID(name));

    public bool HasVector(int id) => Values.KindOf(id) == ShaderValueKind.Vector;

    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(Playhost.Shader.PropertyToID(name), value);

    public void SetTexture(string name, Texture? texture) => SetTexture(Playhost.Shader.PropertyToID(name), texture);

    /// <summary>A texture of any kind the host draws: a <see cref="Texture"/>, a <see cref="Texture3D"/> or a <see cref="RenderTexture"/>; none clears it.</summary>
    public void SetTexture(int id, PlayhostObject? texture) =>
        Values.SetTexture(id, texture is null ? default : new RenderTargetIdentifier(texture));

    /// <summary>The texture object under the id, or null.</summary>
    public PlayhostObject? GetTexture(int id) => Values.TryGetTexture(id, out var t) ? t.Object : null;
}

/// <summary>
/// Per-renderer values drawn over its material's without copying the material: animated values go here, never into
/// shared materials.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public ShaderValues Values { get; } = new();

    public bool IsEmpty => Values.IsEmpty;

    public void Clear() => Values.Clear();

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);

    public void SetFloat(string name, float value) => Values.SetFloat(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);

    public void SetVector(string name, Vector4 value) => Values.SetVector(Shader.PropertyToID(name), value);

    public void SetColor(string name, Color value) => Values.SetVector(Shader.PropertyToID(name), value);

    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(Shader.PropertyToID(name), value);

    public void SetTexture(string name, Texture texture) => Values.SetTexture(Shader.PropertyToID(name), new RenderTargetIdentifier(texture));

    public void SetColor(int id, Color value) => Values.SetVector(id, value);

    public void SetInt(int id, int value) => Values.SetFloat(id, value);

    public void SetTexture(int id, PlayhostObject texture) => Values.SetTexture(id, new RenderTargetIdentifier(texture));

    public void SetVectorArray(int id, ReadOnlySpan<Vector4> values) => Values.SetVectorArray(id, values);

    /// <summary>Drops one value, so the material's own shows again; true when there was one.</summary>
    public bool Remove(int id) => Values.Remove(id);

    /// <summary>Copies every value of another block in, over values of the same ids.</summary>
    public void CopyFrom(MaterialPropertyBlock other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Values.CopyFrom(other.Values);
    }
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
